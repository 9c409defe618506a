/*
 * Gathers vertices in parallel lists and triangles as index triples, then turns them into 16-bit
 * meshes. Every shape method adds its vertices through AddVertex, which applies Transform and Tint
 * at that moment, so both must be set before the shape is added and later changes leave earlier
 * vertices alone. The build methods copy out of the lists without emptying them, so a builder can
 * grow further, be built again or be appended to another; Clear readies it for new geometry.
 * BuildParts joins many builders through Append, and hands one that is too big to BuildChunks.
 */
using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// Collects triangles for one indexed mesh. Shapes take a colour per vertex and optional UV
/// rectangles; <see cref="Transform"/> places the next shapes. Call <see cref="Build"/> (or
/// <see cref="BuildChunks"/> for geometry that may pass the 16-bit index limit).
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Entry i of the position, normal, UV and colour lists together describes vertex i, so they
    /// must grow in step: Mesh rejects attribute arrays of different lengths.
    /// </summary>
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _col = new();
    /// <summary>
    /// Held as int because a builder may pass 65,535 vertices before it is split; Build narrows the
    /// indices.
    /// </summary>
    private readonly List<int> _idx = new();

    /// <summary>Applied to every vertex added from now on.</summary>
    public Matrix4x4 Transform = Matrix4x4.Identity;

    /// <summary>Multiplied into the colour of every vertex added from now on.</summary>
    public Color Tint = Color.White;

    public int VertexCount => _pos.Count;
    public int TriangleCount => _idx.Count / 3;

    /// <summary>
    /// Returns the new vertex's index, for use in Triangle; it stays valid until Clear.
    /// </summary>
    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv, Color c)
    {
        _pos.Add(Vector3.Transform(p, Transform));
        var tn = Vector3.TransformNormal(n, Transform);
        // A scale in the matrix changes the normal's length, hence the normalizing. A zero or NaN
        // normal fails the comparison and becomes straight up.
        _nrm.Add(tn.LengthSquared() > 0 ? Vector3.Normalize(tn) : Vector3.UnitY);
        _uv.Add(uv);
        // Channels multiply as fractions of 255 and round down, alpha included: 200 under a tint
        // of 128 gives 25600 / 255 = 100.
        _col.Add(Tint == Color.White ? c : new Color((byte)(c.R * Tint.R / 255), (byte)(c.G * Tint.G / 255), (byte)(c.B * Tint.B / 255), (byte)(c.A * Tint.A / 255)));
        return _pos.Count - 1;
    }

    /// <summary>
    /// Takes indices from this builder's AddVertex, counter-clockwise seen from the front. Adding
    /// whole triples keeps the index count a multiple of 3, which BuildChunks and Mesh rely on.
    /// </summary>
    public void Triangle(int a, int b, int c)
    {
        _idx.Add(a);
        _idx.Add(b);
        _idx.Add(c);
    }

    /// <summary>A quad a-b-c-d, counter-clockwise seen from the side its normal faces.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color col, Vector2 uv0 = default, Vector2 uv1 = default)
    {
        // A uv1 of (0, 0) counts as not given and becomes (1, 1), so a call without UVs spans the
        // whole texture.
        if (uv1 == default) uv1 = Vector2.One;
        // Only a, b and c set the normal, so d should lie in their plane. If those three are in
        // one line the result is NaN, which AddVertex replaces with up.
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        // V runs from uv1.Y on edge a-b to uv0.Y on edge c-d, so a caller passes the lower edge
        // first to keep a texture upright.
        int i0 = AddVertex(a, n, new Vector2(uv0.X, uv1.Y), col);
        int i1 = AddVertex(b, n, new Vector2(uv1.X, uv1.Y), col);
        int i2 = AddVertex(c, n, new Vector2(uv1.X, uv0.Y), col);
        int i3 = AddVertex(d, n, new Vector2(uv0.X, uv0.Y), col);
        Triangle(i0, i1, i2);
        Triangle(i0, i2, i3);
        return this;
    }

    /// <summary>An axis-aligned box about a centre. <paramref name="uvs"/> may give a UV rectangle per face (+X, -X, +Y, -Y, +Z, -Z).</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color col, (Vector2 min, Vector2 max)[]? uvs = null, bool bottom = true)
    {
        var h = size * 0.5f;
        var c = center;
        // P turns corner signs into a point: for size (2, 4, 6), P(1, -1, 1) is the centre plus
        // (1, -2, 3). U gives the whole texture to a face the array doesn't reach.
        Vector3 P(float x, float y, float z) => c + new Vector3(x * h.X, y * h.Y, z * h.Z);
        (Vector2, Vector2) U(int i) => uvs != null && i < uvs.Length ? uvs[i] : (Vector2.Zero, Vector2.One);
        var (a0, a1) = U(0); Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), col, a0, a1);      // +X
        var (b0, b1) = U(1); Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), col, b0, b1);  // -X
        var (c0, c1) = U(2); Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), col, c0, c1);      // +Y
        // Leaving out the bottom saves four vertices and two triangles; slot 3 of the UV array
        // still belongs to it, so the Z faces keep slots 4 and 5.
        if (bottom) { var (d0, d1) = U(3); Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), col, d0, d1); } // -Y
        var (e0, e1) = U(4); Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), col, e0, e1);      // +Z
        var (f0, f1) = U(5); Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), col, f0, f1);  // -Z
        return this;
    }

    /// <summary>A cylinder along +Y from its base centre.</summary>
    public MeshBuilder Cylinder(Vector3 baseCenter, float radius, float height, int sides, Color col, bool caps = true)
    {
        int start = _pos.Count;
        // One column more than there are sides: the seam is stored twice so that U can end at 1
        // rather than fall back to 0 across the last side. Eight sides make 18 vertices here.
        for (int i = 0; i <= sides; i++)
        {
            float a = i * MathF.Tau / sides;
            var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            AddVertex(baseCenter + n * radius, n, new Vector2(i / (float)sides, 1), col);
            AddVertex(baseCenter + n * radius + new Vector3(0, height, 0), n, new Vector2(i / (float)sides, 0), col);
        }
        for (int i = 0; i < sides; i++)
        {
            // Columns are stored as bottom, top pairs: a and a + 1 are this column, a + 2 and a +
            // 3 the next.
            int a = start + i * 2;
            Triangle(a, a + 2, a + 3);
            Triangle(a, a + 3, a + 1);
        }
        if (caps)
        {
            // The caps bring their own rim vertices, since their normals point along Y and the
            // side's point outward.
            Disc(baseCenter + new Vector3(0, height, 0), radius, sides, col, up: true);
            Disc(baseCenter, radius, sides, col, up: false);
        }
        return this;
    }

    /// <summary>A flat disc facing up or down.</summary>
    public MeshBuilder Disc(Vector3 center, float radius, int sides, Color col, bool up = true)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int c = AddVertex(center, n, new Vector2(0.5f, 0.5f), col);
        int first = _pos.Count;
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.Tau / sides;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            AddVertex(center + d * radius, n, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f), col);
        }
        for (int i = 0; i < sides; i++)
        {
            // The rim has no doubled seam, so the last wedge wraps: with 6 sides, i = 5 joins rim
            // vertices 5 and 0.
            int a = first + i, b = first + (i + 1) % sides;
            if (up) Triangle(c, a, b);
            else Triangle(c, b, a);
        }
        return this;
    }

    /// <summary>A cone along +Y from its base centre (trees, markers).</summary>
    public MeshBuilder Cone(Vector3 baseCenter, float radius, float height, int sides, Color col, Color? tip = null)
    {
        var top = baseCenter + new Vector3(0, height, 0);
        // The upward part of a normal per unit outward, which makes it perpendicular to the side:
        // radius 1 and height 2 give 0.5.
        var slope = radius / height;
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides, am = (a0 + a1) * 0.5f;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var nm = Vector3.Normalize(new Vector3(MathF.Sin(am), slope, MathF.Cos(am)));
            int i0 = AddVertex(baseCenter + d0 * radius, Vector3.Normalize(d0 + new Vector3(0, slope, 0)), new Vector2(0, 1), col);
            int i1 = AddVertex(baseCenter + d1 * radius, Vector3.Normalize(d1 + new Vector3(0, slope, 0)), new Vector2(1, 1), col);
            // Each side has its own tip vertex, as the normal there follows that side's middle
            // angle. No base is added, so the cone is open below.
            int i2 = AddVertex(top, nm, new Vector2(0.5f, 0), tip ?? col);
            Triangle(i0, i1, i2);
        }
        return this;
    }

    /// <summary>A UV sphere.</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, int segments, int rings, Color col)
    {
        int start = _pos.Count;
        // Both loops include their end, doubling the seam column and giving each pole a full row:
        // 8 segments and 4 rings make 9 * 5 = 45 vertices.
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            float phi = v * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float th = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                AddVertex(center + n * radius, n, new Vector2(u, v), col);
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // b is the vertex one ring below a. In the first and last rings one triangle of
                // each pair has no area, because a pole's row is a single point.
                int a = start + r * row + s, b = a + row;
                Triangle(a, b, a + 1);
                Triangle(a + 1, b, b + 1);
            }
        return this;
    }

    /// <summary>A flat rectangle facing up, centred, size along X and Z.</summary>
    public MeshBuilder Plane(Vector3 center, Vector2 size, Color col, Vector2? uvScale = null)
    {
        var h = size * 0.5f;
        var uv = uvScale ?? Vector2.One;
        return Quad(center + new Vector3(-h.X, 0, h.Y), center + new Vector3(h.X, 0, h.Y),
            center + new Vector3(h.X, 0, -h.Y), center + new Vector3(-h.X, 0, -h.Y), col, Vector2.Zero, uv);
    }

    /// <summary>Adds another builder's geometry, placed by the current transform.</summary>
    public MeshBuilder Append(MeshBuilder other)
    {
        int offset = _pos.Count;
        // The other builder's colours already hold its own tint, so this one's is set aside during
        // the copy and then restored. The other must be a different builder, as its lists are read
        // while these grow.
        var tint = Tint;
        Tint = Color.White;
        for (int i = 0; i < other._pos.Count; i++) AddVertex(other._pos[i], other._nrm[i], other._uv[i], other._col[i]);
        Tint = tint;
        // Indices shift by the vertices already here: with 100 present, the other's index 0
        // becomes 100.
        foreach (var i in other._idx) _idx.Add(i + offset);
        return this;
    }

    public Mesh Build(string name) => Build(name, null);

    private Mesh Build(string name, int[]? partStarts)
    {
        // Must come before the narrowing below, where an index of 65,536 would wrap to 0 and pick
        // the wrong vertex.
        if (_pos.Count > Mesh.MaxVertices) throw new InvalidOperationException($"mesh {name}: {_pos.Count} vertices; use BuildChunks");
        var idx = new ushort[_idx.Count];
        for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)_idx[i];
        return new Mesh(name, _pos.ToArray(), _nrm.ToArray(), _uv.ToArray(), _col.ToArray(), idx, partStarts);
    }

    /// <summary>Splits the geometry into meshes under the index limit, keeping triangles whole.</summary>
    public List<Mesh> BuildChunks(string name)
    {
        var result = new List<Mesh>();
        if (_pos.Count <= Mesh.MaxVertices)
        {
            if (_idx.Count > 0) result.Add(Build(name));
            return result;
        }
        // Maps a vertex's index in this builder to its index in the current chunk, so triangles
        // within a chunk go on sharing vertices.
        var map = new Dictionary<int, ushort>();
        var chunk = new MeshBuilder();
        var chunkIdx = new List<int>();
        void Flush()
        {
            if (chunkIdx.Count == 0) return;
            var m = chunk;
            foreach (var i in chunkIdx) m._idx.Add(i);
            result.Add(m.Build($"{name}#{result.Count}"));
            chunk = new MeshBuilder();
            chunkIdx.Clear();
            // The mapped indices belong to the finished chunk; kept, they would point at vertices
            // the new one lacks.
            map.Clear();
        }
        for (int t = 0; t < _idx.Count; t += 3)
        {
            // Allows for three new vertices before starting a triangle, so none is split between
            // chunks: at 65,532 it still fits, at 65,533 a new chunk begins.
            if (chunk._pos.Count + 3 > Mesh.MaxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                var src = _idx[t + k];
                if (!map.TryGetValue(src, out var dst))
                {
                    dst = (ushort)chunk._pos.Count;
                    // Copied straight into the lists, since transform and tint were applied when
                    // the vertex was first added.
                    chunk._pos.Add(_pos[src]);
                    chunk._nrm.Add(_nrm[src]);
                    chunk._uv.Add(_uv[src]);
                    chunk._col.Add(_col[src]);
                    map[src] = dst;
                }
                chunkIdx.Add(dst);
            }
        }
        Flush();
        return result;
    }

    /// <summary>
    /// Joins builders into meshes under the index limit, each builder one part of its mesh (in the
    /// order given), so a renderer can leave out the parts out of view. A builder too big for one mesh
    /// is split into meshes of its own. Empty builders are skipped.
    /// </summary>
    public static List<Mesh> BuildParts(string name, IReadOnlyList<MeshBuilder> parts)
    {
        var groups = new List<List<MeshBuilder>>();
        var current = new List<MeshBuilder>();
        int vertices = 0;
        foreach (var b in parts)
        {
            // An empty builder would make a part with no indices, which Mesh rejects.
            if (b._idx.Count == 0) continue;
            // Groups fill greedily in order: builders of 30,000, 30,000 and 10,000 vertices become
            // a group of two and a group of one. An oversized builder ends up alone, because the
            // next one can't fit beside it.
            if (current.Count > 0 && (vertices + b._pos.Count > Mesh.MaxVertices || b._pos.Count > Mesh.MaxVertices))
            {
                groups.Add(current);
                current = new List<MeshBuilder>();
                vertices = 0;
            }
            current.Add(b);
            vertices += b._pos.Count;
        }
        if (current.Count > 0) groups.Add(current);
        var result = new List<Mesh>();
        // Several meshes of one name are told apart by their place.
        for (int g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            var named = groups.Count == 1 ? name : $"{name}#{g}";
            if (group.Count == 1 && group[0]._pos.Count > Mesh.MaxVertices)
            {
                result.AddRange(group[0].BuildChunks(named));
                continue;
            }
            var joined = new MeshBuilder();
            var starts = new int[group.Count];
            for (int k = 0; k < group.Count; k++)
            {
                // Taken before the append, so it is where this part begins: after a first part of
                // 12 triangles, the second starts at 36.
                starts[k] = joined._idx.Count;
                joined.Append(group[k]);
            }
            result.Add(joined.Build(named, starts));
        }
        return result;
    }

    /// <summary>
    /// Also resets Transform and Tint, so the next shape starts unplaced and untinted. Meshes
    /// already built have their own arrays and are unaffected.
    /// </summary>
    public void Clear()
    {
        _pos.Clear();
        _nrm.Clear();
        _uv.Clear();
        _col.Clear();
        _idx.Clear();
        Transform = Matrix4x4.Identity;
        Tint = Color.White;
    }
}
