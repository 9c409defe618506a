/*
 * Checks how the player's group and master volumes combine with the volumes the game sets, by
 * reading the numbers that reach a fake audio device. A group volume multiplies a source's own
 * volume, while the master goes out separately through SetMasterVolume. One engine loop and one
 * horn share the device, so each expectation depends on the volumes set before it.
 */
using Kerbside.Engine;
using Kerbside.Tests.Level.Play;
using static Kerbside.Tests.Level.Play.PlayStage;

namespace Kerbside.Tests.Engine;

public class AudioMixerTests
{
    private sealed class Device : IAudioDevice
    {
        /// <summary>
        /// -1 stands for nothing received yet; a null clip in SetLoop puts LastLoop back to it.
        /// </summary>
        public float Master = -1, LastShot = -1, LastLoop = -1;
        public bool Available => true;
        public void PlayOneShot(AudioClip clip, float volume, float pitch) => LastShot = volume;
        public void SetLoop(object owner, AudioClip? clip, float volume, float pitch) => LastLoop = clip == null ? -1 : volume;
        public void SetMasterVolume(float volume) => Master = volume;
        public void SetPaused(bool paused) { }
    }

    [Fact]
    public void The_players_volumes_scale_what_the_game_sets_and_reach_a_playing_loop_at_once()
    {
        var device = new Device();
        New(device);
        var engine = new GameObject("Engine").AddComponent<AudioSource>();
        engine.clip = Assets.Clip("engine");
        engine.loop = true;
        engine.volume = 0.5f;
        engine.group = AudioGroup.Engine;
        engine.Play();
        var horn = new GameObject("Horn").AddComponent<AudioSource>();

        AudioMixer.Set(AudioGroup.Engine, 0.5f);
        Assert.Equal(0.25f, device.LastLoop, 4);
        AudioMixer.Set(AudioGroup.Effects, 0.2f);
        Assert.Equal(0.25f, device.LastLoop, 4); // another group leaves the loop alone
        horn.PlayOneShot(Assets.Clip("horn"), 0.5f);
        // 0.5 for the shot times 0.2 for Effects, the group the horn is in without being given
        // one.
        Assert.Equal(0.1f, device.LastShot, 4);

        AudioListener.volume = 0.5f;
        AudioMixer.Master = 0.5f;
        Assert.Equal(0.25f, device.Master, 4);
        AudioListener.volume = 0f; // the game's silence stays silence whatever the player's master
        Assert.Equal(0f, device.Master);

        engine.Stop();
        AudioMixer.Set(AudioGroup.Engine, 1f);
        Assert.Equal(-1f, device.LastLoop); // a stopped loop is not started again
        // NaN does not get through: Music still reads back as 1.
        AudioMixer.Set(AudioGroup.Music, float.NaN);
        Assert.Equal(1f, AudioMixer.Get(AudioGroup.Music));
    }
}
