/*
 * Plain description of one scene object, which SceneBuilder.Instantiate turns into a GameObject.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Kerbside.Engine;

internal sealed class ObjDesc
{
    public required string Id;
    public required string Name;
    public required string Path;
    public required string File;
    public required string Scope;
    public string Tag = "Untagged";
    public bool Active = true;
    public Vector3 Pos;
    public Vector3 Euler;
    public Vector3 Scale = Vector3.One;
    /// <summary>
    /// Index into SceneData.Objects, negative for a root; parents must precede children, as
    /// Instantiate builds in list order.
    /// </summary>
    public int Parent = -1;
    public readonly List<CompDesc> Comps = new();
    public JsonObject Source = null!;
}
