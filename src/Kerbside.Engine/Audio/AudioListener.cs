namespace Kerbside.Engine;

/// <summary>Process-wide volume and pause, applied to every sound of every scene.</summary>
public static class AudioListener
{
    private static float _volume = 1f;
    private static bool _pause;

    /// <summary>0 to 1: what the game sets (silence at a time-out, say); the player's master volume scales it.</summary>
    public static float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            Apply();
        }
    }

    internal static void Apply() => Audio.Device.SetMasterVolume(_volume * AudioMixer.Master);

    /// <summary>While true no sound of the game plays.</summary>
    public static bool pause
    {
        get => _pause;
        set
        {
            _pause = value;
            Audio.Device.SetPaused(value);
        }
    }

    static AudioListener() => ProcessState.Join(Reset);

    private static void Reset()
    {
        _volume = 1f;
        _pause = false;
    }
}
