using Kerbside.Engine;
using Kerbside.Game.Level.Map;

namespace Kerbside.Game.Art;

/// <summary>The game's sounds, made from sine waves and noise when first played.</summary>
internal static class SoundBank
{
    private const int Rate = 22050;

    public static void Register()
    {
        Assets.RegisterClip("click", Click);
        Assets.RegisterClip("horn", Horn);
        Assets.RegisterClip("car_horn", () => CarHorn("car_horn"));
        Assets.RegisterClip("horn_car", () => CarHorn("horn_car"));
        Assets.RegisterClip("door", Door);
        Assets.RegisterClip("hit", Hit);
        Assets.RegisterClip("engine", Engine);
        Assets.RegisterClip("chime", Chime);
        Assets.RegisterClip("coin", Coin);
        Assets.RegisterClip("fail", Fail);
        Assets.RegisterClip("thud", Thud);
        Assets.RegisterClip("splash", Splash);
        foreach (var name in LongClips.Keys) Assets.RegisterClip(name, () => Later(name).Result);
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    private static float Env(float t, float attack, float length) =>
        t < attack ? t / attack : MathF.Max(0, 1 - (t - attack) / MathF.Max(1e-4f, length - attack));

    private static AudioClip Click()
    {
        var s = Buffer(0.05f);
        var rng = new Rng(3);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            s[i] = (MathF.Sin(MathF.Tau * 1400 * t) * 0.6f + (rng.Next() - 0.5f) * 0.3f) * MathF.Exp(-t * 90) * 0.5f;
        }
        return new AudioClip("click", s, Rate);
    }

    /// <summary>A bus's two-note air horn, a little rough.</summary>
    private static AudioClip Horn()
    {
        var s = Buffer(0.7f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float a = Square(t * 311) * 0.5f + Square(t * 392) * 0.5f;
            s[i] = a * Env(t, 0.02f, 0.7f) * 0.35f;
        }
        return new AudioClip("horn", s, Rate);
    }

