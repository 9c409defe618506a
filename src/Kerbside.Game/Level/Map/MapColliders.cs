using System.Numerics;
using Kerbside.Engine;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Game;

/// <summary>Gives a built map its physics: the ground as one mesh, solid boxes, and the water volumes tagged "Water".</summary>
internal static class MapColliders
{
    /// <summary>Walls, rails and posts are slippery: a bus that meets them at a shallow angle slides along.</summary>
    private const float SolidFriction = 0.1f;

    /// <summary>Trees and lamp posts stand 3 m; anything taller is a building (a storey and its roof are 3.8 m).</summary>
    private const float TallestPost = 3.5f;

    /// <summary>Solids are at least as tall as a guard rail.</summary>
    private const float LowestSolid = 1.2f;

    /// <summary>The block whose footprint holds a point, or -1.</summary>
    private static int BlockAt(List<BlockPlan> blocks, Vector3 p)
    {
        for (int i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i];
            if (b.park) continue;
            // Into the block as planned, square to x and z: a turned block is turned about its middle.
            var q = new Vector2(p.X, p.Z);
            if (b.yaw != 0)
            {
                var c = (b.min + b.max) * 0.5f;
                float a = -b.yaw * MathF.PI / 180f, cos = MathF.Cos(a), sin = MathF.Sin(a);
                var d = q - c;
                q = c + new Vector2(d.X * cos + d.Y * sin, -d.X * sin + d.Y * cos);
            }
            if (q.X >= b.min.X && q.X <= b.max.X && q.Y >= b.min.Y && q.Y <= b.max.Y) return i;
        }
        return -1;
    }

    /// <summary>
    /// What the map's colliders are, from its geometry and its object's pose: the ground's and the
    /// rails' triangles in the map's space, the solid boxes in the order they are added, and what the ground drives like. With
    /// <paramref name="ahead"/>, also their physics meshes, made on the calling thread for the load to
    /// take; that needs the map's object in a scene that is not live, as the copy built ahead is.
    /// </summary>
    public static ColliderPlan Plan(MapBuilder map, Vector3[][] groundChunks, (Vector3 center, Vector3 size, float yaw)[] solids, bool ahead)
    {
        var root = map.GameObject;
        var blocks = map.Network.Plan.Blocks;
        // All the ground in one static mesh: the physics sorts each mesh into its tree as it comes, and
        // one sort of everything costs far less than one per chunk.
        int total = 0;
        foreach (var tris in groundChunks) total += tris.Length;
        var verts = new Vector3[total];
        var idx = new int[total];
        Matrix4x4.Invert(root.Transform.WorldMatrix, out var toMap);
        int k = 0;
        foreach (var tris in groundChunks)
            for (int i = 0; i < tris.Length; i++, k++)
            {
                verts[k] = Vector3.Transform(tris[i], toMap);
                idx[k] = k;
            }
        // The buildings of a block stand shoulder to shoulder around its edge, 0.2 m apart: as boxes of
        // their own, a bus sliding along the fronts would catch its corner in every gap. A block is one
        // box to the physics, its sides the street fronts, as tall as its lowest building.
        var blockTop = new float[blocks.Count];
        Array.Fill(blockTop, float.MaxValue);
        var rails = new RailMesh();
        var boxes = new List<(string name, Vector3 center, Vector3 size, float yaw)>();
        int n = 0;
        foreach (var (solidCenter, solidSize, yaw) in solids)
        {
            if (solidSize.Y > TallestPost && BlockAt(blocks, solidCenter) is var block and >= 0)
            {
                blockTop[block] = MathF.Min(blockTop[block], solidCenter.Y + solidSize.Y * 0.5f);
                continue;
            }
            if (RailMesh.IsRail(solidSize))
            {
                rails.Add(solidCenter, solidSize, yaw);
                continue;
            }
            var center = solidCenter;
            var size = solidSize;
            if (size.Y < LowestSolid)
            {
                // A solid lower than the bus's floor would catch the floor's edge and lift it: a low island
                // stands as tall as a rail, so the body meets a face and slides off it.
                center.Y += (LowestSolid - size.Y) * 0.5f;
                size.Y = LowestSolid;
            }
            boxes.Add(($"Solid{n++}", center, size, yaw));
        }
        for (int i = 0; i < blocks.Count; i++)
        {
            if (blockTop[i] == float.MaxValue) continue;
            var b = blocks[i];
            float height = blockTop[i] - b.baseHeight;
            var center = new Vector3((b.min.X + b.max.X) * 0.5f, b.baseHeight + height * 0.5f, (b.min.Y + b.max.Y) * 0.5f);
            boxes.Add(($"Block{i}", center, new Vector3(b.max.X - b.min.X, height, b.max.Y - b.min.Y), b.yaw));
        }
        rails.Finish();
        var railVerts = rails.Vertices.ToArray();
        var railIdx = rails.Indices.ToArray();
        MeshShapes? groundReady = null, railsReady = null;
        if (ahead)
        {
            // Posed as the colliders' objects will be: children of the map that keep its pose.
            var holder = GameObject.Create("Colliders", root, active: false);
            groundReady = MeshShapes.For(GameObject.Create("Ground", holder, active: false).Transform, verts, idx);
            if (railVerts.Length > 0) railsReady = MeshShapes.For(GameObject.Create("Rails", holder, active: false).Transform, railVerts, railIdx);
        }
        return new ColliderPlan(root.Transform.WorldMatrix, verts, idx, groundReady, MapGround.Surfaces.From(map), boxes.ToArray(), railVerts, railIdx, railsReady);
    }

    /// <summary>
    /// Makes the colliders' objects. The ground and the rails come in a physics world of their own (made
    /// ahead, or now), so every load of a map builds the same world whenever it was made; returns
    /// whether it was made ahead.
    /// </summary>
    public static bool Attach(MapBuilder map, ColliderPlan plan)
    {
        var root = map.GameObject;
        var physicsRoot = GameObject.Create("Colliders", root, active: false);
        var ground = GameObject.Create("Ground", physicsRoot);
        var groundCollider = ground.AddComponent<MeshCollider>();
        var groundShapes = plan.GroundReady ?? MeshShapes.For(ground.Transform, plan.GroundVertices, plan.GroundIndices);
        groundCollider.SetTriangles(plan.GroundVertices, plan.GroundIndices, groundShapes);
        ground.AddComponent<MapGround>().Use(plan.Surfaces);
        foreach (var (name, center, size, yaw) in plan.Boxes) AddSolid(physicsRoot, name, center, size, yaw);
        MeshShapes? railShapes = null;
        if (plan.RailVertices.Length > 0)
        {
            var mc = GameObject.Create("Rails", physicsRoot).AddComponent<MeshCollider>();
            mc.friction = SolidFriction;
            railShapes = plan.RailsReady ?? MeshShapes.For(mc.Transform, plan.RailVertices, plan.RailIndices);
            mc.SetTriangles(plan.RailVertices, plan.RailIndices, railShapes);
        }
        // Made ahead, they are in a world kept ready already, and this changes nothing.
        MeshShapes.OneWorld(groundShapes, railShapes);
        foreach (var w in map.WaterVolumes)
        {
            var go = GameObject.Create(w.name, physicsRoot);
            go.Tag = "Water";
            float top = w.level - 0.2f, bottom = w.level - w.depth - 2f;
            go.Transform.LocalPosition = new Vector3((w.min.X + w.max.X) / 2, (top + bottom) / 2, (w.min.Y + w.max.Y) / 2);
            var box = go.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(w.max.X - w.min.X, top - bottom, w.max.Y - w.min.Y);
        }
        physicsRoot.SetActive(true);
        return groundCollider.FromReadyWorld;
    }

    private static void AddSolid(GameObject parent, string name, Vector3 center, Vector3 size, float yaw)
    {
        var go = GameObject.Create(name, parent);
        go.Transform.LocalPosition = center;
        go.Transform.LocalRotation = Transform.Euler(new Vector3(0, yaw, 0));
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.friction = SolidFriction;
    }
}

