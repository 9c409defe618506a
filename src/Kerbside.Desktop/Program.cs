/*
 * Starts the desktop game by handing the arguments, a window factory and the trace switches to
 * GameApp.Run, whose result becomes the exit code.
 */
using System.Diagnostics;
using Kerbside.Game;

namespace Kerbside.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // KERBSIDE_TRACE_STARTUP=1 reports on standard error how long the first frame took to appear.
        Action? firstFrame = null;
        if (Environment.GetEnvironmentVariable("KERBSIDE_TRACE_STARTUP") == "1")
        {
            // Counted from the start of the process, not of Main, so the runtime's own loading is
            // included.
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
        try
        {
            // The window system starts background work as soon as it is constructed, so pass a
            // factory and let Run decide when.
            return GameApp.Run(args, () => new RaylibWindowSystem { FirstFrameShown = firstFrame }, Console.Out, Console.Error, traces);
        }
        catch (WindowException e)
        {
            // A window that cannot open ends in one readable line and a failure code; other
            // exceptions pass through.
            Console.Error.WriteLine($"kerbside: {e.Message}");
            return GameApp.ExitFailure;
        }
    }
}