    /// <summary>A car's short double beep: higher, softer and quicker than the bus's horn.</summary>
    private static AudioClip CarHorn(string name)
    {
        var s = Buffer(0.34f);
        const float beep = 0.12f, gap = 0.08f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float local = t < beep ? t : t - beep - gap;
            if (local < 0 || local > beep) continue;
            // Two notes a major third apart, half square and half sine so the edge is not harsh.
            float a = 0;
            foreach (var f in (ReadOnlySpan<float>)[523f, 659f])
                a += Square(local * f) * 0.35f + MathF.Sin(MathF.Tau * f * local) * 0.65f;
            s[i] = a * 0.5f * Env(local, 0.006f, beep) * 0.3f;
        }
        return new AudioClip(name, s, Rate);
    }

    /// <summary>The doors: a pneumatic hiss of air, then a soft two-note chime.</summary>
    private static AudioClip Door()
    {
        var s = Buffer(1.3f);
        var rng = new Rng(9);
        float slow = 0, fast = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // Noise with its low end taken out (two low-passes subtracted): a thin hiss of air.
            float n = rng.Next() - 0.5f;
            fast += (n - fast) * 0.6f;
            slow += (n - slow) * 0.05f;
            float hiss = (fast - slow) * (t < 0.03f ? t / 0.03f : MathF.Exp(-(t - 0.03f) * 4.5f)) * (t < 0.7f ? 1 : MathF.Max(0, 1 - (t - 0.7f) * 5));
            float chime = SoftBell(t, 1047, 0.55f) + SoftBell(t, 784, 0.8f);
            s[i] = hiss * 0.9f + chime * 0.16f;
        }
        return new AudioClip("door", s, Rate);
    }

    /// <summary>A hit: a short heavy thud that falls in pitch, and a crunch of crackling grains over it.</summary>
    private static AudioClip Hit()
    {
        var s = Buffer(0.5f);
        var rng = new Rng(13);
        float phase = 0, grain = 0, lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 38 + 50 * MathF.Exp(-t * 22);
            phase += f / Rate;
            float thud = MathF.Sin(MathF.Tau * phase) * MathF.Exp(-t * 11);
            float body = MathF.Sin(MathF.Tau * 170 * t) * MathF.Exp(-t * 30) * 0.35f;
            // The crunch: noise that comes in short grains, each a new level, dying over a quarter second.
            if (rng.Next() < 0.004f) grain = rng.Range(0.3f, 1f);
            grain *= 0.9985f;
            lp += ((rng.Next() - 0.5f) - lp) * 0.45f;
            float crunch = lp * grain * MathF.Exp(-t * 9) * 1.6f;
            s[i] = Math.Clamp((thud * 0.8f + body + crunch) * 0.7f, -1f, 1f);
        }
        return new AudioClip("hit", s, Rate);
    }

    /// <summary>One second of a diesel's rumble that loops without a seam (whole-number frequencies).</summary>
    private static AudioClip Engine()
    {
        var s = Buffer(1f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float v = 0;
            for (int h = 1; h <= 6; h++) v += MathF.Sin(MathF.Tau * 42 * h * t + h * 0.7f) / h;
            v *= 0.55f + 0.45f * MathF.Sin(MathF.Tau * 21 * t);
            s[i] = v * 0.22f;
        }
        return new AudioClip("engine", s, Rate);
    }

    private static AudioClip Chime()
    {
        var s = Buffer(1.1f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float a = Bell(t, 880, 0) + Bell(t, 659, 0.28f);
            s[i] = a * 0.3f;
        }
        return new AudioClip("chime", s, Rate);
    }

    private static AudioClip Coin()
    {
        var s = Buffer(0.5f);
        float[] notes = [988, 1319, 1568];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float a = 0;
            for (int n = 0; n < notes.Length; n++) a += Bell(t, notes[n], n * 0.07f) * 0.6f;
            s[i] = a * 0.25f;
        }
        return new AudioClip("coin", s, Rate);
    }

    private static AudioClip Fail()
    {
        var s = Buffer(1.0f);
        float[] notes = [392, 330, 262];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float a = 0;
            for (int n = 0; n < notes.Length; n++)
            {
                float start = n * 0.22f;
                if (t >= start) a += MathF.Sin(MathF.Tau * notes[n] * (t - start)) * MathF.Exp(-(t - start) * 4);
            }
            s[i] = a * 0.25f;
        }
        return new AudioClip("fail", s, Rate);
    }

    private static AudioClip Thud()
    {
        var s = Buffer(0.3f);
        var rng = new Rng(5);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            s[i] = (MathF.Sin(MathF.Tau * 70 * t) * 0.8f + (rng.Next() - 0.5f) * 0.5f) * MathF.Exp(-t * 18) * 0.6f;
        }
        return new AudioClip("thud", s, Rate);
    }

    private static AudioClip Splash()
    {
        var s = Buffer(0.9f);
        var rng = new Rng(7);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            lp += ((rng.Next() - 0.5f) - lp) * 0.25f;
            s[i] = lp * Env(t, 0.03f, 0.9f) * 1.4f;
        }
        return new AudioClip("splash", s, Rate);
    }

    // ---- Loops: the menu's tune and the levels' ambience ----

    /// <summary>
    /// Sounds long enough that making them would hold up a frame: each is made once, off the main
    /// thread, when first asked for. Every one loops without a seam.
    /// </summary>
    private static readonly Dictionary<string, Func<AudioClip>> LongClips = new(StringComparer.Ordinal)
    {
        ["menu_music"] = MenuMusic,
        ["amb_city"] = CityHum,
        ["amb_country"] = Country,
        ["amb_water"] = Water,
        ["amb_traffic"] = Traffic,
    };

    private static readonly Dictionary<string, Task<AudioClip>> Making = new(StringComparer.Ordinal);

    public static bool IsLong(string name) => LongClips.ContainsKey(name);

    /// <summary>A long clip, made on a worker thread the first time it is asked for and shared afterwards.</summary>
    public static Task<AudioClip> Later(string name)
    {
        if (!LongClips.TryGetValue(name, out var make)) throw new ArgumentException($"no long clip named \"{name}\"", nameof(name));
        lock (Making)
        {
            if (!Making.TryGetValue(name, out var task)) Making[name] = task = Task.Run(make);
            return task;
        }
    }

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Adds a voice into a looping buffer: what runs past the end comes back in at the start, so tails cross the seam.</summary>
    private static void AddWrapped(float[] buf, int start, int length, Func<float, float> voice)
    {
        int n = buf.Length;
        for (int i = 0; i < length; i++)
        {
            int at = (start + i) % n;
            if (at < 0) at += n;
            buf[at] += voice(i / (float)Rate);
        }
    }

    /// <summary>
    /// A bed of noise made seamless: the sound is made a little longer than the loop and its overhang
    /// is cross-faded over the start (equal power, for noise that does not correlate).
    /// </summary>
    private static float[] SeamlessBed(int length, int fade, Func<int, float> next)
    {
        var raw = new float[length + fade];
        for (int i = 0; i < raw.Length; i++) raw[i] = next(i);
        var s = new float[length];
        Array.Copy(raw, s, length);
        for (int i = 0; i < fade; i++)
        {
            float x = i / (float)fade;
            s[i] = raw[i] * MathF.Sin(x * MathF.PI / 2) + raw[length + i] * MathF.Cos(x * MathF.PI / 2);
        }
        return s;
    }

    /// <summary>A slow swell between <paramref name="low"/> and 1 that turns a whole number of times per loop.</summary>
    private static float Swell(int i, int length, int turns, float phase, float low) =>
        low + (1 - low) * (0.5f + 0.5f * MathF.Sin(MathF.Tau * turns * i / length + phase));

    private static void Scale(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    // The tune: G major at 120 beats a minute, 24 bars of four (48 s), three eight-bar phrases A B A.
    // Each bar is eight eighths: a note number starts a note, "-" holds it, "." rests.
    private const int Beat = Rate / 2;
    private const int Eighth = Beat / 2;

    private static readonly string[] PhraseA =
    [
        "71 . 74 - 79 - 74 71", "69 - 74 - 78 - 74 -", "71 - 76 - 79 - 76 74", "72 - - - 76 - 72 -",
        "74 . 71 74 79 - 81 -", "79 - 76 - 72 - 76 -", "74 - 78 - 81 - 78 -", "79 - - - - - . .",
    ];

    private static readonly string[] PhraseB =
    [
        "76 - 79 - 76 72 - .", "74 - 78 - 74 69 - .", "71 - 74 - 78 - 74 -", "76 - - - 79 - 76 -",
        "72 74 76 - 79 - 76 -", "72 - 76 - 81 - 76 -", "78 - 74 - 69 - 74 -", "78 - - - 81 - 78 74",
    ];

    private static readonly string[] ChordsA = ["G", "D", "Em", "C", "G", "C", "D", "G"];
    private static readonly string[] ChordsB = ["C", "D", "Bm", "Em", "C", "Am", "D", "D7"];

    /// <summary>Each chord: its bass root, then the pad's notes.</summary>
    private static (int root, int[] pad) Chord(string name) => name switch
    {
        "G" => (43, [55, 59, 62]),
        "D" => (50, [54, 57, 62]),
        "D7" => (50, [54, 60, 62]),
        "Em" => (52, [55, 59, 64]),
        "C" => (48, [55, 60, 64]),
        "Bm" => (47, [54, 59, 62]),
        "Am" => (45, [57, 60, 64]),
        _ => throw new ArgumentException($"no chord {name}"),
    };

    /// <summary>
    /// The menu's tune: a bright lead with a little echo, soft chords, a plucked bass and a gentle
    /// kick, rim and hat. Cheerful without being busy, so it does not tire over a long browse.
    /// </summary>
    private static AudioClip MenuMusic()
    {
        string[][] melody = [PhraseA, PhraseB, PhraseA];
        string[][] chords = [ChordsA, ChordsB, ChordsA];
        int bar = Beat * 4, bars = 24, n = bar * bars;
        var lead = new float[n];
        var bed = new float[n];
        var rng = new Rng(17);
        for (int b = 0; b < bars; b++)
        {
            int start = b * bar;
            var (root, pad) = Chord(chords[b / 8][b % 8]);
            foreach (var note in pad)
            {
                float f = Midi(note);
                AddWrapped(bed, start, bar + Rate / 2, t => PadVoice(t, f, bar / (float)Rate) * 0.05f);
            }
            // Bass: the root on one, a quick octave on two-and, the fifth on three.
            float fr = Midi(root);
            AddWrapped(bed, start, Beat, t => BassVoice(t, fr, 0.42f) * 0.2f);
            AddWrapped(bed, start + Beat * 3 / 2, Eighth, t => BassVoice(t, fr * 2, 0.2f) * 0.1f);
            AddWrapped(bed, start + Beat * 2, Beat, t => BassVoice(t, fr * 1.5f, 0.42f) * 0.17f);
            AddWrapped(bed, start + Beat * 7 / 2, Eighth, t => BassVoice(t, fr, 0.2f) * 0.14f);
            // The beat: kick on one and three, a soft rim on two and four, a hat on every off-beat.
            for (int k = 0; k < 4; k++)
            {
                if (k % 2 == 0) AddWrapped(bed, start + k * Beat, Rate / 4, t => Kick(t) * 0.3f);
                else AddWrapped(bed, start + k * Beat, Rate / 8, Rim(new Rng(rng.Range(1, 1000))));
                AddWrapped(bed, start + k * Beat + Eighth, Rate / 20, Hat(new Rng(rng.Range(1, 1000))));
            }
            AddMelodyBar(lead, start, melody[b / 8][b % 8]);
        }
        // The lead's echo, three eighths later and again, crossing the seam like everything else.
        var mix = new float[n];
        for (int i = 0; i < n; i++)
        {
            float echo = lead[(i - 3 * Eighth + n) % n] * 0.28f + lead[(i - 6 * Eighth + n) % n] * 0.1f;
            float x = bed[i] + lead[i] + echo;
            mix[i] = x * (27 + x * x) / (27 + 9 * x * x);
        }
        Scale(mix, 0.7f);
        return new AudioClip("menu_music", mix, Rate);
    }

    private static void AddMelodyBar(float[] lead, int barStart, string bar)
    {
        var slots = bar.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (slots.Length != 8) throw new ArgumentException($"a bar of the tune needs eight eighths: \"{bar}\"");
        for (int i = 0; i < 8; i++)
        {
            if (!int.TryParse(slots[i], out int note)) continue;
            int held = 1;
            while (i + held < 8 && slots[i + held] == "-") held++;
            float f = Midi(note), length = held * Eighth / (float)Rate;
            AddWrapped(lead, barStart + i * Eighth, held * Eighth + Rate / 10, t => LeadVoice(t, f, length) * 0.16f);
        }
    }

    /// <summary>A round lead: a few soft harmonics, a light vibrato once the note settles, a short release.</summary>
    private static float LeadVoice(float t, float f, float length)
    {
        float vib = t > 0.18f ? 1 + 0.003f * MathF.Sin(MathF.Tau * 5.5f * t) : 1;
        float p = MathF.Tau * f * vib * t;
        float wave = MathF.Sin(p) + 0.3f * MathF.Sin(2 * p) + 0.12f * MathF.Sin(3 * p);
        float env = MathF.Min(1, t / 0.01f) * (0.55f + 0.45f * MathF.Exp(-t * 4));
        if (t > length) env *= MathF.Max(0, 1 - (t - length) / 0.09f);
        return wave * env;
    }

    /// <summary>Two slightly detuned soft tones that swell in and let go after the bar.</summary>
    private static float PadVoice(float t, float f, float length)
    {
        float p = MathF.Tau * f * t;
        float wave = MathF.Sin(p) + 0.2f * MathF.Sin(2 * p) + MathF.Sin(MathF.Tau * (f + 0.7f) * t) * 0.6f;
        float env = MathF.Min(1, t / 0.3f);
        if (t > length) env *= MathF.Max(0, 1 - (t - length) / 0.5f);
        return wave * env;
    }

    private static float BassVoice(float t, float f, float length)
    {
        float p = MathF.Tau * f * t;
        float wave = MathF.Sin(p) + 0.35f * MathF.Sin(2 * p) + 0.1f * MathF.Sin(3 * p);
        float env = MathF.Min(1, t / 0.004f) * MathF.Exp(-t * 3.5f);
        if (t > length) env *= MathF.Max(0, 1 - (t - length) / 0.04f);
        return wave * env;
    }

    private static float Kick(float t)
    {
        float phase = 45 * t + 70 / 28f * (1 - MathF.Exp(-t * 28));
        return MathF.Sin(MathF.Tau * phase) * MathF.Min(1, t / 0.002f) * MathF.Exp(-t * 14) * MathF.Max(0, 1 - t / 0.25f);
    }

    private static Func<float, float> Rim(Rng rng)
    {
        float lp = 0;
        return t =>
        {
            lp += ((rng.Next() - 0.5f) - lp) * 0.5f;
            float body = MathF.Sin(MathF.Tau * 190 * t) * MathF.Exp(-t * 40);
            return (lp * 0.6f + body * 0.5f) * MathF.Min(1, t / 0.002f) * MathF.Exp(-t * 30) * 0.12f * MathF.Max(0, 1 - t / 0.125f);
        };
    }

    private static Func<float, float> Hat(Rng rng)
    {
        float lp = 0;
        return t =>
        {
            float n = rng.Next() - 0.5f;
            lp += (n - lp) * 0.3f;
            return (n - lp) * MathF.Exp(-t * 70) * 0.07f * MathF.Max(0, 1 - t / 0.05f);
        };
    }

    /// <summary>A city's distant hum: a low rumble of traffic and a softer band of tyres on tarmac, swelling slowly.</summary>
    private static AudioClip CityHum()
    {
        int n = Rate * 10;
        var rng = new Rng(21);
        float rumble = 0, rumble2 = 0, lowBand = 0, highBand = 0;
        var s = SeamlessBed(n, Rate, i =>
        {
            float w = rng.Next() - 0.5f;
            rumble += (w - rumble) * 0.02f;
            rumble2 += (rumble - rumble2) * 0.05f;
            highBand += (w - highBand) * 0.15f;
            lowBand += (w - lowBand) * 0.04f;
            float tyres = (highBand - lowBand) * Swell(i, n, 3, 0.4f, 0.4f);
            return rumble2 * 9f * Swell(i, n, 2, 0, 0.6f) + tyres * 0.8f;
        });
        Scale(s, 0.5f);
        return new AudioClip("amb_city", s, Rate);
    }

    /// <summary>Open country: wind that gusts and settles, and birds now and then, near and far.</summary>
    private static AudioClip Country()
    {
        int n = Rate * 16;
        var rng = new Rng(33);
        float low = 0, high = 0;
        var s = SeamlessBed(n, Rate, i =>
        {
            float w = rng.Next() - 0.5f;
            high += (w - high) * 0.08f;
            low += (w - low) * 0.012f;
            float gust = Swell(i, n, 1, 0, 0.2f) * Swell(i, n, 3, 1.3f, 0.5f);
            return (high - low) * gust * 1.2f;
        });
        for (int k = 0; k < 11; k++)
        {
            int at = (int)(rng.Next() * n);
            float near = rng.Range(0.25f, 1f);
            switch (rng.Range(0, 2))
            {
                case 0: // a tweet: three or four quick rising chirps
                    int chirps = rng.Range(3, 4);
                    float f0 = rng.Range(2800, 3600);
                    for (int c = 0; c < chirps; c++)
                        AddWrapped(s, at + c * Rate * 11 / 100, Rate * 7 / 100, t => Chirp(t, 0.07f, f0, f0 * 1.35f) * 0.09f * near);
                    break;
                case 1: // a two-note whistle
                    float fa = rng.Range(2200, 2800), fb = fa * rng.Range(1.15f, 1.3f);
                    AddWrapped(s, at, Rate / 5, t => Chirp(t, 0.2f, fa, fa * 1.02f) * 0.07f * near);
                    AddWrapped(s, at + Rate / 4, Rate / 4, t => Chirp(t, 0.25f, fb, fb * 0.97f) * 0.07f * near);
                    break;
                default: // a trill: a warbling note
                    float ft = rng.Range(3800, 4600);
                    AddWrapped(s, at, Rate * 45 / 100, t => Chirp(t, 0.45f, ft, ft) * (0.6f + 0.4f * MathF.Sin(MathF.Tau * 28 * t)) * 0.05f * near);
                    break;
            }
        }
        Scale(s, 0.5f);
        return new AudioClip("amb_country", s, Rate);
    }

    /// <summary>A sine that glides from f0 to f1 over its length, in and out smoothly.</summary>
    private static float Chirp(float t, float length, float f0, float f1)
    {
        if (t >= length) return 0;
        float x = t / length;
        float phase = f0 * t + (f1 - f0) * t * x * 0.5f;
        return MathF.Sin(MathF.Tau * phase) * MathF.Sin(MathF.PI * x);
    }

    /// <summary>Water: a soft lapping that comes in slow waves, and a babble of small bubbles.</summary>
    private static AudioClip Water()
    {
        int n = Rate * 8;
        var rng = new Rng(45);
        float lp = 0, lp2 = 0;
        var s = SeamlessBed(n, Rate / 2, i =>
        {
            float w = rng.Next() - 0.5f;
            lp += (w - lp) * 0.08f;
            lp2 += (lp - lp2) * 0.3f;
            float wave = MathF.Max(0, MathF.Sin(MathF.Tau * 5 * i / n));
            return lp2 * (0.35f + 0.65f * wave * wave) * 3f;
        });
        for (int k = 0; k < 160; k++)
        {
            int at = (int)(rng.Next() * n);
            float f = rng.Range(350, 1300), a = rng.Range(0.01f, 0.05f);
            AddWrapped(s, at, Rate / 20, t =>
            {
                // A bubble's pitch rises as it closes.
                float phase = f * t * (1 + 4 * t);
                return MathF.Sin(MathF.Tau * phase) * MathF.Min(1, t / 0.002f) * MathF.Exp(-t * 60) * a;
            });
        }
        Scale(s, 0.5f);
        return new AudioClip("amb_water", s, Rate);
    }

    /// <summary>A road of fast traffic some way off: a steady roar of tyres and cars sweeping past.</summary>
    private static AudioClip Traffic()
    {
        int n = Rate * 12;
        var rng = new Rng(57);
        float low = 0, high = 0;
        var s = SeamlessBed(n, Rate, i =>
        {
            float w = rng.Next() - 0.5f;
            high += (w - high) * 0.12f;
            low += (w - low) * 0.03f;
            return (high - low) * 0.5f * Swell(i, n, 2, 0.7f, 0.7f);
        });
        for (int k = 0; k < 5; k++)
        {
            int at = k * n / 5 + (int)(rng.Range(-0.3f, 0.3f) * Rate);
            float f = rng.Range(70, 110), loud = rng.Range(0.6f, 1f);
            float hl = 0, ll = 0, phase = 0;
            var noise = new Rng(rng.Range(1, 1000));
            AddWrapped(s, at, Rate * 3, t =>
            {
                // The pass: louder as it nears the middle, its note dropping as it goes by.
                float x = (t - 1.5f) / 0.5f;
                float near = MathF.Exp(-x * x);
                float doppler = 1 + 0.06f * -MathF.Tanh(x * 1.5f);
                float w = noise.Next() - 0.5f;
                hl += (w - hl) * 0.2f;
                ll += (w - ll) * 0.05f;
                phase += f * doppler / Rate;
                return ((hl - ll) * 1.2f + MathF.Sin(MathF.Tau * phase) * 0.15f) * near * loud;
            });
        }
        Scale(s, 0.5f);
        return new AudioClip("amb_traffic", s, Rate);
    }

    /// <summary>A bell with a gentle attack, for chimes that should not startle.</summary>
    private static float SoftBell(float t, float f, float start)
    {
        if (t < start) return 0;
        float u = t - start;
        float attack = MathF.Min(1, u / 0.012f);
        return (MathF.Sin(MathF.Tau * f * u) + 0.2f * MathF.Sin(MathF.Tau * f * 2 * u)) * attack * MathF.Exp(-u * 3.2f);
    }

    private static float Square(float phase) => (phase - MathF.Floor(phase)) < 0.5f ? 1f : -1f;

    private static float Bell(float t, float f, float start)
    {
        if (t < start) return 0;
        float u = t - start;
        return (MathF.Sin(MathF.Tau * f * u) + 0.3f * MathF.Sin(MathF.Tau * f * 2.7f * u)) * MathF.Exp(-u * 5);
    }
}
