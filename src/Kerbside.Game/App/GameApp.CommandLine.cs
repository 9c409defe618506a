/*
 * Holds the command line's help text, the options a run can be given, and the parser that turns
 * the argument array into them. Parse first looks for a subcommand in the first argument, then
 * walks the remaining arguments in one loop, and last checks which combinations the chosen
 * subcommand needs or refuses. That order matters, because several options are recognised only
 * once the subcommand is known, and the combination checks need every option read. Anything
 * unacceptable ends in a UsageException whose message names the problem, so a returned Options has
 * passed all these checks.
 */
using System.Globalization;
using Kerbside.Engine;
using Kerbside.Game.State;

namespace Kerbside.Game.App;

// The usage text, the options and their parsing.
public static partial class GameApp
{
    /// <summary>
    /// Defaults and limits are typed out here as plain text, such as 1 to 20 for levels and 1000000
    /// for bench frames, while Parse takes them from Campaign.LevelCount and MaxBenchFrames.
    /// Changing either constant, or a default in Options, means changing this text too.
    /// </summary>
    public const string Usage = """
        Kerbside: drive the bus, stop at the stops, beat the clock.

        Usage:
          kerbside [options]
          kerbside bench (--scene NAME | --level L [--autopilot] [--view chase|cab]) --frames N [--headless] [--size WxH] [--content DIR]
          kerbside autopilot (--level N | --all) [--keys] [--headless] [--prefs PATH] [--size WxH] [--content DIR]
          kerbside monkey --seed S --minutes M [--headless] [--size WxH] [--content DIR]
          kerbside soak --minutes M [--headless] [--size WxH] [--content DIR]
          kerbside replay FILE [--headless] [--prefs PATH] [--size WxH] [--content DIR]
          kerbside icon FILE     write the game's 256x256 icon as a PNG (for packaging)

        Options:
          --prefs PATH      the preference file (default: $XDG_CONFIG_HOME/kerbside/prefs.json)
          --size WxH        window size in pixels for this run (default: the saved setting, else 1280x720)
          --fullscreen      start in fullscreen for this run (F11 toggles it while playing)
          --content DIR     read the scene files from DIR instead of the shipped content
          --headless        no window and no audio; frames run back to back at a fixed 1/60 s
          --frames N        stop after N frames (bench: at most 1000000)
          --script FILE     run a script of steps (wait, press, hold, tap, set, sets, shot, dump, quit, autopilot);
                            "hold W,A 2" holds both keys for 2 s, "tap F11" toggles fullscreen as the key does
          --level N         start at the menu and choose level N (1 to 20), then play
          --ad-delay S      seconds the stand-in ad networks take to load an ad (default 1.5)
          --ad-fill F       share of ad requests that are filled, 0 to 1 (default 1)
          --detail LEVEL    high or low for this run (default: the saved setting, else high): low draws less far
          --seed S          monkey: the seed of its random choices (the same seed plays the same run)
          --minutes M       monkey: minutes of game time to play; soak: minutes of real time to run
          --autopilot       bench: the autopilot drives the level's route while the frames are measured
          --view VIEW       bench: chase or cab, the driving camera's view while the frames are measured (default chase)
          --keys            autopilot: drive with the keys as a player does (reacting a quarter second late,
                            seeing 60 m of road ahead), not with the stick along the whole route
          --version         print the version and the checksum of the content, then stop
          --help            show this text

        bench prints: frames=N p50_ms=.. p99_ms=.. max_ms=.. alloc_bytes_per_frame=.. clear_ms=.. cpu_ms=.. draw_ms=..
          draws=.. tris=.. (draw_ms: the median time the main thread took to issue the 3D view; draws and tris
          of the median frame; with --autopilot fewer frames when the bus reaches the finish first)
        autopilot drives level N from the menu to its end and prints
          level=N result=complete|failed|timeout time_s=.. limit_s=.. time_left_s=.. hits=.. comfort=.. stars=..
          (progress is kept in memory unless --prefs is given; exit 0 only when the level was completed);
          with --all it drives every level in turn, one line each, then
          levels=N completed=.. failed=.. timeout=.. time_s=.. hits=.. least_time_left=..% least_stars=..
          (with --keys each line and the summary add kerb_hits=.. furniture_hits=.. after hits=)
        monkey presses random buttons, holds random keys and drives, a line each game minute;
          exit 1 on the first exception, with the frame and what it was doing
        replay plays a saved run again from its start (the best run of each level is kept as
          levelNN.replay in the folder of runs beside the preference file, prefs.json.ghosts), with a
          free camera, then shows its results; a run recorded with other content is refused. Headless it prints
          replay level=N frames=.. time_left_s=.. hits=.. comfort=.. stars=.. matched=yes|no
          (exit 0 only when the replay ended where its run ended)
        soak lets the autopilot play levels back to back, a line of memory figures each minute;
          exit 1 on an exception or when the resident memory grew by more than 3 MB a minute
        Only one copy of the game at a time uses a preference file: a second one is refused (exit 2).
        Exit codes: 0 done, 1 a script step or the game failed, 2 bad command line or scene file.
        """;

