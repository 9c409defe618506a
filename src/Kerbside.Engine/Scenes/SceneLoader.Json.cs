using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kerbside.Engine;

/// <summary>Reading a scene file's text: plain files only, UTF-8 throughout, JSON with its errors placed by line and column.</summary>
internal static partial class SceneLoader
{
    internal static JsonNode? ReadJson(string fullPath)
    {
        var bytes = ReadBytes(fullPath);
        // An editor's byte-order mark is harmless; the reader would take it for text.
        int start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        var text = new ReadOnlyMemory<byte>(bytes, start, bytes.Length - start);
        if (System.Text.Unicode.Utf8.ToUtf16(text.Span, new char[text.Length], out int good, out _, replaceInvalidSequences: false) != System.Buffers.OperationStatus.Done)
        {
            var (line, col) = LineColumn(bytes, start + good);
            throw SceneLoadException.Syntax(fullPath, line, col, $"the file is not UTF-8 text (byte 0x{bytes[start + good]:X2})");
        }
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text.Span, null, DocOptions);
        }
        catch (JsonException e)
        {
            // The parser reports a repeated key without a position: find it ourselves.
            if (e.LineNumber == null && FindRepeatedKey(bytes, start) is { } dup)
                throw SceneLoadException.Syntax(fullPath, dup.Line, dup.Column, $"the key \"{dup.Key}\" appears twice in one object");
            throw SceneLoadException.Syntax(fullPath, e);
        }
        catch (InvalidOperationException) when (FindBadEscape(bytes, start) is { } bad)
        {
            // Keys are compared as text while parsing, so a bad one may stop the parser itself.
            throw SceneLoadException.Syntax(fullPath, bad.Line, bad.Column, BadEscape);
        }
        if (FindBadEscape(bytes, start) is { } lone)
            throw SceneLoadException.Syntax(fullPath, lone.Line, lone.Column, BadEscape);
        return root;
    }

    private static byte[] ReadBytes(string fullPath)
    {
        if (!File.Exists(fullPath)) throw new SceneLoadException(fullPath, null, null, "file not found");
        try
        {
            // Pipes and devices have no length: never open them, a read could wait or run for ever.
            long length = new FileInfo(fullPath).Length;
            if (length == 0) throw new SceneLoadException(fullPath, null, null, "the file is empty (or not a plain file)");
            if (length > MaxFileBytes)
                throw new SceneLoadException(fullPath, null, null, $"the file is {length} bytes long, more than a scene file may be ({MaxFileBytes})");
            using var f = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            var bytes = new byte[length];
            f.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneLoadException(fullPath, null, null, $"cannot be read: {e.Message}");
        }
    }

    private const string BadEscape = "a \\u escape stands for half a character (a lone surrogate)";

    /// <summary>The largest scene file read: far above any real one, and small enough to parse at once.</summary>
    internal const int MaxFileBytes = 8 << 20;

    private static (long Line, long Column) LineColumn(byte[] utf8, long at)
    {
        long line = 1, lineStart = 0;
        for (long i = 0; i < at; i++)
            if (utf8[i] == (byte)'\n')
            {
                line++;
                lineStart = i + 1;
            }
        return (line, at - lineStart + 1);
    }

    /// <summary>The first string or key whose escapes make no text (a lone surrogate), found before any field reads it.</summary>
    private static (long Line, long Column)? FindBadEscape(byte[] utf8, int start)
    {
        var reader = new Utf8JsonReader(utf8.AsSpan(start), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = DocOptions.MaxDepth });
        while (reader.Read())
        {
            if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName) || !reader.ValueIsEscaped) continue;
            try
            {
                reader.GetString();
            }
            catch (InvalidOperationException)
            {
                return LineColumn(utf8, start + reader.TokenStartIndex);
            }
        }
        return null;
    }

    /// <summary>The first key that appears twice in one object, with its line and column (both from 1).</summary>
    private static (string Key, long Line, long Column)? FindRepeatedKey(byte[] utf8, int start)
    {
        var reader = new Utf8JsonReader(utf8.AsSpan(start), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var open = new Stack<HashSet<string>?>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject: open.Push(new HashSet<string>(StringComparer.Ordinal)); break;
                    case JsonTokenType.StartArray: open.Push(null); break;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray: open.Pop(); break;
                    case JsonTokenType.PropertyName:
                        var key = reader.GetString()!;
                        if (open.Peek()!.Add(key)) break;
                        var (line, column) = LineColumn(utf8, start + reader.TokenStartIndex);
                        return (key, line, column);
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
        }
        return null;
    }
}
