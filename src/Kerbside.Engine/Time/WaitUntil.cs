namespace Kerbside.Engine;

/// <summary>Yielded by a timed sequence to wait, a frame at least, until the condition holds; it is asked once a frame.</summary>
public sealed class WaitUntil : Wait
{
    public WaitUntil(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public Func<bool> Condition { get; }
}
