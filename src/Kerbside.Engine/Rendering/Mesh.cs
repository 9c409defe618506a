using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// Indexed triangle geometry the backend uploads once. 16-bit indices, so at most 65,535 vertices:
/// builders split larger geometry into several meshes.
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = 65535;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, Color[]? colors, ushort[] indices)
    {
        if (positions.Length > MaxVertices) throw new ArgumentException($"mesh {name}: {positions.Length} vertices, at most {MaxVertices}");
        if (normals.Length != positions.Length || uvs.Length != positions.Length || (colors != null && colors.Length != positions.Length))
            throw new ArgumentException($"mesh {name}: attribute arrays differ in length");
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh {name}: index count {indices.Length} is not a multiple of 3");
        for (int i = 0; i < indices.Length; i++)
            if (indices[i] >= positions.Length) throw new ArgumentException($"mesh {name}: index {indices[i]} out of range");
        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Colors = colors;
        Indices = indices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        if (positions.Length == 0) min = max = Vector3.Zero;
        BoundsMin = min;
        BoundsMax = max;
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public Color[]? Colors { get; }
    public ushort[] Indices { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>The backend's uploaded copy; set and owned by the backend.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Radius of a sphere about the bounds' centre that holds the mesh, for culling.</summary>
    public float BoundingRadius => (BoundsMax - BoundsMin).Length() * 0.5f;
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;
}
