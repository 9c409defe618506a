using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// Indexed triangle geometry the backend uploads once. 16-bit indices, so at most 65,535 vertices:
/// builders split larger geometry into several meshes. A mesh may be made of parts, each a run of its
/// indices with a box of its own, so that a renderer can leave out the parts out of view.
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = 65535;

    /// <param name="partStarts">Where each part's indices begin, ascending from 0; each part ends where the next begins. Null or one start: a single part.</param>
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, Color[]? colors, ushort[] indices, int[]? partStarts = null)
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
        Parts = partStarts is { Length: > 1 } ? MakeParts(name, partStarts) : [];
    }

    private MeshPart[] MakeParts(string name, int[] starts)
    {
        if (starts[0] != 0) throw new ArgumentException($"mesh {name}: the first part starts at index {starts[0]}, not 0");
        var parts = new MeshPart[starts.Length];
        for (int k = 0; k < starts.Length; k++)
        {
            int first = starts[k], end = k + 1 < starts.Length ? starts[k + 1] : Indices.Length;
            if (end <= first || end > Indices.Length || first % 3 != 0 || end % 3 != 0)
                throw new ArgumentException($"mesh {name}: part {k} runs from index {first} to {end} of {Indices.Length}: parts must be ascending runs of whole triangles");
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = first; i < end; i++)
            {
                var p = Positions[Indices[i]];
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            parts[k] = new MeshPart(first, end - first, min, max);
        }
        return parts;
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

    /// <summary>The parts in index order, covering every index; empty when the mesh is one piece.</summary>
    public MeshPart[] Parts { get; }

    /// <summary>The backend's uploaded copy; set and owned by the backend.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Radius of a sphere about the bounds' centre that holds the mesh, for culling.</summary>
    public float BoundingRadius => (BoundsMax - BoundsMin).Length() * 0.5f;
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;
}

/// <summary>A run of a mesh's indices and the box of the triangles they make.</summary>
public readonly record struct MeshPart(int FirstIndex, int IndexCount, Vector3 BoundsMin, Vector3 BoundsMax);
