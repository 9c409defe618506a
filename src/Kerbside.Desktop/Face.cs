using Raylib_cs;

namespace Kerbside.Desktop;

/// <summary>A loaded font at one pixel size, with the map from codepoints to its glyphs.</summary>
internal readonly struct Face(Font font, int[] map, float spacing, float size)
{
    public readonly Font Font = font;
    public readonly int[] Map = map;

    /// <summary>Extra space after each glyph: none for TrueType, raylib's usual tenth for its pixel font.</summary>
    public readonly float Spacing = spacing;

    /// <summary>The pixel size the glyphs were rasterised at.</summary>
    public readonly float Size = size;
}
