using System.Globalization;
using Kerbside.Engine;
using Kerbside.Kits.Ads;

namespace Kerbside.Game;

/// <summary>The command line: options, the headless and windowed loops, scripts and the benchmark.</summary>
public static class GameApp
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    /// <summary>Levels in the game, numbered from 1 across the four maps.</summary>
    public const int LevelCount = 20;

    public const string Usage = """
        Kerbside: drive the bus, stop at the stops, beat the clock.

        Usage:
          kerbside [options]
          kerbside bench (--scene NAME | --level L [--autopilot]) --frames N [--headless] [--size WxH] [--content DIR]
          kerbside autopilot (--level N | --all) [--headless] [--prefs PATH] [--size WxH] [--content DIR]
          kerbside monkey --seed S --minutes M [--headless] [--size WxH] [--content DIR]
          kerbside soak --minutes M [--headless] [--size WxH] [--content DIR]

        Options:
          --prefs PATH      the preference file (default: $XDG_CONFIG_HOME/kerbside/prefs.json)
          --size WxH        window size in pixels for this run (default: the saved setting, else 1280x720)
          --fullscreen      start in fullscreen for this run (F11 toggles it while playing)
          --content DIR     read the scene files from DIR instead of the shipped content
          --headless        no window and no audio; frames run back to back at a fixed 1/60 s
          --frames N        stop after N frames
          --script FILE     run a script of steps (wait, press, hold, tap, set, sets, shot, dump, quit, autopilot);
                            "hold W,A 2" holds both keys for 2 s, "tap F11" toggles fullscreen as the key does
          --level N         start at the menu and choose level N (1 to 20), then play
          --ad-delay S      seconds the stand-in ad networks take to load an ad (default 1.5)
          --ad-fill F       share of ad requests that are filled, 0 to 1 (default 1)
          --detail LEVEL    high or low for this run (default: the saved setting, else high): low draws less far
          --seed S          monkey: the seed of its random choices (the same seed plays the same run)
          --minutes M       monkey: minutes of game time to play; soak: minutes of real time to run
          --autopilot       bench: the autopilot drives the level's route while the frames are measured
          --help            show this text

        bench prints: frames=N p50_ms=.. p99_ms=.. max_ms=.. alloc_bytes_per_frame=.. clear_ms=.. draws=.. tris=..
          (draws and tris of the median frame; with --autopilot fewer frames when the bus reaches the finish first)
        autopilot drives level N from the menu to its end and prints
          level=N result=complete|failed|timeout time_s=.. limit_s=.. time_left_s=.. hits=..
          (progress is kept in memory unless --prefs is given; exit 0 only when the level was completed);
          with --all it drives every level in turn, one line each, then
          levels=N completed=.. failed=.. timeout=.. time_s=.. hits=.. least_time_left=..%
        monkey presses random buttons, holds random keys and drives, a line each game minute;
          exit 1 on the first exception, with the frame and what it was doing
        soak lets the autopilot play levels back to back, a line of memory figures each minute;
          exit 1 on an exception or when the resident memory grew by more than 3 MB a minute
        Only one copy of the game at a time uses a preference file: a second one is refused (exit 2).
        Exit codes: 0 done, 1 a script step or the game failed, 2 bad command line or scene file.
        """;

    public sealed class Options
    {
        public string? Prefs;
        public int Width = 1280, Height = 720;
        public bool Fullscreen;
        public string? Content;
        public bool Headless;
        public int? Frames;
        public string? Script;
        public int? Level;
        public float? AdDelay, AdFill;
        /// <summary>Given on the command line: wins over the saved setting for this run.</summary>
        public string? Detail;
        public bool SizeGiven;
        public bool Help;
        public bool Bench;
        public bool Autopilot;
        public bool Monkey;
        public bool Soak;
        public int? Seed;
        public float? Minutes;
        public bool AllLevels;
        public string? BenchScene;
        public Traces Traces;

        /// <summary>The host's settings for this run: the load trace, when asked for, on standard error.</summary>
        public HostSettings HostSettings(TextWriter stderr) => new() { LoadTrace = Traces.Loads ? new LoadTrace(stderr) : null };
        public bool BenchAutopilot;
    }

    /// <summary>
    /// What to report on standard error besides errors, as the entry point read it from the process's
    /// environment: load times, and the autopilot's state four times a second.
    /// </summary>
    public readonly record struct Traces(bool Loads, bool Autopilot);

    public sealed class UsageException(string message) : Exception(message);

    public static Options Parse(string[] args)
    {
        var o = new Options();
        int i = 0;
        if (args.Length > 0 && args[0] == "bench")
        {
            o.Bench = true;
            i = 1;
        }
        else if (args.Length > 0 && args[0] == "autopilot")
        {
            o.Autopilot = true;
            i = 1;
        }
        else if (args.Length > 0 && args[0] == "monkey")
        {
            o.Monkey = true;
            i = 1;
        }
        else if (args.Length > 0 && args[0] == "soak")
        {
            o.Soak = true;
            i = 1;
        }
        string Next(string opt)
        {
            if (i + 1 >= args.Length) throw new UsageException($"{opt} needs a value");
            return args[++i];
        }
        int Int(string opt, string s, int min, int max)
        {
            if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
                throw new UsageException($"{opt}: \"{s}\" is not a whole number from {min} to {max}");
            return v;
        }
        float Float(string opt, string s, float min, float max)
        {
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v >= min && v <= max))
                throw new UsageException($"{opt}: \"{s}\" is not a number from {min} to {max}");
            return v;
        }
        for (; i < args.Length; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "--prefs": o.Prefs = Next(a); break;
                case "--size":
                    {
                        var s = Next(a);
                        var parts = s.Split('x');
                        if (parts.Length != 2) throw new UsageException($"--size: \"{s}\" is not WIDTHxHEIGHT, e.g. 1280x720");
                        o.Width = Int(a, parts[0], 320, 7680);
                        o.Height = Int(a, parts[1], 200, 4320);
                        o.SizeGiven = true;
                        break;
                    }
                case "--fullscreen": o.Fullscreen = true; break;
                case "--content": o.Content = Next(a); break;
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = Int(a, Next(a), 1, int.MaxValue); break;
                case "--script": o.Script = Next(a); break;
                case "--level": o.Level = Int(a, Next(a), 1, LevelCount); break;
                case "--ad-delay": o.AdDelay = Float(a, Next(a), 0, 600); break;
                case "--ad-fill": o.AdFill = Float(a, Next(a), 0, 1); break;
                case "--detail":
                    o.Detail = Next(a);
                    if (o.Detail is not ("high" or "low")) throw new UsageException($"--detail: \"{o.Detail}\" is not high or low");
                    break;
                case "--scene" when o.Bench: o.BenchScene = Next(a); break;
                case "--autopilot" when o.Bench: o.BenchAutopilot = true; break;
                case "--seed" when o.Monkey: o.Seed = Int(a, Next(a), 0, int.MaxValue); break;
                case "--minutes" when o.Monkey || o.Soak: o.Minutes = Float(a, Next(a), 0.01f, 24 * 60); break;
                case "--all" when o.Autopilot: o.AllLevels = true; break;
                case "--help" or "-h": o.Help = true; break;
                default:
                    if (a is "bench" or "autopilot" or "monkey" or "soak") throw new UsageException($"{a} must come first on the command line");
                    throw new UsageException($"unknown option \"{a}\"");
            }
        }
        if (o.Bench && !o.Help)
        {
            if ((o.BenchScene == null) == (o.Level == null)) throw new UsageException("bench needs one of --scene NAME or --level L");
            if (o.Frames == null) throw new UsageException("bench needs --frames N");
            if (o.Script != null) throw new UsageException("bench takes no --script");
            if (o.BenchAutopilot && o.Level == null) throw new UsageException("bench --autopilot needs --level L: it drives a level's route");
        }
        if (o.Autopilot && !o.Help)
        {
            if ((o.Level == null) == !o.AllLevels) throw new UsageException("autopilot needs one of --level N or --all");
            if (o.Script != null) throw new UsageException("autopilot takes no --script (a script can use the autopilot step)");
            if (o.Frames != null) throw new UsageException("autopilot takes no --frames: it runs until the level ends");
        }
        if ((o.Monkey || o.Soak) && !o.Help)
        {
            var name = o.Monkey ? "monkey" : "soak";
            if (o.Monkey && o.Seed == null) throw new UsageException("monkey needs --seed S");
            if (o.Minutes == null) throw new UsageException($"{name} needs --minutes M");
            if (o.Script != null || o.Frames != null || o.Level != null || o.Prefs != null)
                throw new UsageException($"{name} takes no --script, --frames, --level or --prefs: it plays on its own, with progress kept in memory");
        }
        return o;
    }

    /// <summary>Runs the game as the command line asks; returns the exit code.</summary>
    public static int Run(string[] args, Func<IWindowSystem>? window, TextWriter stdout, TextWriter stderr, Traces traces = default)
    {
        Options o;
        try
        {
            o = Parse(args);
            o.Traces = traces;
        }
        catch (UsageException e)
        {
            stderr.WriteLine($"kerbside: {e.Message} (see --help)");
            return ExitUsage;
        }
        if (o.Help)
        {
            stdout.WriteLine(Usage);
            return ExitOk;
        }
        // A named pipe would hang the first read; a folder or a device is no script.
        if (o.Script != null && PathKinds.WhyNotReadable(o.Script) is { } why)
        {
            stderr.WriteLine($"kerbside: --script: {o.Script}: {why}");
            return ExitUsage;
        }
        if (!o.Headless && window == null)
        {
            stderr.WriteLine("kerbside: this build has no window; use --headless");
            return ExitUsage;
        }
        try
        {
            if (o.Bench) return Bench.Run(o, window, stdout, stderr);
            if (o.Autopilot) return AutopilotCommand.Run(o, window, stdout, stderr);
            if (o.Monkey) return Monkey.Run(o, window, stdout, stderr);
            if (o.Soak) return Soak.Run(o, window, stdout, stderr);
            return Play(o, window, stdout, stderr);
        }
        catch (SceneLoadException e)
        {
            stderr.WriteLine($"kerbside: {e.Message}");
            return ExitUsage;
        }
        catch (ScriptException e)
        {
            stderr.WriteLine($"kerbside: {e.Message}");
            return ExitFailure;
        }
    }

    /// <summary>Opens the content folder and checks every scene, or throws with the file, object and field.</summary>
    public static SceneCatalog OpenContent(Options o)
    {
        GameSetup.RegisterOnce();
        var dir = o.Content ?? GameSetup.DefaultContentDir();
        if (!Directory.Exists(dir)) throw new SceneLoadException(dir, null, null, "content folder not found");
        return SceneCatalog.Open(dir);
    }

    internal static void ApplyAdSettings(Options o)
    {
        if (o.Detail != null) Kerbside.Engine.Detail.DistanceScale = o.Detail == "low" ? 0.6f : 1f;
        if (o.AdDelay is { } d) AdNetworkSettings.LoadDelay = d;
        if (o.AdFill is { } f) AdNetworkSettings.Fill = f;
    }

    /// <summary>
    /// Opens the preference file for this copy of the game, or says on standard error why it cannot be
    /// used and returns null. With <paramref name="log"/> the log file opens beside it first.
    /// </summary>
    internal static FilePrefsStore? OpenPrefs(string path, TextWriter stderr, bool log)
    {
        try
        {
            return FilePrefsStore.Open(path, log ? static dir => Debug.OpenFile(Path.Combine(dir, "kerbside.log")) : null);
        }
        catch (PrefsFileException e)
        {
            stderr.WriteLine($"kerbside: {e.Message}");
            return null;
        }
    }

    /// <summary>Tells the player on screen what the opening of the preference file found (the log has the whole story).</summary>
    internal static void ShowPrefsNotice(FilePrefsStore prefs)
    {
        if (prefs.DamageReport == null)
        {
            if (prefs.NotSavingReason != null) Notice.Show("Saved progress cannot be read (see the log); playing on without saving.", 8f);
            return;
        }
        if (prefs.NotSavingReason != null) Notice.Show("Saved progress could not be read or kept aside (see the log); playing on without saving.", 8f);
        else if (prefs.StartedEmpty) Notice.Show("Saved progress could not be read and was kept aside; starting fresh.", 8f);
        else
        {
            var keys = string.Join(", ", prefs.UnreadKeys.Take(3)) + (prefs.UnreadKeys.Count > 3 ? ", ..." : "");
            Notice.Show(keys.Length > 0
                ? $"Some saved progress could not be read ({keys}); the file was kept aside and the rest goes on."
                : "Saved progress was damaged; the file was kept aside and what could be read goes on.", 8f);
        }
    }

    private static int Play(Options o, Func<IWindowSystem>? windowFactory, TextWriter stdout, TextWriter stderr)
    {
        // The preference file first: a path that cannot be used stops us before a window opens, and
        // the log opens beside it before it is read, so what the reading finds is in the log.
        StartupTrace.Mark("main");
        Debug.ToStdout = true;
        using var prefs = OpenPrefs(o.Prefs ?? FilePrefsStore.DefaultPath(), stderr, log: true);
        if (prefs == null) return ExitUsage;
        StartupTrace.Mark("prefs");
        IWindowSystem? window = null;
        try
        {
            var catalog = OpenContent(o);
            StartupTrace.Mark("content");
            Backend backend;
            Task? checkRest = null;
            if (o.Headless)
            {
                catalog.ValidateAll();
                backend = new Backend { Renderer = new NullRenderer(o.Width, o.Height) };
            }
            else
            {
                // The scene shown first is checked while the window opens, the others on a spare core while
                // it shows (the splash stays for seconds): a bad file stops the game with its file, object
                // and field before that scene is left, and a scene that is loaded first is checked on loading.
                var first = o.Level != null ? null : catalog.First;
                var checkFirst = first != null ? Task.Run(() => catalog.Validate(first)) : Task.Run(catalog.ValidateAll);
                window = windowFactory!();
                // The saved window, unless the command line asks for another for this run.
                var saved = Settings.SavedWindow(prefs);
                bool given = o.SizeGiven || o.Fullscreen;
                backend = given
                    ? window.Open(o.Width, o.Height, o.Fullscreen, vsync: true)
                    : window.Open(saved.W, saved.H, saved.Fullscreen, vsync: true);
                StartupTrace.Mark("window");
                checkFirst.GetAwaiter().GetResult();
                StartupTrace.Mark("checked");
                if (first != null) checkRest = Task.Run(catalog.ValidateAll);
                // What a level builds from its file alone (its map's geometry) is built on a spare core while
                // the splash and the menu show; the load finds it ready, or builds it itself as before.
                (checkRest ?? checkFirst).ContinueWith(static (t, state) =>
                {
                    if (!t.IsCompletedSuccessfully) return;
                    var c = (SceneCatalog)state!;
                    try
                    {
                        foreach (var e in c.Build) c.Prepare(e);
                    }
                    catch (Exception)
                    {
                        // Ahead-of-time work only: the load itself builds again and reports what was wrong.
                    }
                }, catalog, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            }

            var host = GameSetup.CreateHost(catalog, backend, prefs, o.HostSettings(stderr));
            ApplyAdSettings(o);
            ShowPrefsNotice(prefs);
            StartupTrace.Mark("host");

            ScriptRunner? runner = o.Script != null ? ScriptRunner.FromFile(o.Script, Dump.Line, stdout) : null;
            if (o.Level is { } level) StartAtLevel(host, level);
            else host.Start();
            StartupTrace.Mark("started");
            // The physics' first run compiles a lot of code: do it on a spare core while the splash shows.
            PhysicsWorld.BeginWarmUp();

            int frames = 0;
            while (true)
            {
                if (runner != null)
                {
                    runner.BeforeFrame();
                    if (runner.Finished && (runner.Quit || o.Headless)) break;
                }
                if (window != null && window.ShouldClose) break;
                if (checkRest is { IsCompleted: true })
                {
                    checkRest.GetAwaiter().GetResult();
                    checkRest = null;
                }
                host.Frame(window == null ? 1f / 60f : frames == 0 ? 1f / 60f : window.FrameTime);
                frames++;
                if (o.Frames is { } n && frames >= n) break;
                if (Application.QuitRequested) break;
            }
            return ExitOk;
        }
        finally
        {
            window?.Close();
            Debug.CloseFile();
        }
    }

    /// <summary>Starts at the menu and chooses a level as the level buttons do.</summary>
    internal static void StartAtLevel(EngineHost host, int level)
    {
        var menu = host.Catalog.Build[0];
        host.LoadScene(menu);
        host.Frame(1f / 60f);
        var mm = SceneManager.ComponentsOfType<Main_Menu>().FirstOrDefault(m => m.IsActiveAndEnabled)
                 ?? throw new InvalidOperationException("the menu scene has no Main_Menu");
        mm.Select_Level(level);
    }
}
