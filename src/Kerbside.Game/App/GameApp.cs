using Kerbside.Engine;
using Kerbside.Game.Art;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level;
using Kerbside.Game.State;

namespace Kerbside.Game.App;

/// <summary>The command line: options, the headless and windowed loops, scripts and the benchmark.</summary>
public static partial class GameApp
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    /// <summary>A subcommand that runs the game as a tool (bench, autopilot, monkey, soak); the executable hands <see cref="Run"/> a table of them.</summary>
    public delegate int Command(Options o, Func<IWindowSystem>? windows, TextWriter stdout, TextWriter stderr);

    /// <summary>Runs the game as the command line asks, with <paramref name="tools"/> for its tool subcommands; returns the exit code.</summary>
    public static int Run(string[] args, Func<IWindowSystem>? window, TextWriter stdout, TextWriter stderr, IReadOnlyDictionary<string, Command>? tools,
        Traces traces = default, TestHooks hooks = default)
    {
        Options o;
        try
        {
            o = Parse(args);
            o.Traces = traces;
            o.Hooks = hooks;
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
        if (o.Version) return PrintVersion(o, stdout, stderr);
        if (o.IconFile != null) return WriteIcon(o.IconFile, stderr);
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
        RunTape? replay = null;
        if (o.ReplayFile != null)
        {
            try
            {
                replay = ReadReplay(o.ReplayFile, o.Content ?? GameSetup.DefaultContentDir(), out var problem);
                if (replay == null)
                {
                    stderr.WriteLine($"kerbside: replay: {o.ReplayFile}: {problem}");
                    return ExitUsage;
                }
            }
            catch (IOException e)
            {
                stderr.WriteLine($"kerbside: replay: the content could not be read to check the replay against: {e.Message}");
                return ExitUsage;
            }
        }
        try
        {
            if (o.Tool == null) return Play(o, window, stdout, stderr, replay);
            if (tools != null && tools.TryGetValue(o.Tool, out var tool)) return tool(o, window, stdout, stderr);
            stderr.WriteLine($"kerbside: this build has no {o.Tool} command");
            return ExitUsage;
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

    /// <summary>The size of the icon for desktop menus.</summary>
    public const int IconSize = 256;

    private static int WriteIcon(string file, TextWriter stderr)
    {
        try
        {
            File.WriteAllBytes(file, PngEncoder.Encode(IconSize, IconSize, AppIcon.Draw(IconSize)));
            return ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"kerbside: icon: {file}: {e.Message}");
            return ExitFailure;
        }
    }

    /// <summary>The version and the checksum of the content the game would play.</summary>
    private static int PrintVersion(Options o, TextWriter stdout, TextWriter stderr)
    {
        var dir = o.Content ?? GameSetup.DefaultContentDir();
        string sum;
        try
        {
            if (!Directory.Exists(dir)) throw new DirectoryNotFoundException("content folder not found");
            sum = ContentChecksum.Short(ContentChecksum.Of(dir));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stdout.WriteLine($"kerbside {GameVersion.Full}");
            stderr.WriteLine($"kerbside: {dir}: {e.Message}");
            return ExitUsage;
        }
        stdout.WriteLine($"kerbside {GameVersion.Full} content {sum}");
        return ExitOk;
    }

    /// <summary>Opens the content folder and checks every scene, or throws with the file, object and field.</summary>
    public static SceneCatalog OpenContent(Options o)
    {
        GameSetup.RegisterOnce();
        var dir = o.Content ?? GameSetup.DefaultContentDir();
        if (!Directory.Exists(dir)) throw new SceneLoadException(dir, null, null, "content folder not found");
        return SceneCatalog.Open(dir);
    }

    /// <summary>
    /// Opens the content and checks the scene shown first (every scene when play starts at a level, whose
    /// scene is not the first).
    /// </summary>
    private static SceneCatalog OpenAndCheckFirst(Options o)
    {
        var catalog = OpenContent(o);
        StartupTrace.Mark("content");
        if (o.Level == null && catalog.First is { } first) catalog.Validate(first);
        else catalog.ValidateAll();
        return catalog;
    }

    /// <summary>The game's name where the player's files are kept: its folder of preferences, progress and log.</summary>
    internal const string AppName = "kerbside";

    /// <summary>What heads every log file: the build and the machine it runs on.</summary>
    internal static string LogFirstLine => $"Kerbside {GameVersion.Full} on {GameVersion.Platform}";

    /// <summary>Where the preference file is when no --prefs says otherwise; players' progress is there, so it never moves.</summary>
    internal static string DefaultPrefsPath() => FilePrefsStore.DefaultPath(AppName);

    /// <summary>
    /// Opens the preference file for this copy of the game, or says on standard error why it cannot be
    /// used and returns null. With <paramref name="log"/> the log file opens beside it first.
    /// </summary>
    public static FilePrefsStore? OpenPrefs(string path, TextWriter stderr, bool log)
    {
        try
        {
            return FilePrefsStore.Open(path, log ? static dir => Debug.OpenFile(Path.Combine(dir, AppName + ".log"), LogFirstLine) : null);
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

    /// <summary>A saved run from a file, checked through and against this game's content; null with the reason when it will not play.</summary>
    public static RunTape? ReadReplay(string path, string contentDir, out string problem)
    {
        var bytes = GhostStore.ReadFile(path, out var unread);
        if (bytes == null)
        {
            problem = unread ?? "file not found";
            return null;
        }
        var tape = RunTape.Read(bytes, ContentVersion.Of(contentDir), out var kind, out problem);
        if (tape == null && kind == RunTapeProblem.OtherContent) problem = "this replay does not play here: " + problem;
        return tape;
    }

    /// <summary>Errors that say what was wrong on their own, with their own exit codes: no crash report.</summary>
    private static bool Expected(Exception e) => e is SceneLoadException or ScriptException or WindowException or UsageException;

    /// <summary>
    /// A report of an error that ended play, or of one on another thread while play ran (the entry point
    /// hands those over): writes crash-TIME.txt and says on standard error where it is. Returns the exit code.
    /// </summary>
    public static int ReportCrash(Exception error, TextWriter stderr)
    {
        var report = CrashReport.Write(error, out var why);
        Debug.Log(report != null ? $"stopped on an unexpected error on another thread; crash report: {report}" : $"stopped on an unexpected error on another thread; no crash report ({why})");
        Crashed(error, report, why, stderr, window: null);
        return ExitFailure;
    }

    /// <summary>True while a player's run is under way (its errors get a crash report).</summary>
    public static bool Playing => CrashReport.Current != null;

    private static void Crashed(Exception error, string? report, string? why, TextWriter stderr, IWindowSystem? window)
    {
        var what = $"{error.GetType().Name}: {error.Message}";
        if (report == null)
        {
            stderr.WriteLine($"kerbside: stopped on an unexpected error ({what}); no crash report could be written ({why})");
            stderr.WriteLine(error.ToString());
            return;
        }
        stderr.WriteLine($"kerbside: stopped on an unexpected error ({what}); the crash report is {report}");
        try
        {
            window?.ShowMessage("Kerbside stopped because of an error.",
                ["Your progress is as the game last saved it.", "A report of what happened was written to:", report], report);
        }
        catch (Exception)
        {
            // The window may be what failed; the line above has said where the report is.
        }
    }

    private static int Play(Options o, Func<IWindowSystem>? windowFactory, TextWriter stdout, TextWriter stderr, RunTape? replay = null)
    {
        StartupTrace.Mark("main");
        Debug.ToStdout = true;
        // In a window the content is opened and the scene shown first is checked on a spare core from the
        // start, while the preference file is read and the window opens; a bad file still stops the game
        // with its file, object and field before that scene is shown.
        var content = o.Headless ? null : Task.Run(() => OpenAndCheckFirst(o));
        // The window system may begin what it does ahead (its display check) before the window is asked for.
        var game = new GameRunner(o, windowFactory, stderr);
        var window = game.Window;
        // The preference file before the window: a path that cannot be used stops us before a window
        // opens, and the log opens beside it before it is read, so what the reading finds is in the log.
        var prefsPath = o.Prefs ?? DefaultPrefsPath();
        using var prefs = OpenPrefs(prefsPath, stderr, log: true);
        if (prefs == null) return ExitUsage;
        StartupTrace.Mark("prefs");
        var run = new CrashReport.Run { PrefsPath = prefsPath, ContentDir = o.Content ?? GameSetup.DefaultContentDir(), Windowed = window != null };
        CrashReport.Current = run;
        try
        {
            // The saved window, unless the command line asks for another for this run.
            var saved = Settings.SavedWindow(prefs);
            game.Start(new GameRunner.Setup
            {
                Prefs = prefs,
                Content = content,
                WindowSize = o.SizeGiven || o.Fullscreen ? null : (saved.W, saved.H, saved.Fullscreen),
                LogToStdout = true,
                Crash = run,
            });
            var catalog = game.Catalog;
            var host = game.Host;
            Task? checkRest = null;
            if (window != null)
            {
                // The other scenes are checked on a spare core while the splash shows (it stays for
                // seconds): a bad file stops the game before that scene is left.
                if (o.Level == null && catalog.First != null) checkRest = Task.Run(catalog.ValidateAll);
                // What a level builds from its file alone (its map's geometry) is built on a spare core while
                // the splash and the menu show; the load finds it ready, or builds it itself as before.
                (checkRest ?? content!).ContinueWith(static (t, state) =>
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

            // For maintainers' tests of the crash report: an error from inside a frame, some seconds into a level.
            if (o.Hooks.CrashAfterLevelSeconds is { } crashAfter)
                host.BeforeFrame += () =>
                {
                    if (run.Scene?.BuildIndex == 1 && run.SceneSeconds >= crashAfter)
                        throw new InvalidOperationException($"a crash forced for testing, {run.SceneSeconds:0.0} s into the level");
                };
            ShowPrefsNotice(prefs);
            StartupTrace.Mark("host");

            ScriptRunner? runner = o.Script != null ? ScriptRunner.FromFile(o.Script, Dump.Line, stdout) : null;
            if (replay != null)
            {
                // The level the run was driven on, in its paint, chosen as the level buttons choose it.
                RunReplay.Pending = replay;
                Main_Menu.z = replay.Paint;
                game.StartAtLevel(replay.Level);
            }
            else if (o.Level is { } level) game.StartAtLevel(level);
            else host.Start();
            StartupTrace.Mark("started");
            // The physics' first run compiles a lot of code: do it on a spare core while the splash shows.
            PhysicsWorld.BeginDryRun();

            while (true)
            {
                if (runner != null)
                {
                    runner.BeforeFrame();
                    if (runner.Finished && (runner.Quit || o.Headless)) break;
                }
                if (game.WindowClosed) break;
                if (checkRest is { IsCompleted: true })
                {
                    checkRest.GetAwaiter().GetResult();
                    checkRest = null;
                }
                var dt = game.Frame();
                run.Frame(dt);
                // A replay runs through the stretches its run stood paused in without showing them.
                for (int k = 0; k < 600 && RunReplay.NextIsPaused; k++) host.Frame(dt, draw: false);
                if (replay != null && window == null && ReplayOver(replay, game.Frames, stdout, out var code)) return code;
                if (o.Frames is { } n && game.Frames >= n) break;
                if (Application.QuitRequested) break;
            }
            return ExitOk;
        }
        catch (Exception e) when (!Expected(e))
        {
            // Written while the window is open (its size and driver are facts of the report) and before
            // the log closes (the log says where the report went).
            var report = CrashReport.Write(e, out var why);
            Debug.Log(report != null ? $"stopped on an unexpected error; crash report: {report}" : $"stopped on an unexpected error; no crash report ({why})");
            CrashReport.Current = null;
            // Nothing more reaches the disk, and another copy may start while the message shows.
            Debug.CloseFile();
            prefs.Dispose();
            Crashed(e, report, why, stderr, window);
            return ExitFailure;
        }
        finally
        {
            CrashReport.Current = null;
            game.Dispose();
            Debug.CloseFile();
        }
    }

    /// <summary>
    /// Headless, a replay is done once it has played its tape (or never began within the frames its
    /// tape and the menu take): the line of how it went, and exit 0 only when it ended where its run did.
    /// </summary>
    private static bool ReplayOver(RunTape tape, int frames, TextWriter stdout, out int code)
    {
        code = ExitOk;
        RunReplay? deck = null;
        foreach (var r in SceneManager.ComponentsOfType<RunReplay>())
            if (r.IsAlive && r.Tape == tape) deck = r;
        bool over = deck != null && deck.Over;
        if (!over && frames < tape.Frames + 3600) return false;
        var res = deck != null && deck.Matched ? deck.Played : tape.Result;
        bool matched = deck != null && deck.Matched;
        stdout.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"replay level={tape.Level} frames={deck?.FramePlayed ?? 0} time_left_s={res.TimeLeft:0.0} hits={res.Hits} comfort={res.Comfort:0} stars={res.Stars} matched={(matched ? "yes" : "no")}"));
        code = matched ? ExitOk : ExitFailure;
        return true;
    }
}
