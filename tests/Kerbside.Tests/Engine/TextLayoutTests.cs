using Kerbside.Engine;

namespace Kerbside.Tests.Engine;

public class TextLayoutTests
{
    /// <summary>Every character 10 pixels wide, but W twice that, so widths show which characters a line holds.</summary>
    private readonly struct FakeMeasure : IGlyphMeasure
    {
        public float Advance(int codepoint) => codepoint == 'W' ? 20 : 10;
    }

    private static string[] Break(TextLayout layout, string text, float maxWidth, out float[] widths)
    {
        int n = layout.BreakLines(new FakeMeasure(), text, maxWidth);
        var lines = new string[n];
        widths = new float[n];
        for (int i = 0; i < n; i++)
        {
            var l = layout.Lines[i];
            lines[i] = text[l.Start..l.End];
            widths[i] = l.Width;
        }
        return lines;
    }

    [Theory]
    // Breaks at the last space that fits; the space itself starts no line.
    [InlineData("aaa bbb ccc", 75, "aaa bbb|ccc", "70|30")]
    [InlineData("aaa bbb ccc", 1000, "aaa bbb ccc", "110")]
    // A word longer than the line is cut where it overflows, and so is the next.
    [InlineData("abcdefghij", 35, "abc|def|ghi|j", "30|30|30|10")]
    [InlineData("ab abcdefgh", 45, "ab|abcd|efgh", "20|40|40")]
    // Wide characters count as wide.
    [InlineData("WWW aa", 65, "WWW|aa", "60|20")]
    // A newline always breaks, even with no wrapping; empty lines stay lines.
    [InlineData("ab\n\ncd", float.MaxValue, "ab||cd", "20|0|20")]
    [InlineData("ab\n", float.MaxValue, "ab|", "20|0")]
    // Trailing spaces take no width, so a line ending in them still centres.
    [InlineData("ab   \ncd  ", float.MaxValue, "ab   |cd  ", "20|20")]
    // A line too narrow for one character still takes one each time.
    [InlineData("abc", 5, "a|b|c", "10|10|10")]
    public void Breaks_text_into_lines(string text, float maxWidth, string expected, string expectedWidths)
    {
        var lines = Break(new TextLayout(), text, maxWidth, out var widths);
        Assert.Equal(expected, string.Join('|', lines));
        Assert.Equal(expectedWidths, string.Join('|', widths));
    }

    [Fact]
    public void Empty_text_is_one_empty_line()
    {
        var lines = Break(new TextLayout(), "", 100, out var widths);
        Assert.Equal([""], lines);
        Assert.Equal([0f], widths);
    }

    [Fact]
    public void A_surrogate_pair_is_one_character_and_never_split()
    {
        var text = "a\U0001F600b\U0001F600";
        Assert.Equal(40, TextLayout.Measure(new FakeMeasure(), text, 0, text.Length));
        var lines = Break(new TextLayout(), text, 25, out _);
        Assert.Equal(["a\U0001F600", "b\U0001F600"], lines);
    }

    [Fact]
    public void A_block_stops_at_the_line_limit_and_the_buffer_is_reused()
    {
        var layout = new TextLayout();
        Assert.Equal(TextLayout.MaxLines, layout.BreakLines(new FakeMeasure(), new string('\n', 200), 100));
        // The next block starts afresh in the same buffer.
        Assert.Equal(["one", "two"], Break(layout, "one two", 35, out _));
    }

    [Fact]
    public void No_line_is_wider_than_a_box_that_fits_every_character_and_no_text_is_lost()
    {
        var random = new System.Random(5);
        var layout = new TextLayout();
        const string alphabet = "abcW  \n";
        for (int round = 0; round < 300; round++)
        {
            var chars = new char[random.Next(0, 60)];
            for (int i = 0; i < chars.Length; i++) chars[i] = alphabet[random.Next(alphabet.Length)];
            var text = new string(chars);
            float max = random.Next(20, 120);
            int n = layout.BreakLines(new FakeMeasure(), text, max);
            int covered = 0;
            for (int i = 0; i < n; i++)
            {
                var l = layout.Lines[i];
                // The ink of the line, not its width: a run of spaces at a break counts all but the last.
                var ink = text[l.Start..l.End].TrimEnd(' ');
                Assert.True(TextLayout.Measure(new FakeMeasure(), ink, 0, ink.Length) <= max, $"\"{text}\" at {max}: line {i} \"{text[l.Start..l.End]}\" is {l.Width} wide");
                Assert.True(l.Start >= covered, $"\"{text}\" at {max}: line {i} overlaps the one before");
                // Only spaces and newlines fall between lines.
                Assert.True(text[covered..l.Start].Trim(' ', '\n').Length == 0 || i == 0, $"\"{text}\" at {max}: text lost before line {i}");
                covered = l.End;
            }
            Assert.True(text[covered..].Trim(' ', '\n').Length == 0, $"\"{text}\" at {max}: text lost at the end");
        }
    }
}
