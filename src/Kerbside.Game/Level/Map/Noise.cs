/*
 * Fbm layers Value, which blends the Hash01 numbers of the four lattice points around a position;
 * no state is kept, so equal arguments give equal results.
 */
namespace Kerbside.Game.Level.Map;

/// <summary>Deterministic value noise and random numbers from integer hashes, the same on every run.</summary>
internal static class Noise
{
    public static uint Hash(int x, int y, int seed)
    {
        // Negative coordinates and overflowing products must wrap here, not throw.
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            return h ^ (h >> 16);
        }
    }

    /// <summary>
    /// 24 bits fit a float exactly, so the result can be 0 but stays below 1.
    /// </summary>
    public static float Hash01(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFFFF) / (float)0x1000000;

    private static float Smooth(float t) => t * t * (3 - 2 * t);

    public static float Value(float x, float y, int seed)
    {
        // Floor keeps fractions in range below zero: -0.25 gives cell -1, fraction 0.75.
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = Smooth(x - xi), fy = Smooth(y - yi);
        float a = Hash01(xi, yi, seed), b = Hash01(xi + 1, yi, seed);
        float c = Hash01(xi, yi + 1, seed), d = Hash01(xi + 1, yi + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Three octaves, -1 to 1.</summary>
    public static float Fbm(float x, float y, int seed)
    {
        float sum = 0, amp = 0.5f, freq = 1, norm = 0;
        for (int o = 0; o < 3; o++)
        {
            sum += (Value(x * freq, y * freq, seed + o * 101) * 2 - 1) * amp;
            norm += amp;
            amp *= 0.5f;
            freq *= 2.03f;
        }
        // The weights sum to 0.875; dividing by that restores the full range.
        return sum / norm;
    }
}
