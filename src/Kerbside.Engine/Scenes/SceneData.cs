namespace Kerbside.Engine;

/// <summary>A scene file, parsed and checked, ready to be built any number of times.</summary>
internal sealed class SceneData
{
    public required string File;
    public required string Name;
    public readonly List<ObjDesc> Objects = new();
    public readonly List<(string Name, Action<Material> Setup)> Materials = new();
}
