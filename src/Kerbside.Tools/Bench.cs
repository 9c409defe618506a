using System.Diagnostics;
using System.Globalization;
using Kerbside.Engine;
using Kerbside.Game.App;
using Kerbside.Game.Level;
using Kerbside.Game.State;

namespace Kerbside.Tools;

/// <summary>
/// Runs a scene or a level for a number of frames at a fixed 1/60 s and prints frame-time percentiles and
/// the managed bytes allocated per frame. Empty frames (clear and present only) are measured first in the
/// same run, so figures can be read as ratios on another machine. With <c>--autopilot</c> the bus drives
/// the level's route from the menu's choice on, so the figures come from a moving bus among the traffic;
/// the count starts on a second drive from the start, after a first one of up to a minute.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("ApiUsage", "RS0030", Justification = "A command of the entry point: it measures real frame times.")]
internal static class Bench
{
    private const int ClearFrames = 120;
    private const int WarmupFrames = 240;

    /// <summary>The longest warm-up drive with <c>--autopilot</c>: a minute of game time.</summary>
    private const int WarmLapFrames = 3600;

    public static int Run(GameApp.Options o, Func<IWindowSystem>? windows, TextWriter stdout, TextWriter stderr)
    {
        var catalog = GameApp.OpenContent(o);
        catalog.ValidateAll();
        SceneEntry? entry = null;
        if (o.BenchScene != null)
        {
            entry = catalog.FindByName(o.BenchScene);
            if (entry == null)
            {
                stderr.WriteLine($"kerbside: bench: no scene named \"{Echo.Cut(o.BenchScene)}\" (scenes: {string.Join(", ", catalog.All.Select(e => e.Name))})");
                return GameApp.ExitUsage;
            }
        }
        var prefs = new MemoryPrefsStore();
        if (o.BenchCab) prefs.Set(PrefKeys.Camera, new PrefValue(0, "cab"));
        using var game = new GameRunner(o, windows, stderr);
        game.Start(new GameRunner.Setup { Prefs = prefs, VSync = false, Content = Task.FromResult(catalog) });
        var host = game.Host;
        var backend = game.Backend;
        const float dt = Time.FixedDeltaTime;
        var clear = new double[ClearFrames];
        var sw = new Stopwatch();
        for (int i = 0; i < ClearFrames; i++)
        {
            sw.Restart();
            host.Frame(dt);
            clear[i] = sw.Elapsed.TotalMilliseconds;
        }

        // The autopilot's run looks at each frame just run and sets the controls for the next.
        AutopilotRun? run = null;
        if (o.BenchAutopilot)
        {
            // Back to back, the frames of a whole drive pass in a second or two of real time, before
            // the runtime has compiled its hot code at full speed, as it has within the first seconds
            // of a real drive: a first drive warms the code, then the level starts again for the count.
            run = new AutopilotRun();
            game.StartAtLevel(o.Level!.Value);
            for (int i = 0; i < WarmLapFrames && run.Tick() && !run.Finished; i++) host.Frame(dt);
            AutopilotDriver.LetGo();
            run = new AutopilotRun();
        }
        if (entry != null) host.LoadScene(entry);
        else game.StartAtLevel(o.Level!.Value);
        for (int i = 0; i < WarmupFrames; i++)
        {
            run?.Tick();
            host.Frame(dt);
        }
        if (run != null && !run.Begun)
        {
            stderr.WriteLine($"kerbside: bench: level {o.Level} has no route for the autopilot to drive ({WarmupFrames} frames after the menu chose it)");
            return GameApp.ExitFailure;
        }

        int n = o.Frames!.Value;
        var times = new double[n];
        var stats = new FrameStats[n];
        // Asking for the process allocates: the clock is read outside the counted bytes.
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++)
        {
            // A level that ends before the frames are counted ends the measure: a parked bus is not the figure.
            if (run != null && (!run.Tick() || run.Finished))
            {
                n = i;
                break;
            }
            sw.Restart();
            host.Frame(dt);
            times[i] = sw.Elapsed.TotalMilliseconds;
            stats[i] = backend.Renderer.LastFrame;
            if (game.WindowClosed) { n = i + 1; break; }
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
        if (n == 0)
        {
            stderr.WriteLine($"kerbside: bench: level {o.Level} ended before a frame was measured");
            return GameApp.ExitFailure;
        }
        Array.Resize(ref times, n);
        Array.Resize(ref stats, n);
        var issue = new double[n];
        for (int i = 0; i < n; i++) issue[i] = stats[i].DrawMilliseconds;
        Array.Sort(issue);
        Array.Sort(times, stats);
        Array.Sort(clear);
        var inv = CultureInfo.InvariantCulture;
        // What the median frame drew, beside its time.
        var median = stats[(int)Math.Min(n - 1, Math.Ceiling(0.5 * (n - 1)))];
        stdout.WriteLine(string.Create(inv,
            $"frames={n} p50_ms={Pct(times, 0.50):0.000} p99_ms={Pct(times, 0.99):0.000} max_ms={times[^1]:0.000} alloc_bytes_per_frame={allocated / (double)n:0.#} clear_ms={Pct(clear, 0.5):0.000} cpu_ms={cpu.TotalMilliseconds / Math.Max(n, 1):0.00} draw_ms={Pct(issue, 0.5):0.000} draws={median.DrawCalls} tris={median.Triangles}"));
        return GameApp.ExitOk;
    }

    private static double Pct(double[] sorted, double p) => sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(p * (sorted.Length - 1)))];
}
