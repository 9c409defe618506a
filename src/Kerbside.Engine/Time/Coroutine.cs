/*
 * Keeps one sequence's iterator and its pending wait, which Coroutines rewrites after a yield.
 */
namespace Kerbside.Engine;

/// <summary>A running timed sequence.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner, IEnumerator<object?> routine)
    {
        Owner = owner;
        Routine = routine;
    }

    internal readonly Component Owner;
    internal readonly IEnumerator<object?> Routine;
    /// <summary>
    /// On the unscaled clock when Realtime is set, otherwise the scaled one.
    /// </summary>
    internal double ResumeAt;
    internal int ResumeFrame;
    internal bool Realtime;
    internal Func<bool>? Until;
    internal bool Launched;
    /// <summary>
    /// Setting this stops the sequence; ResumeDue later drops it.
    /// </summary>
    public bool IsDone { get; internal set; }
}