/// <summary>
/// A map's colliders before any object is made of them (see <see cref="MapColliders.Plan"/>); read-only
/// once made, so one plan serves every load of its map.
/// </summary>
internal sealed record ColliderPlan(
    Matrix4x4 RootWorld,
    Vector3[] GroundVertices,
    int[] GroundIndices,
    MeshShapes? GroundReady,
    MapGround.Surfaces Surfaces,
    (string name, Vector3 center, Vector3 size, float yaw)[] Boxes,
    Vector3[] RailVertices,
    int[] RailIndices,
    MeshShapes? RailsReady);

/// <summary>
/// Guard rails and parapets as one continuous wall each. The map gives a rail as a row of straight boxes
/// that overlap where the line bends; a bus sliding along one box would catch its corner on the end of
/// the next. Faces of one mesh meet without such ends (the physics smooths the seams inside a mesh), so
/// each row of boxes becomes a strip of faces on both sides, with a top and closed ends.
/// </summary>
internal sealed class RailMesh
{
    /// <summary>The boxes overlap by this much at each end.</summary>
    private const float Overlap = 0.15f;
    private const float Height = 1.2f;

    /// <summary>A rail's box stands this far above its line.</summary>
    private const float Lift = 0.5f;

    public readonly List<Vector3> Vertices = new();
    public readonly List<int> Indices = new();

