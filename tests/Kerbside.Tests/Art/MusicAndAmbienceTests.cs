/*
 * Checks the looping clips twice over: as raw samples, and as a player would hear them in a
 * running scene. The sample tests measure length, loudness, the step at the seam and pitch
 * straight from the clip. The play tests set an Ear as Audio.Device through beforeLoad, so that
 * loops started during the load are recorded too, and then ask Heard for the loudness under a
 * clip's name. They call Samples beforehand for the loops they listen to, so those clips exist
 * before the scene asks for them. The last test feeds small scene files to the catalog and checks
 * which object and field a wiring error names.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.App;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level;
using Kerbside.Tests.Engine;

namespace Kerbside.Tests.Art;

/// <summary>The menu's tune and the levels' ambience: the loops themselves, and what a player would hear where.</summary>
public sealed class MusicAndAmbienceTests
{
    /// <summary>
    /// Samples per second, used to turn sample counts into seconds and pitches into filter steps; a
    /// clip made at another rate would be measured wrongly in both.
    /// </summary>
    private const int Rate = 22050;

    /// <summary>A device that keeps what it was told the way a speaker would: the loops, the master volume, the pause.</summary>
    private sealed class Ear : IAudioDevice
    {
        /// <summary>
        /// Keyed by reference, so two owners that compare equal still hold a loop each; a second
        /// call from the same owner replaces its entry.
        /// </summary>
        public readonly Dictionary<object, (AudioClip Clip, float Volume)> Loops = new(ReferenceEqualityComparer.Instance);
        public float Master = 1;
        public bool Paused;
        public bool Available => true;
        public void PlayOneShot(AudioClip clip, float volume, float pitch) { }

        /// <summary>
        /// A null clip is how an owner stops its loop. Any other call overwrites the entry, so
        /// Heard works from the latest volume; the pitch is not kept.
        /// </summary>
        public void SetLoop(object owner, AudioClip? clip, float volume, float pitch)
        {
            if (clip == null) Loops.Remove(owner);
            else Loops[owner] = (clip, volume);
        }

        public void SetMasterVolume(float volume) => Master = volume;
        public void SetPaused(bool paused) => Paused = paused;

        /// <summary>The loudness the player hears of each clip now.</summary>
        public float Heard(string clip)
        {
            if (Paused) return 0;
            float v = 0;
            // Adds up the owners playing the same clip. A clip without a loop also gives 0, so a
            // zero alone does not tell a stopped loop from a silenced one.
            foreach (var (c, volume) in Loops.Values)
                if (c.Name == clip) v += volume * Master;
            return v;
        }
    }

    private static float[] Samples(string name)
    {
        // The sample tests start no GameRun, so the game's set-up has to be done here before a
        // clip is asked for by name.
        GameSetup.RegisterOnce();
        return Assets.Clip(name).Samples;
    }

    private static double Rms(ReadOnlySpan<float> s)
    {
        // Summed in double, since a minute of small squares would lose precision in a float. An
        // empty span gives 0 rather than NaN, because the divisor is at least 1.
        double e = 0;
        foreach (var v in s) e += (double)v * v;
        return Math.Sqrt(e / Math.Max(1, s.Length));
    }

    [Theory]
    [InlineData("menu_music", 30, 60)]
    [InlineData("amb_city", 5, 30)]
    [InlineData("amb_country", 5, 30)]
    [InlineData("amb_water", 5, 30)]
    [InlineData("amb_traffic", 5, 30)]
    public void Each_loop_is_in_range_steady_and_meets_itself_at_the_seam(string name, float minSeconds, float maxSeconds)
    {
        var s = Samples(name);
        Assert.InRange(s.Length / (float)Rate, minSeconds, maxSeconds);
        float peak = s.Max(MathF.Abs);
        // The lower bound catches a loop that came out nearly silent, the upper one a loop with
        // little headroom left below 1.
        Assert.InRange(peak, 0.2f, 0.8f);
        // Steady: no second of it drops out or blares (the wind may gust, a few times quieter at its calmest).
        var seconds = Enumerable.Range(0, s.Length / Rate).Select(k => Rms(s.AsSpan(k * Rate, Rate))).ToArray();
        // The whole-number division above drops a trailing part second: a loop of 5.5 s is judged
        // on five values, and its last half second only by the seam checks.
        Assert.True(seconds.Min() > 0.01, $"{name}: a second at rms {seconds.Min():0.000}");
        Assert.True(seconds.Max() < 0.3, $"{name}: a second at rms {seconds.Max():0.000}");
        // The seam: the step from the last sample back to the first, and the last steps before it, are
        // no bigger than all but the rarest steps inside the loop (a click would stand out).
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // A loop of 30 s has 661,499 steps, so this takes index 660,837 and leaves 661 steps at or
        // above it.
        float rare = steps[(int)(steps.Length * 0.999)];
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= rare, $"{name}: seam step {seam:0.0000}, 99.9% of steps are under {rare:0.0000}");
        // Covers the last three steps, s[^2] to s[^1] back to s[^4] to s[^3]. A jump placed just
        // ahead of the end would slip past the seam step alone.
        for (int i = 1; i <= 3; i++)
            Assert.True(MathF.Abs(s[^i] - s[^(i + 1)]) <= rare, $"{name}: a step of {MathF.Abs(s[^i] - s[^(i + 1)]):0.0000} just before the seam");
        // Compares the 2,205 samples on each side of the seam: loudness may change about threefold
        // either way. The 1e-6 avoids dividing by zero, and a silent ending still fails, as the
        // ratio becomes huge or, with a silent start too, 0.
        double before = Rms(s.AsSpan(s.Length - Rate / 10)), after = Rms(s.AsSpan(0, Rate / 10));
        Assert.InRange(after / Math.Max(before, 1e-6), 0.33, 3.0);
    }

    [Fact]
    public void The_tune_keeps_to_G_major_with_its_melody_on_top()
    {
        var s = Samples("menu_music");
        // Pitch-class energy over 0.1 s blocks, octaves 3 to 6.
        var chroma = new double[12];
        // The pitch formula below counts semitones from A4: class 9 in octave 4 gives 69 - 69 = 0
        // and so 440 Hz, while class 0 in octave 3 gives 48 - 69 = -21 and about 130.8 Hz.
        int block = Rate / 10;
        // Measures one block in four, 0.1 s out of every 0.4 s, to keep the 48 filters per block
        // affordable. The condition leaves out a last part block, which AsSpan could not slice.
        for (int start = 0; start + block <= s.Length; start += block * 4)
            for (int pc = 0; pc < 12; pc++)
                for (int octave = 3; octave <= 6; octave++)
                    chroma[pc] += Goertzel(s.AsSpan(start, block), 440 * Math.Pow(2, (12 * (octave + 1) + pc - 69) / 12.0));
        int[] outOfKey = [1, 3, 5, 8, 10]; // C#, D#, F, G#, A#
        double total = chroma.Sum(), stray = outOfKey.Sum(pc => chroma[pc]);
        // Some stray energy is unavoidable: a 0.1 s block resolves about 10 Hz, yet C3 and C#3 lie
        // only 7.8 Hz apart, so low notes leak into their neighbours.
        Assert.True(stray < total * 0.06, $"{stray / total:P1} of the pitched energy lies outside the key");
        // The first note of the tune is B4, over the G chord's low G.
        var first = s.AsSpan(0, Rate / 4);
        // 523.3 Hz is C5, the semitone above B4. A quarter second resolves about 4 Hz, enough to
        // part the two, and four times the power means twice the amplitude.
        Assert.True(Goertzel(first, 493.9) > 4 * Goertzel(first, 523.3), "the tune does not open on B");
    }

    private static double Goertzel(ReadOnlySpan<float> s, double f)
    {
        // Goertzel's recursion measures the power at one frequency without a full transform; a
        // holds the newest state and b the one before. A sine of amplitude A over N samples gives
        // about A * A * N / 4, so only spans of equal length can be compared.
        double w = 2 * Math.PI * f / Rate, c = 2 * Math.Cos(w), a = 0, b = 0;
        foreach (var v in s)
        {
            var x = v + c * a - b;
            b = a;
            a = x;
        }
        return (a * a + b * b - c * a * b) / s.Length;
    }

    [Fact]
    public void The_tune_plays_on_the_menu_in_the_music_group_holds_while_muted_and_ends_with_the_menu()
    {
        var ear = new Ear();
        Samples("menu_music"); // made already, so the test does not wait on a worker
        var run = GameRun.Start("Sample", beforeLoad: () => Audio.Device = ear).Frames(2);
        var music = GameRun.Comp<MenuMusic>();
        Assert.True(music.Playing);
        Assert.Equal(AudioGroup.Music, music.source.group);
        run.Wait(3);
        Assert.Equal(0.5f, ear.Heard("menu_music"), 3);

        AudioMixer.Set(AudioGroup.Music, 0.4f);
        // No frame runs between the change and this check, so the mixer has to reach the device at
        // once: 0.5 * 0.4 = 0.2.
        Assert.Equal(0.2f, ear.Heard("menu_music"), 3);
        AudioMixer.Set(AudioGroup.Effects, 0f);
        Assert.Equal(0.2f, ear.Heard("menu_music"), 3);
        // Both groups go back to 1 because the check after unmuting expects the full 0.5 again.
        AudioMixer.Set(AudioGroup.Music, 1f);
        AudioMixer.Set(AudioGroup.Effects, 1f);

        run.Press("audiolistenerMUTe");
        Assert.Equal(0f, ear.Heard("menu_music"));
        run.Press("audiolistenerON");
        Assert.Equal(0.5f, ear.Heard("menu_music"), 3);

        run.Host.LoadScene(run.Host.Catalog.Build[1]);
        run.Frames(2);
        Assert.Equal(0f, ear.Heard("menu_music"));
        Assert.Empty(SceneManager.ComponentsOfType<MenuMusic>());
    }

    [Theory]
    [InlineData(1, "amb_city", false)]
    [InlineData(6, "amb_city", true)]
    [InlineData(11, "amb_country,amb_traffic", true)]
    [InlineData(16, "amb_country", true)]
    public void Each_map_has_its_own_air_quiet_under_the_engine(int level, string beds, bool water)
    {
        var ear = new Ear();
        foreach (var b in beds.Split(',')) Samples(b);
        Samples("amb_water");
        var run = GameRun.Level(level, beforeLoad: () => Audio.Device = ear).Frames(2);
        var air = GameRun.Comp<Ambience>();
        // Both sides are sorted, so the order of the sources is free but a missing or doubled bed
        // fails. Without water WaterSource is null and the filter removes nothing.
        Assert.Equal(beds.Split(',').Order(), air.Sources.Where(s => s != air.WaterSource).Select(s => s.clip!.Name).Order());
        Assert.Equal(water, air.WaterSource != null);
        Assert.All(air.Sources, s => Assert.Equal(AudioGroup.Effects, s.group));
        Assert.Equal(0f, ear.Heard("menu_music"));
        run.Wait(2);

        // At the loudest (the water at full, as at its edge) the air stays under the engine at idle.
        double engine = Rms(Samples("engine")) * 0.25;
        // Different sounds add by power, not by amplitude: beds at rms 0.03 and 0.04 make 0.05
        // together, not 0.07.
        double air2 = 0;
        foreach (var s in air.Sources)
        {
            // The water's present volume depends on where the bus stands, so its ceiling is used
            // instead. For the same reason the next line does not require it to be heard.
            float v = s == air.WaterSource ? air.waterVolume : s.volume;
            if (s != air.WaterSource) Assert.True(ear.Heard(s.clip!.Name) > 0, $"{s.clip!.Name} is not heard");
            air2 += Math.Pow(Rms(s.clip!.Samples) * v, 2);
        }
        Assert.True(Math.Sqrt(air2) < engine, $"level {level}: the air at rms {Math.Sqrt(air2):0.000} drowns the idling engine at {engine:0.000}");

        // The time-out's silence holds over the air.
        AudioListener.volume = 0;
        // The frames give the components a chance to update, and none of those updates may bring
        // the sound back.
        run.Frames(2);
        Assert.All(air.Sources, s => Assert.Equal(0f, ear.Heard(s.clip!.Name)));
    }

    [Fact]
    public void Behind_the_pause_card_the_engine_and_the_air_fall_quiet_and_come_back_on_resume()
    {
        var ear = new Ear();
        Samples("amb_city");
        var run = GameRun.Level(1, beforeLoad: () => Audio.Device = ear).Wait(2);
        // Both must sound before the pause, or the zeros below would prove nothing.
        Assert.True(ear.Heard("amb_city") > 0 && ear.Heard("engine") > 0);

        var ui = GameRun.Comp<Game_ui>();
        ui.Pause();
        // Paused, game time barely moves: count real frames.
        run.Frames(5);
        Assert.True(ear.Heard("engine") > 0, "the hush is a fade, not a cut");
        // With the five frames above, the fade has 25 frames to reach exactly zero.
        run.Frames(20);
        Assert.Equal(0f, ear.Heard("amb_city"));
        Assert.Equal(0f, ear.Heard("engine"));

        ui.Resume();
        run.Frames(20);
        Assert.True(ear.Heard("amb_city") > 0 && ear.Heard("engine") > 0);
    }

    [Fact]
    public void The_water_grows_louder_as_the_bus_nears_the_canal_and_lake()
    {
        var ear = new Ear();
        Samples("amb_water");
        Samples("amb_city");
        var run = GameRun.Level(6, beforeLoad: () => Audio.Device = ear).Frames(2);
        var air = GameRun.Comp<Ambience>();
        // The canal runs the width of the map between z 18 and 72.
        float[] gains = [air.WaterGain(new Vector3(0, 0, -300)), air.WaterGain(new Vector3(0, 0, -40)), air.WaterGain(new Vector3(0, 0, 0)), air.WaterGain(new Vector3(0, 0, 40))];
        Assert.Equal(0f, gains[0]);
        // From the near edge at z 18 the first three points are 318, 58 and 18 away, and the last
        // lies over the water, so the gain must rise strictly.
        Assert.True(gains[0] < gains[1] && gains[1] < gains[2] && gains[2] < gains[3], string.Join(", ", gains));
        Assert.Equal(1f, gains[3]);

        // The heard level follows the bus.
        var bus = GameRun.Obj("Bus");
        Placement.Teleport(bus, new Vector3(0, 2, -300), Quaternion.Identity);
        run.Wait(2);
        Assert.Equal(0f, ear.Heard("amb_water"));
        Placement.Teleport(bus, new Vector3(0, 2, 0), Quaternion.Identity);
        run.Frames(1);
        // The gain is taken at the bus's actual position, which may have shifted during the frame.
        // The next line keeps this from passing as 0 = 0.
        Assert.Equal(air.waterVolume * air.WaterGain(bus.Transform.Position), ear.Heard("amb_water"), 2);
        Assert.True(ear.Heard("amb_water") > 0.1f);
    }

    /// <summary>
    /// Each row holds the tune and the maps as raw JSON, quotes included, since they are pasted
    /// into the scene text. Then come the object, the field and part of the message expected; a
    /// null object marks wiring that must load.
    /// </summary>
    public static TheoryData<string, string, string?, string?, string> Wiring => new()
    {
        { "\"menu_music\"", """[ { "map": "city1", "clips": ["amb_city"], "volumes": [0.2] } ]""", null, null, "" },
        { "\"menu_tune\"", "[]", "Music", "MenuMusic.tune", "\"menu_tune\" is not one of the game's long clips" },
        { "\"menu_music\"", """[ { "map": "city1", "clips": ["amb_town"], "volumes": [0.2] } ]""", "Air", "Ambience.maps[0].clips[0]", "\"amb_town\" is not one of" },
        { "\"menu_music\"", """[ { "map": "city1", "clips": ["amb_city", "amb_water"], "volumes": [0.2] } ]""", "Air", "Ambience.maps[0].volumes", "needs one volume per clip: 2 clips, 1 volumes" },
        { "\"menu_music\"", """[ { "map": "city1", "clips": ["amb_city"], "volumes": [3] } ]""", "Air", "Ambience.maps[0].volumes[0]", "3 is not between 0 and 1" },
    };

    [Theory]
    [MemberData(nameof(Wiring))]
    public void Music_or_air_wired_wrong_stops_the_load_naming_object_and_field_and_wired_right_runs_with_no_map(
        string tune, string maps, string? path, string? field, string words)
    {
        GameSetup.RegisterOnce();
        using var content = new TempContent(
            ("build.json", """{ "first": "scenes/first.json", "scenes": [] }"""),
            ("scenes/first.json", $$"""
                { "scene": "Sounds", "objects": [
                  { "id": "Bus" },
                  { "id": "Music", "components": [ { "type": "AudioSource" }, { "type": "MenuMusic", "source": "Music", "tune": {{tune}} } ] },
                  { "id": "Air", "components": [ { "type": "Ambience", "listener": "Bus", "maps": {{maps}} } ] }
                ] }
                """));
        if (path == null)
        {
            SceneCatalog.Open(content.Dir).ValidateAll();
            GameRun.Start("Sounds", catalog: SceneCatalog.Open(content.Dir)).Frames(3);
            // The scene has no map, so even a valid entry for city1 must start no source.
            Assert.Empty(GameRun.Comp<Ambience>().Sources);
            return;
        }
        // Validation alone must find the error; no scene is started for the faulty rows.
        var e = Assert.Throws<SceneLoadException>(() => SceneCatalog.Open(content.Dir).ValidateAll());
        Assert.Equal(path, e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains(words, e.Message);
    }
}
