namespace Kerbside.Engine;

/// <summary>
/// What a timed sequence may yield: <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
/// <see cref="WaitUntil"/>, or null for the next frame. The set is closed; anything else stops the
/// sequence with an error at the yield, so a mistyped wait never passes for a one-frame one.
/// </summary>
public abstract class Wait
{
    private protected Wait() { }
}
