using Kerbside.Engine;
using Kerbside.Game;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Tests.Level;

/// <summary>The driver at the keys plays as a person does: the driving keys alone, no key changed twice within a moment.</summary>
public class KeysDriverTests
{
    [Fact]
    public void It_drives_a_level_through_the_driving_keys_alone_changing_none_twice_within_the_key_interval()
    {
        var game = GameRun.Level(2);
        var run = new AutopilotRun(keys: true);
        Key[] keys = [DriveKeys.Get(DriveAction.Accelerate, 0), DriveKeys.Get(DriveAction.Brake, 0), DriveKeys.Get(DriveAction.Left, 0), DriveKeys.Get(DriveAction.Right, 0)];
        var was = new bool[keys.Length];
        var changed = new float[keys.Length];
        Array.Fill(changed, float.NegativeInfinity);
        float closest = float.MaxValue;
        int changes = 0;
        try
        {
            while (run.Tick() && run.Elapsed < 120)
            {
                Assert.False(Input.Override.GamepadAvailable);
                Assert.All(Input.Override.Axes, a => Assert.Equal(0f, a));
                for (int k = 0; k < keys.Length; k++)
                {
                    bool now = Input.Override.Keys[(int)keys[k]];
                    if (now == was[k]) continue;
                    closest = MathF.Min(closest, run.Elapsed - changed[k]);
                    changed[k] = run.Elapsed;
                    was[k] = now;
                    changes++;
                }
                for (int i = 0; i < Input.Override.Keys.Length; i++)
                    if (Input.Override.Keys[i] && Array.IndexOf(keys, (Key)i) < 0) Assert.Fail($"the driver held {(Key)i}");
                game.Frames(1);
            }
        }
        finally
        {
            AutopilotDriver.LetGo();
        }
        Assert.True(run.Keys != null && run.Keys.FrontAt > 200, "the driver got under way");
        Assert.True(changes > 50, $"only {changes} key changes");
        Assert.True(closest >= KeysDriver.KeyInterval - 1e-3f, $"a key changed twice within {closest:0.000} s");
        Assert.All(keys, k => Assert.False(Input.Override.Keys[(int)k]));
    }
}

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

    [Fact]
    public void It_answers_a_sudden_swerve_only_a_reaction_time_later()
    {
        var game = GameRun.Level(1);
        var run = new AutopilotRun(keys: true);
        Key left = DriveKeys.Get(DriveAction.Left, 0), right = DriveKeys.Get(DriveAction.Right, 0);
        try
        {
            // Under way along the first straight, the wheel left alone.
            while (run.Tick() && (run.Elapsed < 6f || Input.Override.Keys[(int)left] || Input.Override.Keys[(int)right])) game.Frames(1);
            var body = GameRun.Obj("Bus").GetComponent<Rigidbody>()!;
            // Knocked 12 degrees off its line, moving the new way at once.
            var turn = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, 12f * MathF.PI / 180);
            body.rotation = turn * body.rotation;
            body.velocity = System.Numerics.Vector3.Transform(body.velocity, turn);
            float at = run.Elapsed, answered = -1;
            while (answered < 0 && run.Elapsed < at + 2f)
            {
                game.Frames(1);
                run.Tick();
                if (Input.Override.Keys[(int)left] || Input.Override.Keys[(int)right]) answered = run.Elapsed - at;
            }
            Assert.InRange(answered, KeysDriver.Reaction - Time.FixedDeltaTime, KeysDriver.Reaction + 4 * Time.FixedDeltaTime);
        }
        finally
        {
            AutopilotDriver.LetGo();
        }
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
