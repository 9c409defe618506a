using System.Diagnostics;
using Kerbside.Engine;
using Kerbside.Game.App;
using Kerbside.Tools;

namespace Kerbside.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (OperatingSystem.IsWindows()) WindowsConsole.UseParent();
        // First of all: changing the C environment is only safe while no other thread may be reading it.
        SoftwareGl.ChooseThreads();
        // KERBSIDE_TRACE_STARTUP=1 reports on standard error how long the first frame took to appear.
        Action? firstFrame = null;
        if (Environment.GetEnvironmentVariable("KERBSIDE_TRACE_STARTUP") == "1")
        {
            var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
            firstFrame = () => Console.Error.WriteLine(
                $"first frame shown {(DateTime.UtcNow - started).TotalMilliseconds:0} ms after the process started");
            StartupTrace.Sink = phase => Console.Error.WriteLine(
                string.Create(System.Globalization.CultureInfo.InvariantCulture, $"startup {phase} {(DateTime.UtcNow - started).TotalMilliseconds:0} ms"));
        }
        // KERBSIDE_TRACE_LOADS=1 and KERBSIDE_TRACE_AUTOPILOT=1 report load times and the autopilot's state there too.
        var traces = new GameApp.Traces(
            Loads: Environment.GetEnvironmentVariable("KERBSIDE_TRACE_LOADS") == "1",
            Autopilot: Environment.GetEnvironmentVariable("KERBSIDE_TRACE_AUTOPILOT") == "1");
        // KERBSIDE_TEST_CRASH=SECONDS forces an error that many seconds into a level, and
        // KERBSIDE_TEST_CRASH_SHOT=FILE saves the message window's picture and closes it: for tests of the crash report.
        var hooks = new GameApp.TestHooks(
            CrashAfterLevelSeconds: float.TryParse(Environment.GetEnvironmentVariable("KERBSIDE_TEST_CRASH"), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out var crashAfter) && crashAfter >= 0 ? crashAfter : null);
        var messageShot = Environment.GetEnvironmentVariable("KERBSIDE_TEST_CRASH_SHOT") is { Length: > 0 } shot ? shot : null;
        // An error on another thread while play runs is reported as one on the main thread would be.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception error && GameApp.Playing) Environment.Exit(GameApp.ReportCrash(error, Console.Error));
        };
        try
        {
            return GameApp.Run(args, () => new RaylibWindowSystem { FirstFrameShown = firstFrame, MessageShot = messageShot },
                Console.Out, Console.Error, ToolCommands.All, traces, hooks);
        }
        catch (WindowException e)
        {
            Console.Error.WriteLine($"kerbside: {e.Message}");
            return GameApp.ExitFailure;
        }
    }
}
