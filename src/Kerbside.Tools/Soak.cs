using System.Diagnostics;
using System.Globalization;
using Kerbside.Engine;
using Kerbside.Game.App;
using Kerbside.Game.Level;
using Kerbside.Game.State;

namespace Kerbside.Tools;

/// <summary>
/// <c>kerbside soak --minutes M</c>: the autopilot plays the levels one after another, 1 to 20 and
/// round again, in one process and one host, each chosen from the menu as its button does. Each minute
/// of real time it prints the resident memory, the managed heap and the collections so far; at the end
/// the resident memory's growth per minute, fitted from the second minute on. Exit 1 on an exception,
/// or when a run of ten minutes or more grew by more than <see cref="MaxGrowthMbPerMinute"/>.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("ApiUsage", "RS0030", Justification = "A command of the entry point: it runs for minutes of real time.")]
internal static class Soak
{
    public const double MaxGrowthMbPerMinute = 3;
    private const int LoadFrames = 600;
    private const float Overtime = 120f;

    public static int Run(GameApp.Options o, Func<IWindowSystem>? windows, TextWriter stdout, TextWriter stderr)
    {
        using var game = new GameRunner(o, windows, stderr);
        var inv = CultureInfo.InvariantCulture;
        var clock = Stopwatch.StartNew();
        var limit = TimeSpan.FromMinutes(o.Minutes!.Value);
        var rss = new List<double>();
        int level = 1, played = 0, complete = 0, failed = 0, timeout = 0, skipped = 0;
        try
        {
            game.Start(new GameRunner.Setup { Prefs = new MemoryPrefsStore() });
            var nextMinute = TimeSpan.FromMinutes(1);
            void Report()
            {
                if (clock.Elapsed < nextMinute) return;
                nextMinute += TimeSpan.FromMinutes(1);
                var mb = Environment.WorkingSet / 1048576.0;
                rss.Add(mb);
                stdout.WriteLine(string.Create(inv,
                    $"minute={rss.Count} levels={played} complete={complete} failed={failed} timeout={timeout} skipped={skipped} rss_mb={mb:0.0} heap_mb={GC.GetTotalMemory(false) / 1048576.0:0.0} gc0={GC.CollectionCount(0)} gc1={GC.CollectionCount(1)} gc2={GC.CollectionCount(2)}"));
                stdout.Flush();
            }

            while (clock.Elapsed < limit)
            {
                if (game.WindowClosed) break;
                game.StartAtLevel(level);
                var run = new AutopilotRun();
                int frames = 0;
                while (run.Tick() && clock.Elapsed < limit)
                {
                    if (game.WindowClosed) break;
                    if (!run.Begun && frames > LoadFrames) break;
                    if (run.Begun && run.Elapsed > MathF.Max(run.Limit, 0) + Overtime)
                    {
                        run.GiveUp();
                        break;
                    }
                    game.Frame();
                    frames++;
                    Report();
                }
                AutopilotDriver.LetGo();
                if (!run.Begun) skipped++;
                else
                {
                    played++;
                    switch (run.Result)
                    {
                        case AutopilotResult.Complete: complete++; break;
                        case AutopilotResult.Failed: failed++; break;
                        case AutopilotResult.Timeout: timeout++; break;
                    }
                }
                level = level % Campaign.LevelCount + 1;
            }
        }
        catch (Exception e) when (e is not SceneLoadException)
        {
            stderr.WriteLine($"kerbside: soak: exception in level {level} after {clock.Elapsed.TotalMinutes:0.0} minutes:");
            stderr.WriteLine(e.ToString());
            return GameApp.ExitFailure;
        }
        // The first minute holds the start-up (code compiled, maps built): the fit starts after it.
        double slope = Slope(rss, skip: 1);
        stdout.WriteLine(string.Create(inv,
            $"soak done minutes={clock.Elapsed.TotalMinutes:0.0} levels={played} complete={complete} failed={failed} timeout={timeout} skipped={skipped} rss_first_mb={(rss.Count > 0 ? rss[0] : 0):0.0} rss_last_mb={(rss.Count > 0 ? rss[^1] : 0):0.0} rss_slope_mb_per_min={slope:0.00}"));
        if (rss.Count >= 10 && slope > MaxGrowthMbPerMinute)
        {
            stderr.WriteLine(string.Create(inv, $"kerbside: soak: resident memory grew by {slope:0.00} MB a minute, more than {MaxGrowthMbPerMinute} allowed"));
            return GameApp.ExitFailure;
        }
        return GameApp.ExitOk;
    }

    /// <summary>The least-squares slope of the samples against their minute, leaving out the first <paramref name="skip"/>.</summary>
    internal static double Slope(IReadOnlyList<double> samples, int skip)
    {
        int n = samples.Count - skip;
        if (n < 2) return 0;
        double sx = 0, sy = 0, sxx = 0, sxy = 0;
        for (int i = skip; i < samples.Count; i++)
        {
            double x = i, y = samples[i];
            sx += x;
            sy += y;
            sxx += x * x;
            sxy += x * y;
        }
        return (n * sxy - sx * sy) / (n * sxx - sx * sx);
    }
}
