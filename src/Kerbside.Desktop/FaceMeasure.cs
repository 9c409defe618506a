using Kerbside.Engine;

namespace Kerbside.Desktop;

/// <summary>A loaded face at a drawing size, as the text layout measures it.</summary>
internal readonly struct FaceMeasure(Face face, float size) : IGlyphMeasure
{
    private readonly Face _face = face;
    private readonly float _size = size;

    public float Advance(int codepoint) => Fonts.Advance(_face, codepoint, _size);
}
