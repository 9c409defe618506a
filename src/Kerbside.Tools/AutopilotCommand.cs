using System.Globalization;
using Kerbside.Engine;
using Kerbside.Game.App;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Play;
using Kerbside.Game.State;

namespace Kerbside.Tools;

/// <summary>
/// <c>kerbside autopilot --level N</c>: starts at the menu, chooses the level as its button does, lets the
/// autopilot drive it to the end and prints one line of how it went; <c>--all</c> does so for every level
/// in turn in one process and adds a summary line. Headless it runs frames back to back
/// at a fixed 1/60 s; in a window it drives at the window's pace, for watching.
/// </summary>
internal static class AutopilotCommand
{
    /// <summary>Game seconds beyond the level's limit after which a level that never ends is given up.</summary>
    private const float Overtime = 120f;

    /// <summary>Frames to wait for the level to be under way after the menu chose it.</summary>
    private const int LoadFrames = 600;

    private static string TraceLine(AutopilotRun run)
    {
        if (run.Keys is { } k) return KeysTraceLine(run, k);
        var d = run.Driver!;
        var bus = GameObject.FindWithTag("Player");
        var body = bus?.GetComponent<Rigidbody>();
        var sim = bus?.GetComponent<Kerbside.Kits.Vehicles.VehicleController>()?.Sim;
        var p = body?.position ?? default;
        var c = d.Last;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"t={run.Elapsed:0.00} at={d.FrontAt:0.0} stop={d.NextStop} pos={p.X:0.00},{p.Y:0.00},{p.Z:0.00} v={sim?.ForwardSpeed ?? 0:0.00} want={d.TargetSpeed:0.00} traffic={Limit(d.TrafficLimit)} gate={Limit(d.GateLimit)} steer={c.Steer:0.000} thr={c.Throttle:0.00} brk={c.Brake:0.00} off={d.Offset:0.00} kin={body?.isKinematic} hits={run.Hits}") + CarsNear(p);
    }

    private static string Limit(float v) => v == float.MaxValue ? "-" : v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The traffic within 30 m of the bus: where each car is, which way it faces and how it stands with the bus.</summary>
    private static string CarsNear(System.Numerics.Vector3 bus)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var t in SceneManager.ComponentsOfType<TrafficDriver>())
        {
            if (!t.IsActiveAndEnabled) continue;
            var q = t.Transform.Position;
            if (System.Numerics.Vector3.Distance(q, bus) > 30) continue;
            var f = t.Transform.Forward;
            sb.Append(System.FormattableString.Invariant($" car={q.X:0.0},{q.Z:0.0}/{f.X:0.0},{f.Z:0.0}/{t.State}"));
        }
        return sb.ToString();
    }

    private static string KeysTraceLine(AutopilotRun run, KeysDriver k)
    {
        var bus = GameObject.FindWithTag("Player");
        var body = bus?.GetComponent<Rigidbody>();
        var sim = bus?.GetComponent<Kerbside.Kits.Vehicles.VehicleController>()?.Sim;
        var p = body?.position ?? default;
        var (steer, pedal) = k.Keys;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"t={run.Elapsed:0.00} at={k.FrontAt:0.0} stop={k.NextStop} pos={p.X:0.00},{p.Y:0.00},{p.Z:0.00} v={sim?.ForwardSpeed ?? 0:0.00} want={k.TargetSpeed:0.00} aim={k.TargetSteer:0.00} steer={sim?.Steer ?? 0:0.000} keys={steer},{pedal} kerbs={run.KerbHits} knocks={run.FurnitureHits} hits={run.Hits}") + CarsNear(p);
    }

    public static int Run(GameApp.Options o, Func<IWindowSystem>? windows, TextWriter stdout, TextWriter stderr)
    {
        using var file = o.Prefs == null ? null : GameApp.OpenPrefs(o.Prefs, stderr, log: false);
        if (o.Prefs != null && file == null) return GameApp.ExitUsage;
        using var game = new GameRunner(o, windows, stderr);
        game.Start(new GameRunner.Setup { Prefs = file ?? (IPrefsStore)new MemoryPrefsStore() });
        if (!o.AllLevels)
        {
            var run = Drive(game, o.Level!.Value, o.Keys, stderr, o.Traces.Autopilot);
            if (run == null) return GameApp.ExitFailure;
            stdout.WriteLine(run.Line());
            return run.Result == AutopilotResult.Complete ? GameApp.ExitOk : GameApp.ExitFailure;
        }

        int completed = 0, failed = 0, timedOut = 0, hits = 0, kerbs = 0, knocks = 0, leastStars = Stars.Most;
        float time = 0, leastLeft = float.PositiveInfinity;
        for (int level = 1; level <= Campaign.LevelCount; level++)
        {
            var run = Drive(game, level, o.Keys, stderr, o.Traces.Autopilot);
            if (run == null)
            {
                if (game.WindowClosed) return GameApp.ExitFailure;
                stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level={level} result=failed time_s=0.0 limit_s=0 time_left_s=0.0 hits=0{(o.Keys ? " kerb_hits=0 furniture_hits=0" : "")} comfort=100 stars=0"));
                failed++;
                leastStars = 0;
                continue;
            }
            stdout.WriteLine(run.Line());
            stdout.Flush();
            switch (run.Result)
            {
                case AutopilotResult.Complete: completed++; break;
                case AutopilotResult.Timeout: timedOut++; break;
                default: failed++; break;
            }
            time += run.Time;
            hits += run.Hits;
            kerbs += run.KerbHits;
            knocks += run.FurnitureHits;
            leastStars = Math.Min(leastStars, run.Stars);
            // The countdown can end a frame below zero.
            if (run.Limit > 0) leastLeft = MathF.Min(leastLeft, 100f * MathF.Max(run.TimeLeft, 0) / run.Limit);
        }
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"levels={Campaign.LevelCount} completed={completed} failed={failed} timeout={timedOut} time_s={time:0.0} hits={hits}{(o.Keys ? $" kerb_hits={kerbs} furniture_hits={knocks}" : "")} least_time_left={(float.IsInfinity(leastLeft) ? 0 : leastLeft):0.0}% least_stars={leastStars}"));
        return completed == Campaign.LevelCount ? GameApp.ExitOk : GameApp.ExitFailure;
    }

    /// <summary>Chooses <paramref name="level"/> from the menu and drives it to its end; null when it never got under way or the window closed.</summary>
    private static AutopilotRun? Drive(GameRunner game, int level, bool keys, TextWriter stderr, bool trace)
    {
        var run = new AutopilotRun(keys);
        game.StartAtLevel(level);
        int frames = 0;
        while (run.Tick())
        {
            if (game.WindowClosed)
            {
                stderr.WriteLine("kerbside: autopilot: the window was closed before the level ended");
                return null;
            }
            if (!run.Begun && frames > LoadFrames)
            {
                stderr.WriteLine($"kerbside: autopilot: level {level} did not start: no level with a route was under way {LoadFrames} frames after the menu chose it");
                return null;
            }
            if (run.Begun && run.Elapsed > MathF.Max(run.Limit, 0) + Overtime)
            {
                run.GiveUp();
                break;
            }
            game.Frame();
            frames++;
            if (trace && run.Driving && frames % 15 == 0) stderr.WriteLine(TraceLine(run));
        }
        AutopilotDriver.LetGo();
        return run;
    }
}