    private readonly List<Vector3> _line = new();
    private float _thickness;

    public static bool IsRail(Vector3 size) => size.X <= 0.35f && MathF.Abs(size.Y - Height) < 0.01f && size.Z > 2 * Overlap;

    /// <summary>The next box of a rail: it continues the current row when it starts where the row ends.</summary>
    public void Add(Vector3 center, Vector3 size, float yaw)
    {
        float a = yaw * (MathF.PI / 180f);
        var axis = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        var mid = center - new Vector3(0, Lift, 0);
        var half = axis * (size.Z * 0.5f - Overlap);
        var start = mid - half;
        var end = mid + half;
        if (_line.Count > 0 && (size.X != _thickness || Flat(_line[^1] - start) > 0.1f)) Finish();
        if (_line.Count == 0) _line.Add(start);
        else _line[^1] = new Vector3(_line[^1].X, (_line[^1].Y + start.Y) * 0.5f, _line[^1].Z);
        _line.Add(end);
        _thickness = size.X;
    }

    /// <summary>Closes the current row into faces.</summary>
    public void Finish()
    {
        int n = _line.Count;
        if (n >= 2)
        {
            var side = new Vector3[n];
            for (int i = 0; i < n; i++)
            {
                var dIn = i > 0 ? _line[i] - _line[i - 1] : _line[1] - _line[0];
                var dOut = i < n - 1 ? _line[i + 1] - _line[i] : _line[i] - _line[i - 1];
                var l0 = Left(dIn);
                var l1 = Left(dOut);
                var m = Vector3.Normalize(l0 + l1);
                side[i] = m / MathF.Max(0.5f, Vector3.Dot(m, l1)) * (_thickness * 0.5f);
            }
            var up = new Vector3(0, Height, 0);
            var down = new Vector3(0, Lift - Height * 0.5f, 0);
            for (int i = 0; i + 1 < n; i++)
            {
                Vector3 a = _line[i] + down, b = _line[i + 1] + down;
                var left = Left(b - a);
                Quad(a + side[i], b + side[i + 1], b + side[i + 1] + up, a + side[i] + up, left);
                Quad(a - side[i], b - side[i + 1], b - side[i + 1] + up, a - side[i] + up, -left);
                Quad(a - side[i] + up, b - side[i + 1] + up, b + side[i + 1] + up, a + side[i] + up, Vector3.UnitY);
            }
            Vector3 s0 = _line[0] + down, s1 = _line[n - 1] + down;
            var back = -Vector3.Normalize(Flatten(_line[1] - _line[0]));
            var ahead = Vector3.Normalize(Flatten(_line[n - 1] - _line[n - 2]));
            Quad(s0 + side[0], s0 - side[0], s0 - side[0] + up, s0 + side[0] + up, back);
            Quad(s1 + side[n - 1], s1 - side[n - 1], s1 - side[n - 1] + up, s1 + side[n - 1] + up, ahead);
        }
        _line.Clear();
    }

    /// <summary>Two triangles a-b-c-d whose front faces <paramref name="outward"/>.</summary>
    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0) (b, d) = (d, b);
        int k = Vertices.Count;
        Vertices.Add(a);
        Vertices.Add(b);
        Vertices.Add(c);
        Vertices.Add(d);
        Indices.Add(k);
        Indices.Add(k + 1);
        Indices.Add(k + 2);
        Indices.Add(k);
        Indices.Add(k + 2);
        Indices.Add(k + 3);
    }

    private static Vector3 Flatten(Vector3 v) => new(v.X, 0, v.Z);

    private static float Flat(Vector3 v) => Flatten(v).Length();

    private static Vector3 Left(Vector3 forward)
    {
        var f = Vector3.Normalize(Flatten(forward));
        return new Vector3(f.Z, 0, -f.X);
    }
}

/// <summary>
/// What the map's ground drives like, from its plans: the carriageways (tarmac or cobbles, or a dirt
/// track), the pavements beside them, the junctions with their corner pavements, and grass everywhere
/// else. Leaving the road costs time; an off-road track is quicker than the grass around it.
/// </summary>
internal sealed class MapGround : Component, IDriveSurfaces
{
    public static readonly DriveSurface Tarmac = DriveSurface.Road;
    public static readonly DriveSurface Cobbles = new("cobbles", 0.004f, 0.95f);
    public static readonly DriveSurface Pavement = new("pavement", 0.006f, 0.95f);
    public static readonly DriveSurface Track = new("track", 0.02f, 0.85f);
    public static readonly DriveSurface Grass = new("grass", 0.05f, 0.7f);

    private const float Cell = 32f;

    private Surfaces _surfaces = Surfaces.None;

