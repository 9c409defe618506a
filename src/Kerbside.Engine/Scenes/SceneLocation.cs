namespace Kerbside.Engine;

/// <summary>
/// Where a value stands in the scene files: the file, the object's path and the field (a path like
/// "stops[0].leg"). Only the file is always known; the loader carries one of these down to every value
/// it reads, so each error says exactly where it is.
/// </summary>
internal readonly record struct SceneLocation(string File, string? Path = null, string? Field = null)
{
    /// <summary>The same object, another field.</summary>
    public SceneLocation At(string field) => this with { Field = field };

    /// <summary>The same place, written in another file (a value handed in from a placement).</summary>
    public SceneLocation In(string file) => this with { File = file };

    /// <summary>An entry of this field's list: "field[i]".</summary>
    public SceneLocation Index(int i) => At($"{Field}[{i}]");

    /// <summary>A key inside this field's object: "field.key".</summary>
    public SceneLocation Member(string key) => At($"{Field}.{key}");

    public SceneLoadException Fail(string problem) => new(this, problem);

    /// <summary>The one way a place is written in an error: "file: object/path: field: problem".</summary>
    public string Describe(string problem)
    {
        var s = Display(File);
        if (!string.IsNullOrEmpty(Path)) s += ": " + Path;
        if (!string.IsNullOrEmpty(Field)) s += ": " + Field;
        return s + ": " + problem;
    }

    // Relative to the working folder when inside it, so messages stay short.
    private static string Display(string file)
    {
        try
        {
            var rel = System.IO.Path.GetRelativePath(Environment.CurrentDirectory, file);
            return rel.StartsWith("..", StringComparison.Ordinal) ? file : rel;
        }
        catch (ArgumentException)
        {
            return file;
        }
    }
}
