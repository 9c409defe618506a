using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Level.Map;

/// <summary>
/// Static map geometry gathered per material and per square chunk of the ground, so each chunk is one
/// indexed mesh the renderer can cull as a whole; ground triangles are kept for the colliders.
/// </summary>
internal sealed class ChunkSet(float chunkSize)
{
    private readonly Dictionary<(string mat, int cx, int cz), MeshBuilder> _builders = new();
    private readonly Dictionary<(int cx, int cz), List<Vector3>> _ground = new();

    public float ChunkSize { get; } = chunkSize;

    public (int, int) Cell(Vector3 p) => ((int)MathF.Floor(p.X / ChunkSize), (int)MathF.Floor(p.Z / ChunkSize));

    /// <summary>
    /// The builder for a material at a place; geometry added to it is drawn with that chunk. Plain
    /// coloured materials share one mesh per chunk, their colour carried by the vertices, because on
    /// software GL every draw call costs far more than the triangles in it.
    /// </summary>
    public MeshBuilder At(string material, Vector3 where)
    {
        var (cx, cz) = Cell(where);
        var (merged, tint) = MapLook.Merge(material);
        var key = (merged, cx, cz);
        if (!_builders.TryGetValue(key, out var b)) _builders[key] = b = new MeshBuilder();
        b.Tint = tint;
        return b;
    }

    /// <summary>A triangle of drivable ground, wound counter-clockwise seen from above.</summary>
    public void Ground(Vector3 a, Vector3 b, Vector3 c)
    {
        var cell = Cell((a + b + c) / 3f);
        if (!_ground.TryGetValue(cell, out var list)) _ground[cell] = list = new List<Vector3>();
        // One-sided triangles: keep them facing up whatever order they came in.
        if (Vector3.Cross(b - a, c - a).Y < 0) (b, c) = (c, b);
        list.Add(a);
        list.Add(b);
        list.Add(c);
    }

    /// <summary>A quad of ground a-b-c-d (any winding).</summary>
    public void GroundQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Ground(a, b, c);
        Ground(a, c, d);
    }

    public int Triangles => _builders.Values.Sum(b => b.TriangleCount);

    public IEnumerable<((int cx, int cz) cell, List<Vector3> tris)> GroundChunks => _ground.Select(kv => (kv.Key, kv.Value));

    /// <summary>The meshes, once made: every load of the map draws the same ones (its builders are let go then).</summary>
    private List<(string mat, Mesh mesh)>? _meshes;

    /// <summary>Creates one child object with a renderer per material and chunk (on the main thread).</summary>
    public int Emit(GameObject parent, string prefix, Func<string, float> drawDistance)
    {
        if (_meshes == null)
        {
            var meshes = new List<(string, Mesh)>();
            foreach (var ((mat, cx, cz), b) in _builders.OrderBy(k => k.Key.mat, StringComparer.Ordinal).ThenBy(k => k.Key.cx).ThenBy(k => k.Key.cz))
            {
                if (b.TriangleCount == 0) continue;
                foreach (var mesh in b.BuildChunks($"{prefix}_{mat}_{cx}_{cz}")) meshes.Add((mat, mesh));
            }
            _meshes = meshes;
            _builders.Clear();
        }
        foreach (var (mat, mesh) in _meshes)
        {
            var go = GameObject.Create(mesh.Name, parent, active: false);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.material = Material.Get(mat);
            r.drawDistance = drawDistance(mat);
            go.SetActive(true);
        }
        return _meshes.Count;
    }
}
