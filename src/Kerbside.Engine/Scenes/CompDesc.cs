using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json.Nodes;

namespace Kerbside.Engine;

internal sealed class CompDesc
{
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)]
    public required Type Type;
    public required JsonObject Source;

    /// <summary>The file the component is written in, and the file of each field set from elsewhere (a placement's "set").</summary>
    public required string File;
    public readonly Dictionary<string, string> FieldFiles = new(StringComparer.Ordinal);

    /// <summary>The file a field's value is written in; a field path like "stops[0].leg" goes by its first name.</summary>
    public string FileOf(string field)
    {
        int cut = field.IndexOfAny(['.', '[']);
        return FieldFiles.TryGetValue(cut < 0 ? field : field[..cut], out var f) ? f : File;
    }
    public string SourcePath = "";
    public bool Enabled = true;
    public readonly List<(MemberInfo Member, Func<GameObject[], object?> Value)> Fields = new();
}
