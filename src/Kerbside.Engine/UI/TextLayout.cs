namespace Kerbside.Engine;

/// <summary>
/// Breaks a block of text into lines for drawing, measuring through whatever font the backend has;
/// the lines are kept in a buffer reused from block to block, so laying out allocates nothing.
/// </summary>
public sealed class TextLayout
{
    /// <summary>A block breaks into this many lines at most; the rest of its text is not laid out.</summary>
    public const int MaxLines = 64;

    /// <summary>The lines of the last block broken, as many as <see cref="BreakLines"/> returned.</summary>
    public readonly Line[] Lines = new Line[MaxLines];

    /// <summary>One line: the text from <see cref="Start"/> to <see cref="End"/> (exclusive) and its width without trailing spaces.</summary>
    public struct Line
    {
        public int Start, End;
        public float Width;
    }

    /// <summary>
    /// Splits text into lines no wider than <paramref name="maxWidth"/>, breaking at the last space that
    /// fits, or inside a word too long for a line; a newline always breaks. Returns the count.
    /// </summary>
    public int BreakLines<TMeasure>(in TMeasure measure, string s, float maxWidth) where TMeasure : IGlyphMeasure
    {
        int count = 0;
        int lineStart = 0;
        int lastSpace = -1;
        float width = 0, widthAtSpace = 0;
        for (int i = 0; i < s.Length && count < MaxLines; i++)
        {
            int at = i;
            int cp = Codepoint(s, ref i);
            if (cp == '\n')
            {
                AddLine(ref count, lineStart, at, TrimmedWidth(measure, s, lineStart, at));
                lineStart = i + 1;
                lastSpace = -1;
                width = 0;
                continue;
            }
            float adv = measure.Advance(cp);
            if (cp == ' ')
            {
                lastSpace = at;
                widthAtSpace = width;
            }
            if (width + adv > maxWidth && at > lineStart && cp != ' ')
            {
                if (lastSpace > lineStart)
                {
                    AddLine(ref count, lineStart, lastSpace, widthAtSpace);
                    lineStart = lastSpace + 1;
                    width = Measure(measure, s, lineStart, i + 1);
                }
                else
                {
                    AddLine(ref count, lineStart, at, width);
                    lineStart = at;
                    width = adv;
                }
                lastSpace = -1;
                continue;
            }
            width += adv;
        }
        if (count < MaxLines) AddLine(ref count, lineStart, s.Length, TrimmedWidth(measure, s, lineStart, s.Length));
        return count;
    }

    /// <summary>The codepoint at <paramref name="i"/>, stepping <paramref name="i"/> over the second half of a surrogate pair.</summary>
    public static int Codepoint(string s, ref int i)
    {
        int c = s[i];
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            c = char.ConvertToUtf32(s[i], s[i + 1]);
            i++;
        }
        return c;
    }

    /// <summary>The width of s[start..end).</summary>
    public static float Measure<TMeasure>(in TMeasure measure, string s, int start, int end) where TMeasure : IGlyphMeasure
    {
        float w = 0;
        for (int i = start; i < end; i++) w += measure.Advance(Codepoint(s, ref i));
        return w;
    }

    private void AddLine(ref int count, int start, int end, float width)
    {
        if (count >= MaxLines) return;
        Lines[count++] = new Line { Start = start, End = end, Width = width };
    }

    private static float TrimmedWidth<TMeasure>(in TMeasure measure, string s, int start, int end) where TMeasure : IGlyphMeasure
    {
        while (end > start && s[end - 1] == ' ') end--;
        return Measure(measure, s, start, end);
    }
}
