/*
 * Accepts every audio call and does nothing, so Audio and Backend can start with a non-null
 * default device.
 */
namespace Kerbside.Engine;

/// <summary>No device: plays nothing.</summary>
public sealed class SilentAudio : IAudioDevice
{
    public bool Available => false;
    public void PlayOneShot(AudioClip clip, float volume, float pitch) { }
    public void SetLoop(object owner, AudioClip? clip, float volume, float pitch) { }
    public void SetMasterVolume(float volume) { }
    public void SetPaused(bool paused) { }
}
