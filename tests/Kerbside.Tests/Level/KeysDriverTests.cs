/*
 * Drives the autopilot in its key mode through real levels and checks what it leaves in
 * Input.Override. Each loop alternates run.Tick, after which the held keys are read, with
 * game.Frames(1), which moves the game on. One test watches a whole drive for keys outside the
 * four and for changes that come too close together; the other turns the moving bus and times the
 * first steering key. Input.Override is shared state, so both tests release it through
 * AutopilotDriver.LetGo in a finally block, even when an assertion fails.
 */
using Kerbside.Engine;
using Kerbside.Game.App;
using Kerbside.Game.Level;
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
        // With no earlier change, a key's first one comes an infinite time after it, so it cannot
        // lower closest.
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
        // These two checks keep the interval check honest: closest starts at float.MaxValue, so a
        // driver that pressed nothing would pass it.
        Assert.True(run.Keys != null && run.Keys.FrontAt > 200, "the driver got under way");
        Assert.True(changes > 50, $"only {changes} key changes");
        Assert.True(closest >= KeysDriver.KeyInterval - 1e-3f, $"a key changed twice within {closest:0.000} s");
        // LetGo has already run in the finally block, so this checks that it released the keys.
        Assert.All(keys, k => Assert.False(Input.Override.Keys[(int)k]));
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
            // The loop above ended with both steering keys up, so a key seen from here on answers
            // the knock. With no answer in two seconds, answered stays at -1 and fails the range
            // below.
            float at = run.Elapsed, answered = -1;
            while (answered < 0 && run.Elapsed < at + 2f)
            {
                // The loop above left off after a Tick, so a frame comes first here to keep the
                // two alternating.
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
}
