using Kerbside.Engine;
using Kerbside.Game.App;
using Kerbside.Game.Level;

namespace Kerbside.Tests.Level;

/// <summary>Keyboard steering forgives a hand a moment late or early in a turn: the bus stays in its lane, or within a metre of it.</summary>
public class ForgivingSteeringTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// The level driven at the keys, with no traffic, the hand on the first turn's key that much late
    /// (or, with <paramref name="earlyAt"/>, let go then and kept off that long): the worst the bus's
    /// middle strays from its lane's middle in the 10 s after the turn's key went up, and when it did.
    /// </summary>
    private (float worst, float released) Stray(int level, float error, float earlyAt = -1)
    {
        var game = GameRun.Level(level);
        SceneManager.ForEachObject(o =>
        {
            if (o.CompareTag("Traffic")) o.SetActive(false);
        });
        var run = new AutopilotRun(keys: true);
        float worst = 0, released = -1, from = earlyAt >= 0 ? earlyAt : -1;
        try
        {
            while (run.Tick() && run.Elapsed < 200)
            {
                var k = run.Keys;
                if (k != null)
                {
                    k.TurnError = error;
                    k.EarlyReleaseAt = earlyAt;
                    if (released < 0 && k.FirstTurnRelease >= 0) released = k.FirstTurnRelease;
                    if (from < 0) from = released;
                    if (from >= 0 && k.Clock > from + 10f) break;
                    if (from >= 0 && k.Clock >= from)
                    {
                        var (route, bus) = AutopilotDriver.ActiveLevel()!.Value;
                        var position = bus.GetComponent<Rigidbody>()!.position;
                        var line = route.Line;
                        var on = line.PoseAt(line.Nearest(position, k.FrontAt - 6f, 20f));
                        var d = position - on.Position;
                        worst = MathF.Max(worst, MathF.Abs(d.Z * on.Forward.X - d.X * on.Forward.Z));
                    }
                }
                game.Frames(1);
            }
        }
        finally
        {
            AutopilotDriver.LetGo();
        }
        output.WriteLine($"level {level}, hand {(earlyAt >= 0 ? -error : error):+0.0;-0.0} s: strayed {worst:0.00} m at most");
        return (worst, released);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void Holding_a_key_a_moment_too_long_or_too_short_in_a_turn_leaves_the_bus_within_a_metre_of_its_lane(int level)
    {
        var (_, released) = Stray(level, 0);
        Assert.True(released > 0, "the driver let go of a turning key");
        var (late, _) = Stray(level, 0.3f);
        var (early, _) = Stray(level, 0.3f, earlyAt: released - 0.3f);
        // Within the lane is half its width less half the bus's from the lane's middle.
        GameRun.Level(level).Frames(2);
        var (route, _) = AutopilotDriver.ActiveLevel()!.Value;
        var road = route.map.Network.Road(route.legs[0].road);
        float slack = (road.Width / road.Lanes - 2.5f) * 0.5f;
        Assert.True(late < slack + 1f, $"a hand 0.3 s late left the bus {late:0.00} m from its lane's middle");
        Assert.True(early < slack + 1f, $"a hand 0.3 s early left the bus {early:0.00} m from its lane's middle");
    }
}
