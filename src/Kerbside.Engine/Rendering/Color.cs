/*
 * Holds a colour as four bytes and converts it from and to hex text and floats. Shade and Lerp
 * both go through Mix, which does the rounding and clamping.
 */
using System.Globalization;
using System.Numerics;

namespace Kerbside.Engine;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParse(string s, out Color c)
    {
        c = default;
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Channels are cut from the number by shifts: "#FF8000" gives 255, 128, 0 with alpha left
        // at 255. In the longer form alpha is the lowest byte, so red moves up to bit 24.
        c = s.Length == 7
            ? new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Color Hex(string s) => TryParse(s, out var c) ? c : throw new FormatException($"not a colour: \"{s}\"");

    public Color WithAlpha(float a) => this with { A = (byte)Math.Clamp((int)MathF.Round(a * 255f), 0, 255) };

    /// <summary>Mixes towards white (amount &gt; 0) or black (amount &lt; 0).</summary>
    public Color Shade(float amount)
    {
        if (amount >= 0)
            return new Color(Mix(R, 255, amount), Mix(G, 255, amount), Mix(B, 255, amount), A);
        // The sign is flipped to make a mixing weight: -0.25 takes a channel of 200 to 150. Alpha
        // is kept.
        return new Color(Mix(R, 0, -amount), Mix(G, 0, -amount), Mix(B, 0, -amount), A);
    }

    public static Color Lerp(Color a, Color b, float t) =>
        new(Mix(a.R, b.R, t), Mix(a.G, b.G, t), Mix(a.B, b.B, t), Mix(a.A, b.A, t));

    public Vector4 ToVector4() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    /// <summary>
    /// A t outside 0 to 1 extrapolates, and the clamp stops the byte cast from wrapping.
    /// </summary>
    private static byte Mix(byte a, byte b, float t) => (byte)Math.Clamp((int)MathF.Round(a + (b - a) * t), 0, 255);

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
