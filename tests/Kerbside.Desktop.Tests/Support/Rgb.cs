namespace Kerbside.Desktop.Tests;

/// <summary>An RGB colour read from a screenshot.</summary>
public readonly record struct Rgb(int R, int G, int B)
{
    public static Rgb Hex(string s) => new(Convert.ToInt32(s[1..3], 16), Convert.ToInt32(s[3..5], 16), Convert.ToInt32(s[5..7], 16));

    /// <summary>Largest difference of one channel.</summary>
    public int DistanceTo(Rgb o) => Math.Max(Math.Abs(R - o.R), Math.Max(Math.Abs(G - o.G), Math.Abs(B - o.B)));

    public int Brightness => R + G + B;

    /// <summary>How far the colour is from grey.</summary>
    public int Saturation => Math.Max(R, Math.Max(G, B)) - Math.Min(R, Math.Min(G, B));

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}";
}
