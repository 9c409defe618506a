namespace Kerbside.Engine;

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
