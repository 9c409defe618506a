namespace Kerbside.Desktop;

/// <summary>Breaks a block of text into lines for drawing; the lines are kept in a buffer reused from block to block.</summary>
internal sealed class TextLayout
{
    private const int MaxLines = 64;

    /// <summary>The lines of the last block broken, as many as <see cref="BreakLines"/> returned.</summary>
    internal readonly Line[] Lines = new Line[MaxLines];

    internal struct Line
    {
        public int Start, End;
        public float Width;
    }

    /// <summary>Splits text into lines no wider than <paramref name="maxWidth"/> (a newline always breaks); returns the count.</summary>
    public int BreakLines(in Face face, string s, float size, float maxWidth)
    {
        int count = 0;
        int lineStart = 0;
        int lastSpace = -1;
        float width = 0, widthAtSpace = 0;
        for (int i = 0; i < s.Length && count < MaxLines; i++)
        {
            int at = i;
            int cp = Fonts.Codepoint(s, ref i);
            if (cp == '\n')
            {
                AddLine(ref count, lineStart, at, TrimmedWidth(face, s, lineStart, at, size));
                lineStart = i + 1;
                lastSpace = -1;
                width = 0;
                continue;
            }
            float adv = Fonts.Advance(face, cp, size);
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
                    width = Fonts.Measure(face, s, lineStart, i + 1, size);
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
        if (count < MaxLines) AddLine(ref count, lineStart, s.Length, TrimmedWidth(face, s, lineStart, s.Length, size));
        return count;
    }

    private void AddLine(ref int count, int start, int end, float width)
    {
        if (count >= MaxLines) return;
        Lines[count++] = new Line { Start = start, End = end, Width = width };
    }

    private static float TrimmedWidth(in Face face, string s, int start, int end, float size)
    {
        while (end > start && s[end - 1] == ' ') end--;
        return Fonts.Measure(face, s, start, end, size);
    }
}
