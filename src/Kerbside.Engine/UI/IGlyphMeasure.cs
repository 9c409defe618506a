namespace Kerbside.Engine;

/// <summary>How far one character moves the pen in some font at some size, for laying text out without drawing it.</summary>
public interface IGlyphMeasure
{
    /// <summary>The advance of one codepoint, in pixels.</summary>
    float Advance(int codepoint);
}
