using System.Text.Json;

namespace Kerbside.Engine;

/// <summary>A scene file that is wrong: the message names the file, the object's path and the field.</summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string file, string? objectPath, string? field, string problem)
        : this(new SceneLocation(file, objectPath, field), problem)
    {
    }

    internal SceneLoadException(SceneLocation at, string problem)
        : this(Shown(at), Echo.CutEach(problem), cut: true)
    {
    }

    private SceneLoadException(SceneLocation at, string problem, bool cut)
        : base(at.Describe(problem))
    {
        _ = cut;
        File = at.File;
        ObjectPath = at.Path;
        Field = at.Field;
        Problem = problem;
    }

    public string File { get; }
    public string? ObjectPath { get; }
    public string? Field { get; }
    public string Problem { get; }

    // Names and fields come from the file as well: a fuzzed one can make them as long as any value.
    private static SceneLocation Shown(SceneLocation at) => at with
    {
        Path = at.Path == null ? null : string.Join('/', at.Path.Split('/').Select(Echo.CutEach)),
        Field = at.Field == null ? null : Echo.CutEach(at.Field),
    };

    internal static SceneLoadException Syntax(string file, JsonException e) =>
        e.LineNumber is { } line
            ? Syntax(file, line + 1, (e.BytePositionInLine ?? 0) + 1, FirstSentence(e.Message))
            : new(file, null, null, "syntax error: " + FirstSentence(e.Message));

    internal static SceneLoadException Syntax(string file, long line, long column, string problem) =>
        new(file + $":{line}:{column}", null, null, "syntax error: " + problem);

    // The parser's own position (counted from 0) and path follow the sentence; ours come first.
    private static string FirstSentence(string m)
    {
        foreach (var tail in new[] { " LineNumber:", " Path:" })
        {
            var i = m.IndexOf(tail, StringComparison.Ordinal);
            if (i > 0) m = m[..i];
        }
        return m;
    }
}
