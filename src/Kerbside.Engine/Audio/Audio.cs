namespace Kerbside.Engine;

/// <summary>A sound generated in code: mono samples from -1 to 1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
    public object? BackendHandle { get; set; }
    public override string ToString() => Name;
}

/// <summary>The sound output; with no device every call is silent.</summary>
public interface IAudioDevice
{
    bool Available { get; }
    void PlayOneShot(AudioClip clip, float volume, float pitch);
    /// <summary>Starts, updates or (with a null clip) stops the looping sound of one source.</summary>
    void SetLoop(object owner, AudioClip? clip, float volume, float pitch);
    void SetMasterVolume(float volume);
    void SetPaused(bool paused);
}

/// <summary>No device: plays nothing.</summary>
public sealed class SilentAudio : IAudioDevice
{
    public bool Available => false;
    public void PlayOneShot(AudioClip clip, float volume, float pitch) { }
    public void SetLoop(object owner, AudioClip? clip, float volume, float pitch) { }
    public void SetMasterVolume(float volume) { }
    public void SetPaused(bool paused) { }
}

/// <summary>Which of the player's volume controls a sound answers to (besides the master volume).</summary>
public enum AudioGroup
{
    Effects,
    Engine,
    Music,
}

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

    internal static void Reset()
    {
        _master = 1f;
        Array.Fill(Groups, 1f);
        Looping.Clear();
    }
}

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

    internal static void Reset()
    {
        _volume = 1f;
        _pause = false;
    }
}

/// <summary>The audio device and a record of what was played, for tests.</summary>
public static class Audio
{
    public readonly record struct Played(string Clip, string Source, float VolumeScale, float Volume);

    private static readonly List<Played> PlayLog = new();

    public static IAudioDevice Device { get; internal set; } = new SilentAudio();

    /// <summary>Every one-shot started since start (kept only while <see cref="Recording"/> is on).</summary>
    public static IReadOnlyList<Played> Log => PlayLog;
    public static bool Recording { get; set; }

    internal static void Reset(IAudioDevice device)
    {
        Device = device;
        PlayLog.Clear();
        Recording = false;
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

/// <summary>Plays clips at its object: one-shots that overlap, and one optional looping sound.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    [Range(0, 10)]
    public float volume = 1f;
    [Range(0.01, 10)]
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake;
    /// <summary>The player's volume control this source answers to.</summary>
    public AudioGroup group;
    private bool _playing;

    public bool isPlaying => _playing;

    /// <summary>Plays a clip once on top of whatever this source already plays.</summary>
    public void PlayOneShot(AudioClip? c, float volumeScale = 1f)
    {
        if (c == null) return;
        var v = volume * volumeScale;
        Audio.Record(c, this, volumeScale, v);
        if (AudioListener.pause) return;
        Audio.Device.PlayOneShot(c, v * AudioMixer.Get(group), pitch);
    }

    public void Play()
    {
        if (clip == null) return;
        if (!loop)
        {
            PlayOneShot(clip);
            return;
        }
        _playing = true;
        AudioMixer.Started(this);
        ApplyLoop();
    }

    internal void ApplyLoop()
    {
        if (_playing) Audio.Device.SetLoop(this, clip, volume * AudioMixer.Get(group), pitch);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        AudioMixer.Stopped(this);
        Audio.Device.SetLoop(this, null, 0, 1);
    }

    /// <summary>Sets the looping sound's volume and pitch now (the engine sound follows the revs).</summary>
    public void SetLoopLevel(float newVolume, float newPitch)
    {
        volume = newVolume;
        pitch = newPitch;
        ApplyLoop();
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();
}