    /// <summary>
    /// A plain record of what was asked for. The nullable fields stay null when their option is
    /// absent, which is how Parse tells "not given" from a real value such as a seed of 0.
    /// </summary>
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
        /// <summary>
        /// Width and Height always hold a number, so they cannot show whether 1280x720 was typed or
        /// is just the default; this flag can.
        /// </summary>
        public bool SizeGiven;
        public bool Help;
        public bool Version;
        public string? IconFile;
        /// <summary>The subcommand that runs the game as a tool (bench, autopilot, monkey, soak), or null to play.</summary>
        public string? Tool;
        /// <summary>
        /// Derived from Tool, so these four are right only after Tool is set; the conditional cases
        /// in Parse's switch rely on that.
        /// </summary>
        public bool Bench => Tool == "bench";
        public bool Autopilot => Tool == "autopilot";
        public bool Monkey => Tool == "monkey";
        public bool Soak => Tool == "soak";
        /// <summary>The saved run <c>kerbside replay FILE</c> plays.</summary>
        public string? ReplayFile;
        public int? Seed;
        public float? Minutes;
        public bool AllLevels;
        /// <summary>autopilot: drive through the keyboard as a player would, not the stick.</summary>
        public bool Keys;
        public string? BenchScene;
        /// <summary>
        /// Parse sets neither this nor Hooks: both keep their defaults, with no traces and no
        /// forced error, until the caller fills them in.
        /// </summary>
        public Traces Traces;
        public TestHooks Hooks;