    public static DriveSurface Of(string surface) => surface switch
    {
        "dirt" => Track,
        "cobble" => Cobbles,
        _ => Tarmac,
    };

    public void Build(MapBuilder map) => _surfaces = Surfaces.From(map);

    /// <summary>Takes surfaces worked out before (for this map at its pose).</summary>
    public void Use(Surfaces surfaces) => _surfaces = surfaces;

    /// <summary>Where the map's roads, pavements and junctions lie, sorted into a grid; read-only once made, any thread.</summary>
    public sealed class Surfaces
    {
        public static readonly Surfaces None = new();

        internal readonly Dictionary<(int, int), List<int>> Grid = new();
        internal readonly List<(Vector2 a, Vector2 b, float half, float pavement, DriveSurface surface)> Pieces = new();
        internal readonly List<(Vector2 center, Vector2 half, float pavement, DriveSurface surface)> Junctions = new();
        internal readonly List<(KerbCorner corner, DriveSurface surface)> Corners = new();
        internal Matrix4x4 ToMap = Matrix4x4.Identity;

        public static Surfaces From(MapBuilder map)
        {
            var s = new Surfaces();
            // The map does not move: world points are taken into its space with one matrix.
            if (!Matrix4x4.Invert(map.Transform.WorldMatrix, out s.ToMap)) s.ToMap = Matrix4x4.Identity;
            var plan = map.Network.Plan;
            for (int n = 0; n < plan.Roads.Count; n++)
            {
                var r = plan.Roads[n];
                var path = map.Network.Paths[n];
                float half = r.width * 0.5f, reach = half + r.pavement;
                for (int i = 0; i + 1 < path.Points.Count; i++)
                {
                    var a = new Vector2(path.Points[i].X, path.Points[i].Z);
                    var b = new Vector2(path.Points[i + 1].X, path.Points[i + 1].Z);
                    int id = s.Pieces.Count;
                    s.Pieces.Add((a, b, half, r.pavement, Of(r.surface)));
                    var lo = Vector2.Min(a, b) - new Vector2(reach);
                    var hi = Vector2.Max(a, b) + new Vector2(reach);
                    for (int x = (int)MathF.Floor(lo.X / Cell); x <= (int)MathF.Floor(hi.X / Cell); x++)
                        for (int z = (int)MathF.Floor(lo.Y / Cell); z <= (int)MathF.Floor(hi.Y / Cell); z++)
                        {
                            if (!s.Grid.TryGetValue((x, z), out var list)) s.Grid[(x, z)] = list = new List<int>();
                            list.Add(id);
                        }
                }
            }
            for (int i = 0; i < plan.Junctions.Count; i++)
            {
                var j = plan.Junctions[i];
                s.Junctions.Add((new Vector2(j.center.X, j.center.Z), j.size * 0.5f, j.pavement, Of(j.surface)));
                if (i < map.Network.Nodes.Count)
                    foreach (var c in map.Network.Nodes[i].Corners) s.Corners.Add((c, Of(j.surface)));
            }
            return s;
        }
    }

    /// <summary>The surface at a point in the world.</summary>
    public DriveSurface At(Vector3 point)
    {
        var sf = _surfaces;
        var p = Vector3.Transform(point, sf.ToMap);
        var q = new Vector2(p.X, p.Z);
        for (int i = 0; i < sf.Corners.Count; i++)
        {
            var (corner, surface) = sf.Corners[i];
            var local = corner.Local(p);
            if (corner.Carriageway(local)) return surface;
            if (corner.Pavement(local)) return Pavement;
        }
        for (int i = 0; i < sf.Junctions.Count; i++)
        {
            var (c, h, pavement, surface) = sf.Junctions[i];
            var d = Vector2.Abs(q - c);
            if (d.X <= h.X && d.Y <= h.Y) return surface;
            // The squares of pavement at the patch's corners.
            if (pavement > 0 && d.X > h.X && d.Y > h.Y && d.X <= h.X + pavement && d.Y <= h.Y + pavement) return Pavement;
        }
        if (!sf.Grid.TryGetValue(((int)MathF.Floor(q.X / Cell), (int)MathF.Floor(q.Y / Cell)), out var near)) return Grass;
        float best = float.MaxValue;
        var found = Grass;
        for (int k = 0; k < near.Count; k++)
        {
            var (a, b, half, pavement, surface) = sf.Pieces[near[k]];
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 < 1e-8f ? 0 : Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0, 1);
            float d = Vector2.Distance(q, a + ab * t);
            if (d <= half && d - half < best)
            {
                best = d - half;
                found = surface;
            }
            else if (d <= half + pavement && d - half < best)
            {
                best = d - half;
                found = Pavement;
            }
        }
        return found;
    }
}
