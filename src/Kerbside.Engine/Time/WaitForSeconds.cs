namespace Kerbside.Engine;

/// <summary>Yielded by a timed sequence to wait this many seconds of game time.</summary>
public sealed class WaitForSeconds : Wait
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}