        /// <summary>The host's settings for this run: the load trace, when asked for, on standard error.</summary>
        public HostSettings HostSettings(TextWriter stderr) => new() { LoadTrace = Traces.Loads ? new LoadTrace(stderr) : null };
        /// <summary>
        /// The --autopilot flag given to bench, distinct from Autopilot, which is true for the
        /// autopilot subcommand.
        /// </summary>
        public bool BenchAutopilot;
        public bool BenchCab;
    }

    /// <summary>
    /// What to report on standard error besides errors, as the entry point read it from the process's
    /// environment: load times, and the autopilot's state four times a second.
    /// </summary>
    public readonly record struct Traces(bool Loads, bool Autopilot);

    /// <summary>
    /// What maintainers' tests ask of a run through the environment (never a player by accident): an
    /// error forced from inside a frame this many seconds into a level, to test the crash report.
    /// </summary>
    public readonly record struct TestHooks(float? CrashAfterLevelSeconds);

    /// <summary>The most frames one bench measures: every frame's time is kept for the percentiles (16 MB at most).</summary>
    public const int MaxBenchFrames = 1_000_000;

    /// <summary>
    /// Thrown for a command line that cannot be accepted, with a message meant for the user; the
    /// usage text promises exit code 2 for that.
    /// </summary>
    public sealed class UsageException(string message) : Exception(message);

    /// <summary>
    /// Reads the arguments left to right, so an option given twice keeps its last value. Apart from
    /// --help, the subcommand rules at the end apply whatever the order of the options. An empty
    /// array gives the defaults, an ordinary game.
    /// </summary>
    public static Options Parse(string[] args)
    {
        var o = new Options();
        int i = 0;
        // The "or" joins the patterns inside "is", so the length test guards all four names and an
        // empty array never reaches args[0].
        if (args.Length > 0 && args[0] is "bench" or "autopilot" or "monkey" or "soak")
        {
            o.Tool = args[0];
            i = 1;
        }
        else if (args.Length > 0 && args[0] == "replay")
        {
            // A second argument starting with "--" is taken for an option and not a file, so
            // "replay --headless" reports the missing FILE.
            if (args.Length < 2 || args[1].StartsWith("--", StringComparison.Ordinal)) throw new UsageException("replay needs the FILE of a saved run");
            o.ReplayFile = args[1];
            i = 2;
        }
        else if (args.Length > 0 && args[0] == "icon")
        {
            // Returns straight away, past the option loop and the checks below, which is why
            // exactly two arguments are demanded here.
            if (args.Length != 2 || args[1].StartsWith('-')) throw new UsageException("icon needs one FILE and nothing else");
            o.IconFile = args[1];
            return o;
        }
        // Takes the argument after the option and moves the shared index onto it, so that the
        // loop's own i++ then steps past the value. Calling it twice for one option would consume
        // two arguments.
        string Next(string opt)
        {
            if (i + 1 >= args.Length) throw new UsageException($"{opt} needs a value");
            return args[++i];
        }
        // NumberStyles.None admits digits only: "+5", "-1", " 5" and "1,000" are all refused, and
        // a number too large for an int fails the parse too. Both bounds are inclusive.
        int Int(string opt, string s, int min, int max)
        {
            if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
                throw new UsageException($"{opt}: \"{Echo.Cut(s)}\" is not a whole number from {min} to {max}");
            return v;
        }
        // The range is tested as "not inside" because NaN compares false with everything: v < min
        // || v > max would let it through. Infinity fails against the upper bound. The invariant
        // culture keeps the point as the decimal mark on any machine.
        float Float(string opt, string s, float min, float max)
        {
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v >= min && v <= max))
                throw new UsageException($"{opt}: \"{Echo.Cut(s)}\" is not a number from {min} to {max}");
            return v;
        }
        for (; i < args.Length; i++)
        {
            var a = args[i];
            // A case whose "when" condition is false falls through to default, so --seed without
            // monkey is reported as an unknown option, the same as a misspelt one.
            switch (a)
            {
                case "--prefs": o.Prefs = Next(a); break;
                case "--size":
                    {
                        var s = Next(a);
                        // "1280x720" gives two parts; "1280" and "1280X720" give one and "1x2x3"
                        // gives three, all refused. An empty half, as in "x720", gets past the
                        // count but fails in Int.
                        var parts = s.Split('x');
                        if (parts.Length != 2) throw new UsageException($"--size: \"{Echo.Cut(s)}\" is not WIDTHxHEIGHT, e.g. 1280x720");
                        o.Width = Int(a, parts[0], 320, 7680);
                        o.Height = Int(a, parts[1], 200, 4320);
                        o.SizeGiven = true;
                        break;
                    }
                case "--fullscreen": o.Fullscreen = true; break;
                case "--content": o.Content = Next(a); break;
                case "--headless": o.Headless = true; break;
                // Any positive count is accepted at this point; bench's lower ceiling is applied
                // after the loop.
                case "--frames": o.Frames = Int(a, Next(a), 1, int.MaxValue); break;
                case "--script": o.Script = Next(a); break;
                case "--level": o.Level = Int(a, Next(a), 1, Campaign.LevelCount); break;
                case "--ad-delay": o.AdDelay = Float(a, Next(a), 0, 600); break;
                case "--ad-fill": o.AdFill = Float(a, Next(a), 0, 1); break;
                case "--detail":
                    o.Detail = Next(a);
                    if (o.Detail is not ("high" or "low")) throw new UsageException($"--detail: \"{Echo.Cut(o.Detail)}\" is not high or low");
                    break;
                case "--scene" when o.Bench: o.BenchScene = Next(a); break;
                case "--autopilot" when o.Bench: o.BenchAutopilot = true; break;
                case "--view" when o.Bench:
                    {
                        var v = Next(a);
                        if (v is not ("chase" or "cab")) throw new UsageException($"--view: \"{Echo.Cut(v)}\" is not chase or cab");
                        o.BenchCab = v == "cab";
                        break;
                    }
                case "--seed" when o.Monkey: o.Seed = Int(a, Next(a), 0, int.MaxValue); break;
                // The same option serves both tools, from 0.01 minutes (0.6 seconds) to 1440
                // minutes, a full day.
                case "--minutes" when o.Monkey || o.Soak: o.Minutes = Float(a, Next(a), 0.01f, 24 * 60); break;
                case "--all" when o.Autopilot: o.AllLevels = true; break;
                case "--keys" when o.Autopilot: o.Keys = true; break;
                // Only sets the flag: the loop goes on, so an unknown option beside --help is
                // still an error, while the subcommand requirements below are skipped.
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                default:
                    // A subcommand name in a later place gets its own message, since "unknown
                    // option" would mislead someone who typed "--headless bench".
                    if (a is "bench" or "autopilot" or "monkey" or "soak" or "icon" or "replay") throw new UsageException($"{a} must come first on the command line");
                    throw new UsageException($"unknown option \"{Echo.Cut(a)}\"");
            }
        }
        if (o.Bench && !o.Help)
        {
            // Equal answers mean both or neither was given: with neither it is true == true, with
            // both false == false, and each throws. Just one of the two makes them differ and
            // passes.
            if ((o.BenchScene == null) == (o.Level == null)) throw new UsageException("bench needs one of --scene NAME or --level L");
            if (o.Frames == null) throw new UsageException("bench needs --frames N");
            // A null count has already been refused on the line before, so this comparison has a
            // real number to test.
            if (o.Frames > MaxBenchFrames)
                throw new UsageException($"bench --frames: {o.Frames} is more than the {MaxBenchFrames} frames a bench measures at most");
            if (o.Script != null) throw new UsageException("bench takes no --script");
            if (o.BenchAutopilot && o.Level == null) throw new UsageException("bench --autopilot needs --level L: it drives a level's route");
            if (o.BenchCab && o.Level == null) throw new UsageException("bench --view needs --level L: it is the driving camera's");
        }
        if (o.Autopilot && !o.Help)
        {
            // With neither option this is true == true and with both it is false == false, so both
            // throw. --level alone gives false == true, and --all alone true == false, and they
            // pass.
            if ((o.Level == null) == !o.AllLevels) throw new UsageException("autopilot needs one of --level N or --all");
            if (o.Script != null) throw new UsageException("autopilot takes no --script (a script can use the autopilot step)");
            if (o.Frames != null) throw new UsageException("autopilot takes no --frames: it runs until the level ends");
        }
        if (o.ReplayFile != null && !o.Help && o.Level != null)
            throw new UsageException("replay takes no --level: the saved run says which level it plays");
        // Only monkey has to have a seed; soak cannot be given one, because the switch accepts
        // --seed for monkey alone.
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
}
