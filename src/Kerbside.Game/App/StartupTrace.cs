namespace Kerbside.Game.App;

/// <summary>KERBSIDE_TRACE_STARTUP=1: prints on standard error how long after the process started each start-up phase ended.</summary>
public static class StartupTrace
{
    /// <summary>Where phases go; set by the entry point when start-up timing is asked for, else nothing is done.</summary>
    public static Action<string>? Sink { get; set; }

    public static void Mark(string phase) => Sink?.Invoke(phase);
}
