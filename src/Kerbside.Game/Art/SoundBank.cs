using Kerbside.Engine;

namespace Kerbside.Game;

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
