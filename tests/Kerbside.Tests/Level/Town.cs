using System.Numerics;
using Kerbside.Game.Level.Map;

namespace Kerbside.Tests.Level;

/// <summary>
/// A small town plan, never switched on: a 4 x 3 street grid (junctions 100 m apart, a roundabout at
/// j1_1), a lane out of j3_0 that turns a corner and climbs to a dead end, a spur meeting the lane's end
/// 0.6 m off it, a street into a named square, and a motorway with a slip road starting at its edge.
/// </summary>
internal static class Town
{
    public static MapBuilder Plan() => new()
    {
        grids = { new GridPlan { nx = 4, nz = 3, spacing = new Vector2(100, 100), width = 10, pavement = 3, roundabouts = ["j1_1"], island = 6, ring = 16 } },
        roads =
        {
            new RoadPlan { name = "lane", points = [new(305, 0, 0), new(400, 0, 0), new(400, 6, 100)] },
            new RoadPlan { name = "spur", points = [new(400.6f, 6, 100), new(400.6f, 6, 200)] },
            new RoadPlan { name = "to_square", points = [new(500, 0, 300), new(590, 0, 300)] },
            new RoadPlan { name = "m", width = 15, lanes = 4, points = [new(0, 0, -300), new(1000, 0, -300)] },
            new RoadPlan { name = "slip", width = 7, lanes = 1, oneWay = true, points = [new(400, 0, -289), new(450, 0, -250), new(500, 0, -200)] },
        },
        junctions = { new JunctionPlan { center = new(600, 0, 300), size = new Vector2(20, 20) } },
    };

    public static RoadNetwork Network() => Plan().Network;
}
