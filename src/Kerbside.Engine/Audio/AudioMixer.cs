namespace Kerbside.Engine;

/// <summary>
/// The player's volume controls: a master volume and one per group, 0 to 1. They scale what the
/// game itself sets (<see cref="AudioListener.volume"/>, each source's volume) and apply at once,
/// looping sounds included.
/// </summary>
public static class AudioMixer
{
    private static float _master = 1f;
    private static readonly float[] Groups = [1f, 1f, 1f];
    private static readonly List<AudioSource> Looping = new();

    public static float Master
    {
        get => _master;
        set
        {
            _master = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f);
            AudioListener.Apply();
        }
    }

    public static float Get(AudioGroup group) => Groups[(int)group];

    public static void Set(AudioGroup group, float volume)
    {
        Groups[(int)group] = Math.Clamp(float.IsNaN(volume) ? 1f : volume, 0f, 1f);
        for (int i = 0; i < Looping.Count; i++) Looping[i].ApplyLoop();
    }

    internal static void Started(AudioSource source)
    {
        if (!Looping.Contains(source)) Looping.Add(source);
    }

    internal static void Stopped(AudioSource source) => Looping.Remove(source);

    static AudioMixer() => ProcessState.Join(Reset);

    private static void Reset()
    {
        _master = 1f;
        Array.Fill(Groups, 1f);
        Looping.Clear();
    }
}
