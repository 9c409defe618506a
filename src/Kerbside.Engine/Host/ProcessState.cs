namespace Kerbside.Engine;

/// <summary>
/// The one rule for process-wide state: a new host starts as a fresh process would. Every static
/// that a run changes, in the engine, the kits, the game or a test, joins here where it is declared,
/// from its type's static constructor, with what puts it back as a fresh process has it:
/// <code>static Notice() => ProcessState.Join(Reset);</code>
/// A new host runs every reset that has joined, then takes what it is given (its catalogue, backend,
/// store and screen). A type that nothing has touched has not joined yet and needs no reset: its
/// initialisers have not run. Left out on purpose: what a process registers once and keeps (component
/// types, generated assets, icons, the UI theme), caches of content that check which content they hold,
/// and what the entry point sets up for its whole run (the log, the crash report's record of the run).
/// </summary>
public static class ProcessState
{
    private static readonly List<Action> Resets = new();

    /// <summary>Adds a reset that every new host runs; called once, from the static constructor of the type whose state it resets.</summary>
    public static void Join(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Resets) Resets.Add(reset);
    }

    /// <summary>Runs every reset that has joined, in the order they joined (each touches its own type's state only).</summary>
    internal static void Reset()
    {
        Action[] resets;
        lock (Resets) resets = Resets.ToArray();
        foreach (var reset in resets) reset();
    }
}
