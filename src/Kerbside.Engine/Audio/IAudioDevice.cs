namespace Kerbside.Engine;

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
