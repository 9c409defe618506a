using System.Text;

namespace Kerbside.Engine;

/// <summary>
/// Values from files and the command line, cut short enough to echo in a message: a fuzzed file's
/// string of a megabyte would otherwise become a message of a megabyte on one line.
/// </summary>
public static class Echo
{
    /// <summary>The most characters of one value a message shows.</summary>
    public const int MaxChars = 60;

    /// <summary>The most characters a message's problem shows in all.</summary>
    public const int MaxMessageChars = 2000;

    /// <summary><paramref name="value"/>, or its start and "..." when it is longer than <paramref name="max"/>.</summary>
    public static string Cut(string value, int max = MaxChars)
    {
        if (value.Length <= max) return value;
        int keep = Math.Max(0, max - 3);
        // Never half of a character.
        if (keep > 0 && char.IsHighSurrogate(value[keep - 1])) keep--;
        return value[..keep] + "...";
    }

    /// <summary>
    /// A message with every value in it cut: each quoted part and each run without blanks longer than
    /// <see cref="MaxChars"/>, and the whole past <see cref="MaxMessageChars"/>.
    /// </summary>
    public static string CutEach(string text)
    {
        if (text.Length <= MaxChars) return text;
        var sb = new StringBuilder(Math.Min(text.Length, MaxMessageChars + 8));
        for (int i = 0; i < text.Length && sb.Length <= MaxMessageChars;)
        {
            char c = text[i];
            if (char.IsWhiteSpace(c))
            {
                sb.Append(c);
                i++;
                continue;
            }
            int close = c == '"' ? text.IndexOf('"', i + 1) : -1;
            if (close > 0)
            {
                sb.Append('"').Append(Cut(text[(i + 1)..close])).Append('"');
                i = close + 1;
                continue;
            }
            int j = i + 1;
            while (j < text.Length && !char.IsWhiteSpace(text[j]) && text[j] != '"') j++;
            sb.Append(Cut(text[i..j]));
            i = j;
        }
        return Cut(sb.ToString(), MaxMessageChars);
    }
}
