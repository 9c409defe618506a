using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Kerbside.Engine;

/// <summary>
/// A static triangle mesh for roads and terrain, from a <see cref="mesh"/> or from triangles given by
/// code. Triangles are one-sided: their front face (counter-clockwise seen from above, as a mesh is
/// drawn) must face up, or things fall through. Always static, even below a rigidbody.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;

    /// <summary>The triangles to collide with; setting it (or <see cref="SetTriangles"/>) builds the collider again.</summary>
    public Mesh? mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _vertices = null;
            _indices = null;
            _ready = null;
            World?.Rebuild(this);
        }
    }

    private Vector3[]? _vertices;
    private int[]? _indices;
    private MeshShapes? _ready;

    /// <summary>
    /// Uses these triangles (object-local vertices, three indices each) instead of <see cref="mesh"/>;
    /// <paramref name="ready"/>, made ahead from the same arrays, spares building them again when it fits.
    /// </summary>
    public void SetTriangles(Vector3[] vertices, int[] indices, MeshShapes? ready = null)
    {
        Check(vertices, indices, Where);
        _vertices = vertices;
        _indices = indices;
        _ready = ready;
        World?.Rebuild(this);
    }

    internal static void Check(Vector3[] vertices, int[] indices, string where)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException($"{where}: MeshCollider index count {indices.Length} is not a multiple of 3");
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)vertices.Length)
                throw new ArgumentException($"{where}: MeshCollider index {indices[i]} at {i} is outside the {vertices.Length} vertices");
    }

    /// <summary>Triangles that are not degenerate, after the last build.</summary>
    public int TriangleCount { get; internal set; }

    /// <summary>Whether the last build took the triangles made ahead (<see cref="SetTriangles"/>) rather than building its own.</summary>
    public bool BuiltAhead { get; private set; }

    /// <summary>The triangles made ahead, when they fit this collider's arrays at this pose.</summary>
    internal MeshShapes? ReadyIfFits(in Matrix4x4 toBody) => _ready != null && _ready.Fits(_vertices, _indices, toBody) ? _ready : null;

    /// <summary>
    /// Whether the last build took its body, triangles sorted in, from its group's world made ahead on a
    /// worker (<see cref="MeshShapes.KeepWorldReady"/>), not during the load.
    /// </summary>
    public bool FromReadyWorld { get; private set; }

    /// <summary>The collider took a body with these triangles from its group's world.</summary>
    internal void TookMadeAhead(int triangles, bool worldMadeAhead)
    {
        BuiltAhead = true;
        FromReadyWorld = worldMadeAhead;
        TriangleCount = triangles;
    }

    /// <summary>The triangles in the static body's frame, or null when there are none (yet).</summary>
    internal List<RigidBodyShape>? BuildTriangles(in Matrix4x4 toBody)
    {
        if (isTrigger) throw new InvalidOperationException($"{Where}: a MeshCollider cannot be a trigger (use a BoxCollider)");
        ReadOnlySpan<Vector3> src;
        int[]? idx = _indices;
        if (_vertices != null && idx != null) src = _vertices;
        else if (_mesh != null)
        {
            src = _mesh.Positions;
            idx = new int[_mesh.Indices.Length];
            for (int i = 0; i < idx.Length; i++) idx[i] = _mesh.Indices[i];
        }
        else
        {
            src = default;
            idx = [];
        }
        if (idx.Length == 0)
        {
            TriangleCount = 0;
            return null;
        }
        var ready = ReadyIfFits(toBody);
        BuiltAhead = ready != null;
        FromReadyWorld = false;
        var tm = ready != null ? ready.Mesh : BuildMesh(src, idx, toBody, Where);
        if (tm == null)
        {
            TriangleCount = 0;
            return null;
        }
        var shapes = new List<RigidBodyShape>(tm.Indices.Length);
        shapes.AddRange(TriangleShape.CreateAllShapes(tm));
        TriangleCount = shapes.Count;
        return shapes.Count == 0 ? null : shapes;
    }

    /// <summary>The physics mesh of triangles posed by <paramref name="toBody"/>, or null for none; any thread.</summary>
    internal static TriangleMesh? BuildMesh(ReadOnlySpan<Vector3> src, int[] idx, in Matrix4x4 toBody, string where)
    {
        if (idx.Length == 0) return null;
        var verts = new Jitter2.LinearMath.JVector[src.Length];
        for (int i = 0; i < src.Length; i++) verts[i] = Vector3.Transform(src[i], toBody);
        try
        {
            return new TriangleMesh(verts, idx, true);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            throw new InvalidOperationException($"{where}: MeshCollider triangles are unusable: {e.Message}", e);
        }
    }
}
