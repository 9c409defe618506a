using Kerbside.Engine;

namespace Kerbside.Tests;

/// <summary>
/// The steps every headless fixture advances by, in the real frame loop at the fixed frame time:
/// frames, a wait, a press, a held or tapped key, and a named wait for a condition. Each fixture
/// derives from it, so a test reads the same whichever fixture it starts from, and a wait that runs
/// out names its step.
/// </summary>
public abstract class Driver<TSelf> where TSelf : Driver<TSelf>
{
    protected Driver(EngineHost host) => Host = host;

    public EngineHost Host { get; }

    private TSelf Self => (TSelf)this;

    /// <summary>Runs <paramref name="n"/> frames, calling <paramref name="eachFrame"/> after each.</summary>
    public TSelf Frames(int n = 1, Action? eachFrame = null)
    {
        for (int i = 0; i < n; i++)
        {
            Host.Frame(Time.FixedDeltaTime);
            eachFrame?.Invoke();
        }
        return Self;
    }

    /// <summary>Runs frames for this many seconds of real (unscaled) frame time.</summary>
    public TSelf Wait(float seconds, Action? eachFrame = null) => Frames(FramesIn(seconds), eachFrame);

    /// <summary>
    /// Frames until <paramref name="condition"/> holds (checked before each frame, so one that already
    /// holds costs none), failing with <paramref name="what"/> when <paramref name="timeout"/> seconds of
    /// frame time pass first.
    /// </summary>
    public TSelf Until(string what, Func<bool> condition, float timeout = 20, Action? eachFrame = null)
    {
        int frames = FramesIn(timeout);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return Self;
            Host.Frame(Time.FixedDeltaTime);
            eachFrame?.Invoke();
        }
        if (condition()) return Self;
        throw new Xunit.Sdk.XunitException($"{what}: not within {timeout} s{Where()}");
    }

    /// <summary>What the fixture adds to a failed wait so its message says where things stood.</summary>
    protected virtual string Where() => "";

    /// <summary>Clicks a button by object name as a pointer would (down, then up a frame later), as a script's press does.</summary>
    public TSelf Press(string name)
    {
        foreach (var _ in ScriptRunner.Press("test", name)) Host.Frame(Time.FixedDeltaTime);
        return Self;
    }

    /// <summary>Holds a key down for this many seconds, then lets it go.</summary>
    public TSelf Hold(Key key, float seconds)
    {
        Input.Override.Keys[(int)key] = true;
        Wait(seconds);
        Input.Override.Keys[(int)key] = false;
        return Self;
    }

    /// <summary>A key down for one frame, then up for one.</summary>
    public TSelf Tap(Key key)
    {
        Input.Override.Keys[(int)key] = true;
        Frames(1);
        Input.Override.Keys[(int)key] = false;
        return Frames(1);
    }

    private static int FramesIn(float seconds) => (int)MathF.Round(seconds / Time.FixedDeltaTime);
}
