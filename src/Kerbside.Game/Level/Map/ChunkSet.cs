using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Level.Map;

/// <summary>
/// Static map geometry gathered per material and per square chunk of the ground, so each chunk is one
/// indexed mesh the renderer can cull as a whole; ground triangles are kept for the colliders. Inside a
/// chunk the geometry is sorted into square tiles, each a part of the mesh, so that the renderer sends
/// only the tiles in view: a chunk is seldom all in view, and its draw call costs far more than a part.
/// </summary>
internal sealed class ChunkSet
{
    /// <summary>About this many metres a side for a tile.</summary>
    private const float TileSize = 60f;

    private readonly Dictionary<(string mat, int cx, int cz, int tile), MeshBuilder> _builders = new();
    private readonly Dictionary<(int cx, int cz), List<Vector3>> _ground = new();
    private readonly int _tiles;

    public ChunkSet(float chunkSize)
    {
        ChunkSize = chunkSize;
        _tiles = Math.Clamp((int)MathF.Round(chunkSize / TileSize), 1, 8);
    }

    public float ChunkSize { get; }

    public (int, int) Cell(Vector3 p) => ((int)MathF.Floor(p.X / ChunkSize), (int)MathF.Floor(p.Z / ChunkSize));

    /// <summary>The tile of a chunk a point is in, numbered row by row, every other row backwards, so that neighbours in the mesh are neighbours on the ground.</summary>
    private int Tile(Vector3 p)
    {
        float fx = p.X / ChunkSize - MathF.Floor(p.X / ChunkSize), fz = p.Z / ChunkSize - MathF.Floor(p.Z / ChunkSize);
        int tx = Math.Clamp((int)(fx * _tiles), 0, _tiles - 1), tz = Math.Clamp((int)(fz * _tiles), 0, _tiles - 1);
        return tz * _tiles + (tz % 2 == 0 ? tx : _tiles - 1 - tx);
    }

    /// <summary>
    /// The builder for a material at a place; geometry added to it is drawn with that chunk. Plain
    /// coloured materials share one mesh per chunk, their colour carried by the vertices, because on
    /// software GL every draw call costs far more than the triangles in it.
    /// </summary>
    public MeshBuilder At(string material, Vector3 where)
    {
        var (cx, cz) = Cell(where);
        var (merged, tint) = MapLook.Merge(material);
        var key = (merged, cx, cz, Tile(where));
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
            var chunks = _builders.GroupBy(k => (k.Key.mat, k.Key.cx, k.Key.cz))
                .OrderBy(g => g.Key.mat, StringComparer.Ordinal).ThenBy(g => g.Key.cx).ThenBy(g => g.Key.cz);
            foreach (var chunk in chunks)
            {
                var tiles = chunk.OrderBy(k => k.Key.tile).Select(k => k.Value).ToList();
                var (mat, cx, cz) = chunk.Key;
                foreach (var mesh in MeshBuilder.BuildParts($"{prefix}_{mat}_{cx}_{cz}", tiles)) meshes.Add((mat, mesh));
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
