namespace Kerbside.Engine;

/// <summary>Process-wide time. The time scale survives scene loads; frame deltas are set by the host each frame.</summary>
public static class Time
{
    /// <summary>The length of one physics step, in scaled seconds.</summary>
    public const float FixedDeltaTime = 1f / 60f;

    /// <summary>Longest real frame time the loop accepts; a longer stall counts as this much.</summary>
    public const float MaxFrameTime = 0.1f;

    static Time() => ProcessState.Join(Reset);

    internal static double ScaledClock;
    internal static double UnscaledClock;

    /// <summary>Multiplies real time into game time; 0 stops physics, countdowns and timed sequences.</summary>
    public static float TimeScale { get; set; } = 1f;

    /// <summary>This frame's step in game time: real frame time (capped) times the time scale.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>This frame's real step, capped, not touched by the time scale.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    public static int FrameCount { get; internal set; }

    /// <summary>Game seconds since start.</summary>
    public static float Elapsed => (float)ScaledClock;

    /// <summary>Real seconds since start, as the frames counted them.</summary>
    public static float UnscaledElapsed => (float)UnscaledClock;

    /// <summary>How far the frame stands between the last two physics steps, 0 to 1, for drawing moving bodies smoothly.</summary>
    public static float InterpolationAlpha { get; internal set; }

    /// <summary>
    /// When set, gives each frame's step of game time in place of real time times the time scale: a
    /// recorded run played back frame for frame. Real time still runs as the frames come. A new host
    /// clears it.
    /// </summary>
    public static IGameClock? Clock { get; set; }

    private static void Reset()
    {
        ScaledClock = 0;
        UnscaledClock = 0;
        TimeScale = 1f;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        FrameCount = 0;
        InterpolationAlpha = 0;
        Clock = null;
    }

    internal static void BeginFrame(float realDt)
    {
        if (!(realDt >= 0)) realDt = 0;
        var unscaled = MathF.Min(realDt, MaxFrameTime);
        UnscaledDeltaTime = unscaled;
        if (Clock == null) DeltaTime = unscaled * TimeScale;
        else
        {
            var step = Clock.NextStep(unscaled);
            DeltaTime = step >= 0 && step <= MaxFrameTime ? step : 0;
        }
        UnscaledClock += unscaled;
        ScaledClock += DeltaTime;
        FrameCount++;
    }
}
