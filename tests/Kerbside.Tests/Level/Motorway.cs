using Kerbside.Engine;
using Kerbside.Game.Level.Map;

namespace Kerbside.Tests.Level;

/// <summary>
/// A straight motorway "m", 15 m wide with guard rails, 2 m up along +x (its right as driven is +z),
/// with an off-slip leaving it at 300 m and an on-slip joining it at 700 m, both on one side: on the
/// right they drive with the motorway, on the left against it. The rails are open over a few stretches.
/// </summary>
internal static class Motorway
{
    public static MapBuilder Plan(string side = "right")
    {
        // Seen from the motorway's own direction, the right is +z.
        float z = side == "left" ? -1 : 1;
        // A left-hand slip drives against the motorway: it leaves at 300 heading -x, and joins at 700 coming from beyond it.
        float dir = side == "left" ? -1 : 1;
        return new MapBuilder
        {
            roads =
            {
                new RoadPlan
                {
                    name = "m", width = 15, lanes = 4, barriers = true, points = [new(0, 2, 0), new(1000, 2, 0)],
                    railGaps =
                    {
                        new RailGap { side = "right", from = 100, to = 160 },
                        new RailGap { side = "middle", from = 500, to = 530 },
                        new RailGap { side = "left", from = -40, to = -0f },
                        // The 2 m of rail between these two is too short to stand.
                        new RailGap { side = "right", from = 800, to = 880 },
                        new RailGap { side = "right", from = 882, to = 950 },
                    },
                },
                new RoadPlan
                {
                    name = "off", width = 7, lanes = 1, oneWay = true, smooth = true,
                    leaves = new SlipEnd { road = "m", at = 300, side = side, alongside = 30, taper = 60 },
                    points = [new(300 + dir * 45, 2, z * 11), new(300 + dir * 60, 2, z * 12.5f), new(300 + dir * 80, 2, z * 16), new(300 + dir * 100, 2, z * 21)],
                },
                new RoadPlan
                {
                    name = "on", width = 7, lanes = 1, oneWay = true, smooth = true,
                    joins = new SlipEnd { road = "m", at = 700, side = side, alongside = 30, taper = 60 },
                    points = [new(700 - dir * 100, 2, z * 21), new(700 - dir * 80, 2, z * 16), new(700 - dir * 60, 2, z * 12.5f), new(700 - dir * 45, 2, z * 11)],
                },
            },
        };
    }
}
