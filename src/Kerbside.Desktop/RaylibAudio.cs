/*
 * Plays the engine's clips through raylib, with separate paths for short sounds and loops.
 * PlayOneShot converts a clip to 16-bit samples on first use and keeps its voices on the clip's
 * BackendHandle. SetLoop records what each owner wants to hear, and the stream itself is loaded
 * there or, if the device was not yet open, by a later Update. Volume, pause state and loops may
 * therefore be set before Open, and take effect once the device is ready. Update must run every
 * frame to keep the streams fed, and Close releases the native memory before the device goes.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Kerbside.Engine;
using Raylib_cs;

namespace Kerbside.Desktop;

/// <summary>
/// Sound through raylib. The device opens after the first frame is on screen; without one the game
/// runs silent and says so once. One-shots of a clip overlap through a small pool of aliases; each
/// looping source streams its own seamless loop with its volume and pitch.
/// </summary>
internal sealed unsafe partial class RaylibAudio : IAudioDevice
{
    private const int VoicesPerClip = 4;

    private readonly List<ClipVoices> _clips = new();
    /// <summary>
    /// Keyed by the owner's identity, so two owners that compare equal still get separate loops.
    /// </summary>
    private readonly Dictionary<object, LoopVoice> _loops = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// _opened records that opening was tried, _ready that it worked; native audio calls depend on
    /// the latter.
    /// </summary>
    private bool _opened, _ready, _paused;
    private float _volume = 1f;

    private sealed class ClipVoices
    {
        public Sound[] Voices = [];
        /// <summary>
        /// Marks voices that SetPaused stopped in mid-play, so that resuming leaves the finished
        /// ones alone.
        /// </summary>
        public bool[] PausedByUs = [];
        /// <summary>
        /// Where the next search for a free voice begins.
        /// </summary>
        public int Next;
    }

    private sealed class LoopVoice
    {
        public required AudioClip Clip;
        public float Volume, Pitch;
        public Music Music;
        /// <summary>
        /// Unmanaged copy of the WAV bytes, owned by this voice from Load until Unload.
        /// </summary>
        public IntPtr Data;
        public bool Loaded;
    }

    public bool Available => _ready;

    /// <summary>Opens the device; call once the first frame is shown, on the main thread.</summary>
    public void Open()
    {
        if (_opened) return;
        // Set before the attempt, so a missing device is tried and reported once.
        _opened = true;
        if (OperatingSystem.IsLinux()) Alsa.Quiet();
        Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        if (!_ready)
        {
            Debug.Log("no audio device: the game runs silent");
            return;
        }
        // Apply a volume that was chosen while the device was still closed.
        Raylib.SetMasterVolume(_volume);
    }

    public void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        // A one-shot asked for while silent or paused is dropped, not queued.
        if (!_ready || _paused || clip.Samples.Length == 0) return;
        var v = VoicesOf(clip);
        int n = v.Voices.Length;
        // Used when no voice is free: the one at Next, normally the longest running, is restarted.
        // With Next at 3 the search goes 3, 0, 1, 2.
        int pick = v.Next % n;
        for (int k = 0; k < n; k++)
        {
            int i = (v.Next + k) % n;
            if (!Raylib.IsSoundPlaying(v.Voices[i]))
            {
                pick = i;
                break;
            }
        }
        var s = v.Voices[pick];
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(s, Math.Clamp(pitch, 0.05f, 4f));
        Raylib.PlaySound(s);
        // May equal the number of voices; the remainder taken on the next call wraps it to 0.
        v.Next = pick + 1;
    }

    /// <summary>
    /// Starts, changes or stops the loop of one owner; a null or empty clip stops it. Calling again
    /// with the same clip only updates volume and pitch, so the tune does not restart.
    /// </summary>
    public void SetLoop(object owner, AudioClip? clip, float volume, float pitch)
    {
        _loops.TryGetValue(owner, out var loop);
        if (clip == null || clip.Samples.Length == 0)
        {
            if (loop != null)
            {
                Unload(loop);
                _loops.Remove(owner);
            }
            return;
        }
        if (loop != null && loop.Clip != clip)
        {
            // Free the old stream before its entry is overwritten below, or its native memory
            // would be lost.
            Unload(loop);
            loop = null;
        }
        if (loop == null)
        {
            loop = new LoopVoice { Clip = clip };
            _loops[owner] = loop;
        }
        loop.Volume = Math.Clamp(volume, 0f, 1f);
        loop.Pitch = Math.Clamp(pitch, 0.05f, 4f);
        // With no device the wish stays in _loops, and Update loads it once there is one.
        if (!_ready) return;
        if (!loop.Loaded) Load(loop);
        Raylib.SetMusicVolume(loop.Music, loop.Volume);
        Raylib.SetMusicPitch(loop.Music, loop.Pitch);
    }

    public void SetMasterVolume(float volume)
    {
        _volume = Math.Clamp(volume, 0f, 1f);
        if (_ready) Raylib.SetMasterVolume(_volume);
    }

    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        // Kept even without a device, because Load reads it to start a new stream paused.
        _paused = paused;
        if (!_ready) return;
        foreach (var loop in _loops.Values)
        {
            if (!loop.Loaded) continue;
            if (paused) Raylib.PauseMusicStream(loop.Music);
            else Raylib.ResumeMusicStream(loop.Music);
        }
        foreach (var c in _clips)
        {
            for (int i = 0; i < c.Voices.Length; i++)
            {
                // Remember which voices were really playing: only those are resumed.
                if (paused && Raylib.IsSoundPlaying(c.Voices[i]))
                {
                    Raylib.PauseSound(c.Voices[i]);
                    c.PausedByUs[i] = true;
                }
                else if (!paused && c.PausedByUs[i])
                {
                    Raylib.ResumeSound(c.Voices[i]);
                    c.PausedByUs[i] = false;
                }
            }
        }
    }

    /// <summary>Feeds the looping streams; once a frame.</summary>
    public void Update()
    {
        if (!_ready) return;
        foreach (var loop in _loops.Values)
        {
            // Reached by loops that were set before the device opened.
            if (!loop.Loaded)
            {
                Load(loop);
                Raylib.SetMusicVolume(loop.Music, loop.Volume);
                Raylib.SetMusicPitch(loop.Music, loop.Pitch);
            }
            Raylib.UpdateMusicStream(loop.Music);
        }
    }

    public void Close()
    {
        if (!_ready) return;
        // Streams and sounds must be released while the device is still open.
        foreach (var loop in _loops.Values) Unload(loop);
        _loops.Clear();
        foreach (var c in _clips)
        {
            // Aliases share the sample data of voice 0, so they go first and the sound that owns
            // the data last.
            for (int i = 1; i < c.Voices.Length; i++) Raylib.UnloadSoundAlias(c.Voices[i]);
            if (c.Voices.Length > 0) Raylib.UnloadSound(c.Voices[0]);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
        _ready = false;
    }

    /// <summary>
    /// Returns the clip's voices, building them at first use and registering them in _clips so that
    /// Close can free them.
    /// </summary>
    private ClipVoices VoicesOf(AudioClip clip)
    {
        if (clip.BackendHandle is ClipVoices v) return v;
        var pcm = ToPcm16(clip.Samples);
        Sound first;
        // The samples need pinning just for this call, since raylib copies them into its own
        // buffer.
        fixed (short* p = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)Math.Max(1, clip.SampleRate),
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            first = Raylib.LoadSoundFromWave(wave);
        }
        v = new ClipVoices { Voices = new Sound[VoicesPerClip], PausedByUs = new bool[VoicesPerClip] };
        v.Voices[0] = first;
        // An alias plays on its own but borrows the samples, so overlapping plays cost no further
        // copies.
        for (int i = 1; i < VoicesPerClip; i++) v.Voices[i] = Raylib.LoadSoundAlias(first);
        clip.BackendHandle = v;
        _clips.Add(v);
        return v;
    }

    /// <summary>
    /// Needs a ready device and an unloaded voice. The caller sets volume and pitch afterwards.
    /// </summary>
    private void Load(LoopVoice loop)
    {
        var wav = WavOf(loop.Clip);
        // The stream decodes from this memory as it plays, so it must not move or be freed
        // meanwhile; a managed array could do both.
        loop.Data = Marshal.AllocHGlobal(wav.Length);
        Marshal.Copy(wav, 0, loop.Data, wav.Length);
        fixed (byte* ext = ".wav\0"u8) loop.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)loop.Data, wav.Length);
        loop.Music.Looping = true;
        loop.Loaded = true;
        Raylib.PlayMusicStream(loop.Music);
        // A loop begun during a pause stays silent until SetPaused(false) resumes it.
        if (_paused) Raylib.PauseMusicStream(loop.Music);
    }

    // A long loop (the menu's tune is a minute) would be packed again at every start: keep it packed.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AudioClip, byte[]> Wavs = new();

    /// <summary>
    /// Packs the clip on first request. The table holds clips weakly, so the bytes can go when the
    /// clip does.
    /// </summary>
    private static byte[] WavOf(AudioClip clip) => Wavs.GetValue(clip, ToWav);

    /// <summary>
    /// Does nothing for a voice that was never loaded. The buffer is freed after the stream, which
    /// reads from it.
    /// </summary>
    private static void Unload(LoopVoice loop)
    {
        if (!loop.Loaded) return;
        Raylib.StopMusicStream(loop.Music);
        Raylib.UnloadMusicStream(loop.Music);
        Marshal.FreeHGlobal(loop.Data);
        loop.Data = IntPtr.Zero;
        loop.Loaded = false;
    }

    private static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        // Clamp first, as a sample beyond full scale would overflow a short. 1 becomes 32767 and
        // -1 becomes -32767.
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
        return pcm;
    }

    /// <summary>A mono 16-bit WAV file in memory; the decoder reads it in place, so it must outlive the stream.</summary>
    private static byte[] ToWav(AudioClip clip)
    {
        var pcm = ToPcm16(clip.Samples);
        int dataBytes = pcm.Length * 2;
        // 44 bytes of header, then the samples: 1000 samples make 2000 data bytes and an array of
        // 2044.
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        // The format block: 16 bytes long, type 1 (plain PCM), one channel.
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        int rate = Math.Max(1, clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        // Bytes per second, then bytes per frame: one channel of 2-byte samples.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        MemoryMarshal.AsBytes(pcm.AsSpan()).CopyTo(s[44..]);
        return b;
    }

    /// <summary>
    /// ALSA prints a few dozen lines to standard error when there is no sound card; the one line of
    /// our own says it better. Its error handler is a C variadic function: one that ignores the
    /// variable arguments can stand in for it.
    /// </summary>
    private static partial class Alsa
    {
        public static void Quiet()
        {
            try
            {
                // The library is looked up at this first call, so a system without ALSA fails here
                // and is let pass.
                _ = snd_lib_error_set_handler(&Ignore);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
        }

        /// <summary>
        /// Called from native code with the C convention, where the caller clears the arguments, so
        /// the extra ones do no harm.
        /// </summary>
        [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
        private static void Ignore(byte* file, int line, byte* function, int err, byte* format)
        {
        }

        [LibraryImport("libasound.so.2")]
        private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);
    }
}
