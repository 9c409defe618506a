using Kerbside.Engine;
using Kerbside.Game.App;

namespace Kerbside.Tests.Art;

/// <summary>The door, hit and car horn sounds, measured the way an ear would tell them apart.</summary>
public sealed class SoundTests
{
    private static float[] Clip(string name)
    {
        GameSetup.RegisterOnce();
        var c = Assets.Clip(name);
        Assert.Equal(name, c.Name);
        Assert.All(c.Samples, v => Assert.InRange(v, -1f, 1f));
        return c.Samples;
    }

    private const int Rate = 22050;

    private static float[] Part(float[] s, float from, float to) => s[(int)(from * Rate)..Math.Min(s.Length, (int)(to * Rate))];

    private static double Energy(float[] s) => s.Sum(v => (double)v * v);

    private static double Rms(float[] s) => Math.Sqrt(Energy(s) / Math.Max(1, s.Length));

    /// <summary>Sign changes per second: high for a hiss, near twice the pitch for a tone.</summary>
    private static double Crossings(float[] s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n * (double)Rate / s.Length;
    }

    /// <summary>How many separate bursts of sound: 10 ms windows above a third of the loudest, counted where they begin.</summary>
    private static int Bursts(float[] s)
    {
        int w = Rate / 100;
        var levels = Enumerable.Range(0, s.Length / w).Select(i => Rms(s[(i * w)..((i + 1) * w)])).ToArray();
        double max = levels.Max();
        int bursts = 0;
        for (int i = 0; i < levels.Length; i++)
            if (levels[i] > max / 3 && (i == 0 || levels[i - 1] <= max / 3)) bursts++;
        return bursts;
    }

    [Fact]
    public void The_car_horn_is_a_short_double_beep_higher_and_smaller_than_the_bus_horn()
    {
        var car = Clip("car_horn");
        var bus = Clip("horn");
        Assert.Equal(2, Bursts(car));
        Assert.True(car.Length < bus.Length * 0.6, $"car {car.Length} samples, bus {bus.Length}");
        double carPitch = Crossings(Part(car, 0.01f, 0.1f)), busPitch = Crossings(Part(bus, 0.05f, 0.5f));
        Assert.True(carPitch > busPitch * 1.4, $"car {carPitch:0}/s, bus {busPitch:0}/s");
        Assert.True(Rms(car) < Rms(bus), $"car rms {Rms(car):0.000}, bus {Rms(bus):0.000}");
    }

    [Fact]
    public void The_doors_hiss_first_and_then_chime_softly()
    {
        var door = Clip("door");
        Assert.InRange(door.Length / (float)Rate, 0.9f, 1.6f);
        var hiss = Part(door, 0.02f, 0.3f);
        var chime = Part(door, 0.6f, 0.9f);
        Assert.True(Crossings(hiss) > 4000, $"the hiss crosses zero {Crossings(hiss):0} times a second");
        Assert.InRange(Crossings(chime), 1200, 2600);
        Assert.True(Rms(chime) > 0.02 && Rms(chime) < Rms(hiss), $"chime rms {Rms(chime):0.000}, hiss {Rms(hiss):0.000}");
    }

    [Fact]
    public void A_hit_is_a_short_heavy_thud_with_a_crunch()
    {
        var hit = Clip("hit");
        Assert.InRange(hit.Length / (float)Rate, 0.2f, 0.7f);
        Assert.True(Energy(Part(hit, 0, 0.2f)) > 0.85 * Energy(hit), "the hit does not end quickly");
        // Heavy: most of the first tenth of a second survives a low-pass at about 500 Hz. Crunchy: what
        // the low-pass takes out is not nothing.
        var first = Part(hit, 0, 0.1f);
        var low = new float[first.Length];
        for (int i = 0; i < first.Length; i++)
        {
            float sum = 0;
            for (int k = Math.Max(0, i - 21); k <= Math.Min(first.Length - 1, i + 21); k++) sum += first[k];
            low[i] = sum / 43;
        }
        var high = first.Select((v, i) => v - low[i]).ToArray();
        Assert.True(Energy(low) > 0.5 * Energy(first), $"low {Energy(low):0.00} of {Energy(first):0.00}");
        Assert.True(Energy(high) > 0.03 * Energy(first), $"crunch {Energy(high):0.000} of {Energy(first):0.00}");
    }
}
