namespace Kerbside.Engine;

/// <summary>The audio device and a record of what was played, for tests.</summary>
public static class Audio
{
    public readonly record struct Played(string Clip, string Source, float VolumeScale, float Volume);

    private static readonly List<Played> PlayLog = new();

    public static IAudioDevice Device { get; internal set; } = new SilentAudio();

    /// <summary>Every one-shot started since start (kept only while <see cref="Recording"/> is on).</summary>
    public static IReadOnlyList<Played> Log => PlayLog;
    public static bool Recording { get; set; }

    static Audio() => ProcessState.Join(static () =>
    {
        PlayLog.Clear();
        Recording = false;
    });

    /// <summary>Plays through the new host's device, at full volume and not paused.</summary>
    internal static void Use(IAudioDevice device)
    {
        Device = device;
        device.SetMasterVolume(1f);
        device.SetPaused(false);
    }

    internal static void Record(AudioClip clip, AudioSource source, float scale, float volume) => Record(clip, source.GameObject.Name, scale, volume);

    private static void Record(AudioClip clip, string source, float scale, float volume)
    {
        if (Recording) PlayLog.Add(new Played(clip.Name, source, scale, volume));
    }

    /// <summary>Name a sound played by no object (the interface's clicks) stands under in the log.</summary>
    public const string NoSource = "(interface)";

    /// <summary>Plays a clip that belongs to no object, such as a button's click, unless the listener is paused.</summary>
    public static void PlayFlat(AudioClip clip, float volume, AudioGroup group = AudioGroup.Effects)
    {
        Record(clip, NoSource, 1f, volume);
        if (AudioListener.pause) return;
        Device.PlayOneShot(clip, volume * AudioMixer.Get(group), 1f);
    }
}
