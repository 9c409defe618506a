namespace Kerbside.Engine;

/// <summary>Gives the frames their game time: see <see cref="Time.Clock"/>.</summary>
public interface IGameClock
{
    /// <summary>This frame's step of game time, seconds (0 to <see cref="Time.MaxFrameTime"/>), for a frame that took <paramref name="unscaledDt"/> of real time.</summary>
    float NextStep(float unscaledDt);
}
