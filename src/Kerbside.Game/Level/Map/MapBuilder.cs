using System.Diagnostics;
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>
/// Builds a map when its level is first switched on: ground or terrain, roads with markings, kerbs and
/// pavements, junctions and roundabouts, bridges, blocks of buildings, trees, lamps and water. Static
/// geometry is merged into indexed meshes per material and ground chunk; the drivable surfaces and the
/// solid obstacles are kept for the colliders.
/// </summary>
public sealed class MapBuilder : Behaviour
{
    public string mapName = "map";
    public float chunkSize = 240f;
    public List<RoadPlan> roads = new();
    public List<JunctionPlan> junctions = new();
    public List<BlockPlan> blocks = new();
    public List<WaterPlan> water = new();
    public TerrainPlan? terrain;
    public List<TreePlan> trees = new();
    public List<RowPlan> rows = new();
    public List<GridPlan> grids = new();

    /// <summary>Flat ground where there is no terrain: its colour and extent.</summary>
    public Color groundColor = Color.Hex("#7FA35A");
    public Vector2 groundMin = new(-400, -400);
    public Vector2 groundMax = new(400, 400);

    /// <summary>Lit windows and glowing lamps (a town at dusk).</summary>
    public bool nightWindows;

    /// <summary>Drivable ground triangles (counter-clockwise from above), per chunk.</summary>
    public readonly List<Vector3[]> GroundChunks = new();

    /// <summary>Solid obstacles: buildings, railings, trunks, as boxes (centre, size, yaw in degrees).</summary>
    public readonly List<(Vector3 center, Vector3 size, float yaw)> Solids = new();

    /// <summary>Water volumes to fail the level on contact (surface level and extent).</summary>
    public readonly List<WaterPlan> WaterVolumes = new();

    public bool Built { get; private set; }
    public int TriangleCount { get; private set; }
    public int MeshCount { get; private set; }
    public double BuildMilliseconds { get; private set; }

    private ChunkSet _cs = null!;
    private readonly RoadIndex _roadIndex = new();
    private readonly Dictionary<string, RoadPath> _paths = new(StringComparer.Ordinal);
    private readonly List<(Vector2 min, Vector2 max)> _keepOut = new();

    protected override void Awake() => Build();

    public void Build()
    {
        if (Built) return;
        var sw = Stopwatch.StartNew();
        _cs = new ChunkSet(chunkSize);
        foreach (var g in grids) ExpandGrid(g);
        foreach (var r in roads)
        {
            var path = RoadPath.From(r);
            if (r.name.Length > 0) _paths[r.name] = path;
            _roadIndex.Add(path, r.width * 0.5f + r.pavement, r.surface == "dirt", r.bridge);
        }
        foreach (var b in blocks) _keepOut.Add((b.min, b.max));
        foreach (var w in water) _keepOut.Add((w.min - new Vector2(2), w.max + new Vector2(2)));

        if (terrain != null) BuildTerrain(terrain);
        else BuildFlatGround();
        foreach (var r in roads) BuildRoad(r, _paths.TryGetValue(r.name, out var p) && r.name.Length > 0 ? p : RoadPath.From(r));
        foreach (var j in junctions) BuildJunction(j);
        foreach (var b in blocks) BuildBlock(b);
        foreach (var w in water) BuildWater(w);
        foreach (var t in trees) BuildTrees(t);
        foreach (var row in rows) BuildRow(row);

        TriangleCount = _cs.Triangles;
        MeshCount = _cs.Emit(GameObject, mapName, DrawDistance);
        foreach (var (_, tris) in _cs.GroundChunks) GroundChunks.Add(tris.ToArray());
        WaterVolumes.AddRange(water.Where(w => w.hazard));
        Built = true;
        BuildMilliseconds = sw.Elapsed.TotalMilliseconds;
        MapColliders.Attach(this);
        if (Environment.GetEnvironmentVariable("KERBSIDE_TRACE_LOADS") == "1")
            Console.Error.WriteLine($"map {mapName}: {TriangleCount} triangles in {MeshCount} meshes, built in {BuildMilliseconds:0} ms, colliders {sw.Elapsed.TotalMilliseconds - BuildMilliseconds:0} ms");
    }

    /// <summary>Small things fade out of the picture first: beyond these distances their chunks are not drawn.</summary>
    private static float DrawDistance(string material) => material switch
    {
        "map_glow" => 360f,
        _ => 0f,
    };

    /// <summary>
    /// A place on a named road: <paramref name="distance"/> metres along it, <paramref name="offset"/>
    /// metres to the left of its centre line (negative is right), facing along it (or against it).
    /// </summary>
    public (Vector3 position, Quaternion rotation) RoadPose(string road, float distance, float offset, bool reverse)
    {
        if (!_paths.TryGetValue(road, out var path))
            throw new InvalidOperationException($"{GameObject.Path}: MapBuilder: no road named \"{road}\" (roads: {string.Join(", ", _paths.Keys.Take(12))}...)");
        float d = distance < 0 ? path.Length + distance : distance;
        var (p, left) = path.At(d);
        var (ahead, _) = path.At(MathF.Min(path.Length, d + 1f));
        var (behind, _) = path.At(MathF.Max(0, d - 1f));
        var fwd = ahead - behind;
        fwd = new Vector3(fwd.X, 0, fwd.Z);
        if (reverse) fwd = -fwd;
        var rot = Transform.LookRotation(Vector3.Normalize(fwd), Vector3.UnitY);
        return (p + Vector3.Normalize(left) * offset, rot);
    }

    /// <summary>The height of the ground or road surface at a point.</summary>
    public float HeightAt(float x, float z)
    {
        if (_roadIndex.Nearest(x, z, out var edge, out var h, out _) && edge <= 0) return h;
        return terrain != null ? TerrainHeight(terrain, x, z) : 0f;
    }

    // ---------- street grids ----------

    /// <summary>Turns a grid into road pieces, junctions and blocks (added to the lists before building).</summary>
    private void ExpandGrid(GridPlan g)
    {
        bool Has(string[] list, string id) => Array.IndexOf(list, id) >= 0;
        Vector3 J(int i, int k) => new(g.origin.X + i * g.spacing.X, g.height, g.origin.Y + k * g.spacing.Y);
        float half = g.width * 0.5f;
        float Reach(int i, int k) => Has(g.roundabouts, $"j{i}_{k}") ? g.ring : half;

        for (int i = 0; i < g.nx; i++)
            for (int k = 0; k < g.nz; k++)
            {
                var id = $"j{i}_{k}";
                bool ring = Has(g.roundabouts, id);
                junctions.Add(new JunctionPlan
                {
                    center = J(i, k),
                    size = ring ? new Vector2(g.ring * 2, g.ring * 2) : new Vector2(g.width, g.width),
                    island = ring ? g.island : 0,
                    crossings = !ring,
                    pavement = ring ? 0 : g.pavement,
                    surface = g.surface,
                });
            }
        for (int i = 0; i < g.nx; i++)
            for (int k = 0; k < g.nz; k++)
            {
                if (i + 1 < g.nx) Piece($"h{i}_{k}", J(i, k) + new Vector3(Reach(i, k), 0, 0), J(i + 1, k) - new Vector3(Reach(i + 1, k), 0, 0));
                if (k + 1 < g.nz) Piece($"v{i}_{k}", J(i, k) + new Vector3(0, 0, Reach(i, k)), J(i, k + 1) - new Vector3(0, 0, Reach(i, k + 1)));
            }
        void Piece(string id, Vector3 a, Vector3 b)
        {
            if (Has(g.missing, id)) return;
            bool narrow = Has(g.narrow, id);
            bool bridge = Has(g.bridges, id);
            var mid = (a + b) * 0.5f + new Vector3(0, g.arch, 0);
            roads.Add(new RoadPlan
            {
                name = id,
                points = bridge ? [a, Vector3.Lerp(a, b, 0.3f) + new Vector3(0, g.arch * 0.8f, 0), mid, Vector3.Lerp(a, b, 0.7f) + new Vector3(0, g.arch * 0.8f, 0), b] : [a, b],
                smooth = bridge,
                bridge = bridge,
                width = narrow ? g.narrowWidth : g.width,
                lanes = narrow ? 1 : g.lanes,
                oneWay = narrow,
                pavement = narrow ? g.pavement + (g.width - g.narrowWidth) * 0.5f : g.pavement,
                surface = g.surface,
            });
            if (g.lampSpacing > 0) rows.Add(new RowPlan { road = id, kind = "lamp", spacing = g.lampSpacing, offset = 0.6f });
            if (g.treeSpacing > 0) rows.Add(new RowPlan { road = id, kind = "tree", spacing = g.treeSpacing, offset = 1.2f });
        }
        float edge = half + g.pavement;
        for (int i = 0; i + 1 < g.nx; i++)
            for (int k = 0; k + 1 < g.nz; k++)
            {
                var id = $"b{i}_{k}";
                if (Has(g.empty, id)) continue;
                var a = J(i, k);
                var c = J(i + 1, k + 1);
                // Blocks beside a roundabout give way to its ring.
                float west = MathF.Max(edge, MathF.Max(Ring(i, k), Ring(i, k + 1)));
                float east = MathF.Max(edge, MathF.Max(Ring(i + 1, k), Ring(i + 1, k + 1)));
                float south = MathF.Max(edge, MathF.Max(Ring(i, k), Ring(i + 1, k)));
                float north = MathF.Max(edge, MathF.Max(Ring(i, k + 1), Ring(i + 1, k + 1)));
                blocks.Add(new BlockPlan
                {
                    min = new Vector2(a.X + west, a.Z + south),
                    max = new Vector2(c.X - east, c.Z - north),
                    baseHeight = g.height,
                    floorsMin = g.floorsMin,
                    floorsMax = g.floorsMax,
                    lot = g.lot,
                    depth = g.depth,
                    seed = g.seed * 1009 + i * 31 + k,
                    style = g.style,
                    park = Has(g.parks, id),
                });
            }
        float Ring(int i, int k) => Has(g.roundabouts, $"j{i}_{k}") ? g.ring + 1f : 0;
    }

    // ---------- ground ----------

    private void BuildFlatGround()
    {
        var rects = new List<(Vector2 min, Vector2 max)> { (groundMin, groundMax) };
        foreach (var w in water) rects = Subtract(rects, w.min, w.max);
        foreach (var (min, max) in rects)
        {
            // Split by chunk so each piece culls with its chunk.
            for (float x = min.X; x < max.X - 0.01f; x = NextEdge(x, max.X))
                for (float z = min.Y; z < max.Y - 0.01f; z = NextEdge(z, max.Y))
                {
                    float x1 = NextEdge(x, max.X), z1 = NextEdge(z, max.Y);
                    var a = new Vector3(x, -0.03f, z);
                    var b = new Vector3(x1, -0.03f, z);
                    var c = new Vector3(x1, -0.03f, z1);
                    var d = new Vector3(x, -0.03f, z1);
                    var mb = _cs.At("map_terrain", (a + c) * 0.5f);
                    UpQuad(mb, a, b, c, d, groundColor, 1f / 6f);
                    _cs.GroundQuad(a, b, c, d);
                }
        }
    }

    private float NextEdge(float v, float max) => MathF.Min(max, (MathF.Floor(v / chunkSize + 1e-4f) + 1) * chunkSize);

    private static List<(Vector2, Vector2)> Subtract(List<(Vector2 min, Vector2 max)> rects, Vector2 hmin, Vector2 hmax)
    {
        var result = new List<(Vector2, Vector2)>();
        foreach (var (min, max) in rects)
        {
            if (hmin.X >= max.X || hmax.X <= min.X || hmin.Y >= max.Y || hmax.Y <= min.Y)
            {
                result.Add((min, max));
                continue;
            }
            float cx0 = MathF.Max(min.X, hmin.X), cx1 = MathF.Min(max.X, hmax.X);
            if (hmin.Y > min.Y) result.Add((min, new Vector2(max.X, hmin.Y)));
            if (hmax.Y < max.Y) result.Add((new Vector2(min.X, hmax.Y), max));
            float z0 = MathF.Max(min.Y, hmin.Y), z1 = MathF.Min(max.Y, hmax.Y);
            if (cx0 > min.X) result.Add((new Vector2(min.X, z0), new Vector2(cx0, z1)));
            if (cx1 < max.X) result.Add((new Vector2(cx1, z0), new Vector2(max.X, z1)));
        }
        return result;
    }

    private float TerrainHeight(TerrainPlan t, float x, float z)
    {
        float h = t.baseHeight + Noise.Fbm(x / t.noiseScale, z / t.noiseScale, t.seed) * t.noise;
        foreach (var hill in t.hills)
        {
            float d2 = (x - hill.X) * (x - hill.X) + (z - hill.Z) * (z - hill.Z);
            h += hill.Y * MathF.Exp(-d2 / (t.hillRadius * t.hillRadius));
        }
        foreach (var w in water)
        {
            // A basin under each lake or river, with a shore that slopes into it.
            float dx = MathF.Max(0, MathF.Max(w.min.X - x, x - w.max.X));
            float dz = MathF.Max(0, MathF.Max(w.min.Y - z, z - w.max.Y));
            float outside = MathF.Sqrt(dx * dx + dz * dz);
            float inside = MathF.Min(MathF.Min(x - w.min.X, w.max.X - x), MathF.Min(z - w.min.Y, w.max.Y - z));
            if (w.walls)
            {
                if (outside <= 0) h = MathF.Min(h, w.level - w.depth);
                continue;
            }
            if (outside > 0 && outside < 25)
            {
                float shore = w.level + 0.6f + outside * 0.25f;
                h = MathF.Min(h, shore);
            }
            else if (outside <= 0)
            {
                float bed = w.level - MathF.Min(w.depth, 0.6f + MathF.Max(0, inside) * 0.3f);
                h = MathF.Min(h, bed);
            }
        }
        return h;
    }

    private float GroundHeight(TerrainPlan t, float x, float z, out float roadBlend, out bool nearDirt)
    {
        float h = TerrainHeight(t, x, z);
        roadBlend = 0;
        nearDirt = false;
        if (_roadIndex.Nearest(x, z, out var edge, out var rh, out var dirt, out var bridge) && !bridge)
        {
            // Flat under the road and a verge at least one terrain cell wide, so that no triangle of
            // the coarse ground can rise through the road between its corners; then a smooth blend.
            float verge = MathF.Max(3f, t.cell * 1.1f), blend = 18f;
            float w = Math.Clamp((edge - verge) / blend, 0, 1);
            w = w * w * (3 - 2 * w);
            h = rh - 0.06f + (h - (rh - 0.06f)) * w;
            roadBlend = 1 - w;
            nearDirt = dirt && edge < 4f;
        }
        return h;
    }

    private void BuildTerrain(TerrainPlan t)
    {
        int nx = Math.Max(1, (int)MathF.Round((t.max.X - t.min.X) / t.cell));
        int nz = Math.Max(1, (int)MathF.Round((t.max.Y - t.min.Y) / t.cell));
        var pos = new Vector3[(nx + 1) * (nz + 1)];
        var col = new Color[pos.Length];
        var grass = Color.Hex("#6F9A4A");
        var grassDark = Color.Hex("#557C39");
        var rock = Color.Hex("#8D8A80");
        var dirt = Color.Hex("#9C7A54");
        var sand = Color.Hex("#C9B98E");
        for (int iz = 0; iz <= nz; iz++)
            for (int ix = 0; ix <= nx; ix++)
            {
                float x = t.min.X + (t.max.X - t.min.X) * ix / nx;
                float z = t.min.Y + (t.max.Y - t.min.Y) * iz / nz;
                float h = GroundHeight(t, x, z, out _, out var nearDirt);
                pos[iz * (nx + 1) + ix] = new Vector3(x, h, z);
                float n = Noise.Fbm(x / 40f, z / 40f, t.seed + 5) * 0.5f + 0.5f;
                var c = Color.Lerp(grass, grassDark, n);
                if (t.look == "farmland")
                {
                    // Fields in bands of crops and fallow.
                    float band = Noise.Value(x / 70f, z / 70f, t.seed + 9);
                    if (band > 0.62f) c = Color.Lerp(Color.Hex("#C8B45A"), Color.Hex("#B59C48"), n);
                    else if (band < 0.22f) c = Color.Lerp(Color.Hex("#8A6E4B"), Color.Hex("#7A5F3F"), n);
                }
                if (nearDirt) c = Color.Lerp(c, dirt, 0.7f);
                foreach (var w in water)
                    if (h < w.level + 0.8f && x > w.min.X - 30 && x < w.max.X + 30 && z > w.min.Y - 30 && z < w.max.Y + 30) c = sand;
                col[iz * (nx + 1) + ix] = c;
            }
        // Steep ground shows rock.
        for (int iz = 0; iz <= nz; iz++)
            for (int ix = 0; ix <= nx; ix++)
            {
                int i = iz * (nx + 1) + ix;
                var n = GridNormal(pos, nx, nz, ix, iz);
                if (n.Y < 0.88f) col[i] = Color.Lerp(col[i], rock, Math.Clamp((0.88f - n.Y) * 5f, 0, 0.85f));
            }
        for (int iz = 0; iz < nz; iz++)
            for (int ix = 0; ix < nx; ix++)
            {
                int i00 = iz * (nx + 1) + ix, i10 = i00 + 1, i01 = i00 + nx + 1, i11 = i01 + 1;
                var a = pos[i00];
                var b = pos[i10];
                var c = pos[i11];
                var d = pos[i01];
                var mb = _cs.At("map_terrain", (a + c) * 0.5f);
                int v0 = mb.AddVertex(a, GridNormal(pos, nx, nz, ix, iz), new Vector2(a.X / 6f, a.Z / 6f), col[i00]);
                int v1 = mb.AddVertex(b, GridNormal(pos, nx, nz, ix + 1, iz), new Vector2(b.X / 6f, b.Z / 6f), col[i10]);
                int v2 = mb.AddVertex(c, GridNormal(pos, nx, nz, ix + 1, iz + 1), new Vector2(c.X / 6f, c.Z / 6f), col[i11]);
                int v3 = mb.AddVertex(d, GridNormal(pos, nx, nz, ix, iz + 1), new Vector2(d.X / 6f, d.Z / 6f), col[i01]);
                // Counter-clockwise seen from above: a(-x,-z) d(-x,+z) c(+x,+z) b(+x,-z).
                mb.Triangle(v0, v3, v2);
                mb.Triangle(v0, v2, v1);
                _cs.GroundQuad(a, b, c, d);
            }
    }

    private static Vector3 GridNormal(Vector3[] pos, int nx, int nz, int ix, int iz)
    {
        var l = pos[iz * (nx + 1) + Math.Max(0, ix - 1)];
        var r = pos[iz * (nx + 1) + Math.Min(nx, ix + 1)];
        var d = pos[Math.Max(0, iz - 1) * (nx + 1) + ix];
        var u = pos[Math.Min(nz, iz + 1) * (nx + 1) + ix];
        var n = Vector3.Cross(u - d, r - l);
        return n.Y < 0 ? Vector3.Normalize(-n) : Vector3.Normalize(n);
    }

    // ---------- roads ----------

    private static string SurfaceMaterial(string surface) => surface switch
    {
        "dirt" => "map_dirt",
        "cobble" => "map_cobble",
        _ => "map_asphalt",
    };

    private void BuildRoad(RoadPlan r, RoadPath path)
    {
        if (path.P.Count < 2) return;
        float half = r.width * 0.5f;
        var white = Color.White;
        bool marked = !r.plain && r.surface != "dirt";
        var mat = marked ? MapLook.RoadMaterial(r.surface, r.width, r.lanes, r.oneWay) : SurfaceMaterial(r.surface);
        float vScale = marked ? MapLook.RoadPeriod : r.surface switch { "dirt" => 6f, "cobble" => 3f, _ => 8f };
        float uSpan = marked ? 1f : r.width / vScale;

        // The carriageway; the lines of a marked road are in its texture. u runs from the left edge.
        for (int i = 0; i + 1 < path.P.Count; i++)
        {
            var (a, b, c, d) = Band(path, i, half, -half, 0, 0);
            var mb = _cs.At(mat, (a + c) * 0.5f);
            AddQuad(mb, a, b, c, d, new Vector2(0, path.D[i] / vScale), new Vector2(uSpan, path.D[i] / vScale),
                new Vector2(uSpan, path.D[i + 1] / vScale), new Vector2(0, path.D[i + 1] / vScale), white, Vector3.UnitY);
            _cs.GroundQuad(a, b, c, d);
        }
        if (r.pavement > 0) BuildPavements(r, path, half);
        if (r.barriers && !r.bridge) BuildBarriers(path, half);
        if (r.bridge) BuildBridge(r, path, half);
    }

    /// <summary>The quad of piece i between two side offsets (left positive), raised by h0 and h1.</summary>
    private static (Vector3, Vector3, Vector3, Vector3) Band(RoadPath path, int i, float off0, float off1, float h0, float h1)
    {
        var up0 = new Vector3(0, h0, 0);
        var up1 = new Vector3(0, h1, 0);
        return (path.P[i] + path.L[i] * off0 + up0, path.P[i] + path.L[i] * off1 + up1,
            path.P[i + 1] + path.L[i + 1] * off1 + up1, path.P[i + 1] + path.L[i + 1] * off0 + up0);
    }

    private void BuildPavements(RoadPlan r, RoadPath path, float half)
    {
        float k = r.kerb, p = r.pavement;
        var kerbCol = Color.White;
        for (int side = -1; side <= 1; side += 2)
        {
            for (int i = 0; i + 1 < path.P.Count; i++)
            {
                float inner = side * half, outer = side * (half + p);
                var outward = path.L[i] * side;
                // Kerb face, facing the road.
                var (a, b, c, d) = Band(path, i, inner, inner, 0, k);
                AddQuad(_cs.At("map_kerb", (a + c) * 0.5f), a, b, c, d, Vector2.Zero, new Vector2(0, 1), Vector2.One, Vector2.UnitX, kerbCol, -outward);
                // Pavement top.
                (a, b, c, d) = Band(path, i, inner, outer, k, k);
                AddQuad(_cs.At("map_pavement", (a + c) * 0.5f), a, b, c, d, new Vector2(0, path.D[i] / 2f), new Vector2(p / 2f, path.D[i] / 2f),
                    new Vector2(p / 2f, path.D[i + 1] / 2f), new Vector2(0, path.D[i + 1] / 2f), Color.White, Vector3.UnitY);
                _cs.GroundQuad(a, b, c, d);
                // Outer face, down into the ground.
                (a, b, c, d) = Band(path, i, outer, outer, k, -0.4f);
                AddQuad(_cs.At("map_kerb", (a + c) * 0.5f), a, b, c, d, Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX, kerbCol, outward);
            }
        }
    }

    /// <summary>Guard rails: a steel band along each edge and a double one down the middle.</summary>
    private void BuildBarriers(RoadPath path, float half)
    {
        var steel = Color.Hex("#C3C8CE");
        float[] offsets = [half + 0.6f, -half - 0.6f, 0.25f, -0.25f];
        foreach (var o in offsets)
        {
            for (int i = 0; i + 1 < path.P.Count; i++)
            {
                var (a, b, c, d) = Band(path, i, o, o, 0.45f, 0.85f);
                var facing = path.L[i] * MathF.Sign(o) * (MathF.Abs(o) < 1 ? -1 : 1);
                // Both faces: it is seen from the road and from outside.
                AddQuad(_cs.At("map_rail", (a + c) * 0.5f), a, b, c, d, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, steel, -facing);
                AddQuad(_cs.At("map_rail", (a + c) * 0.5f), a, b, c, d, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, steel.Shade(-0.2f), facing);
            }
            RailSolids(path, o, 0.2f);
        }
    }

    /// <summary>
    /// Solid boxes along a line beside a road, each as long as the line stays nearly straight, so a
    /// long rail is a few dozen boxes rather than one for every piece of the curve.
    /// </summary>
    private void RailSolids(RoadPath path, float offset, float thickness)
    {
        int start = 0;
        for (int i = 1; i < path.P.Count; i++)
        {
            var first = path.P[start + 1] - path.P[start];
            var here = path.P[i] - path.P[i - 1];
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(first), Vector3.Normalize(here)), -1, 1));
            bool last = i == path.P.Count - 1;
            if (turn < 0.05f && Vector3.Distance(path.P[start], path.P[i]) < 40f && !last) continue;
            int end = turn < 0.05f || i - 1 == start ? i : i - 1;
            var a = path.P[start] + path.L[start] * offset;
            var b = path.P[end] + path.L[end] * offset;
            var dir = b - a;
            Solids.Add(((a + b) * 0.5f + new Vector3(0, 0.5f, 0), new Vector3(thickness, 1.2f, dir.Length() + 0.3f), MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI));
            start = end;
            if (end != i) i--;
        }
    }

    private void BuildBridge(RoadPlan r, RoadPath path, float half)
    {
        float edge = half + r.pavement;
        var concrete = Color.White;
        for (int i = 0; i + 1 < path.P.Count; i++)
        {
            // Underside and the deck's sides.
            var (a, b, c, d) = Band(path, i, -edge - 0.4f, edge + 0.4f, -0.9f, -0.9f);
            AddQuad(_cs.At("map_concrete", (a + c) * 0.5f), a, b, c, d, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, concrete.Shade(-0.2f), -Vector3.UnitY);
            for (int side = -1; side <= 1; side += 2)
            {
                float o = side * (edge + 0.4f);
                (a, b, c, d) = Band(path, i, o, o, -0.9f, 1.0f);
                AddQuad(_cs.At("map_concrete", (a + c) * 0.5f), a, b, c, d, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, concrete, path.L[i] * side);
                float oi = side * (edge + 0.15f);
                (a, b, c, d) = Band(path, i, oi, oi, 0, 1.0f);
                AddQuad(_cs.At("map_rail", (a + c) * 0.5f), a, b, c, d, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, concrete, -path.L[i] * side);
                (a, b, c, d) = Band(path, i, oi, o, 1.0f, 1.0f);
                AddQuad(_cs.At("map_rail", (a + c) * 0.5f), a, b, c, d, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, concrete, Vector3.UnitY);
            }
        }
        // The parapets keep the bus on the deck.
        RailSolids(path, edge + 0.27f, 0.3f);
        RailSolids(path, -(edge + 0.27f), 0.3f);
        // Pillars down to the ground or the river bed.
        for (float s = 12f; s < path.Length - 6f; s += 24f)
        {
            var (p, _) = path.At(s);
            float ground = terrain != null ? TerrainHeight(terrain, p.X, p.Z) : -3f;
            float top = p.Y - 0.9f;
            if (top - ground < 1f) continue;
            var mb = _cs.At("map_concrete", p);
            mb.Box(new Vector3(p.X, (top + ground) * 0.5f, p.Z), new Vector3(1.6f, top - ground, 1.6f), Color.White.Shade(-0.1f), bottom: false);
        }
    }

    // ---------- junctions ----------

    private void BuildJunction(JunctionPlan j)
    {
        var c = j.center;
        float hx = j.size.X * 0.5f, hz = j.size.Y * 0.5f;
        bool zebra = j.crossings && j.island <= 0 && MathF.Abs(j.size.X - j.size.Y) < 0.01f && j.surface != "dirt";
        var mat = zebra ? MapLook.JunctionMaterial(j.surface, j.size.X, true) : SurfaceMaterial(j.surface);
        var a = c + new Vector3(-hx, 0, -hz);
        var b = c + new Vector3(hx, 0, -hz);
        var cc = c + new Vector3(hx, 0, hz);
        var d = c + new Vector3(-hx, 0, hz);
        float tile = j.surface == "cobble" ? 3f : 8f;
        if (zebra) AddQuad(_cs.At(mat, c), a, b, cc, d, new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1), Color.White, Vector3.UnitY);
        else
            AddQuad(_cs.At(mat, c), a, b, cc, d, new Vector2(a.X, a.Z) / tile, new Vector2(b.X, b.Z) / tile, new Vector2(cc.X, cc.Z) / tile,
                new Vector2(d.X, d.Z) / tile, Color.White, Vector3.UnitY);
        _cs.GroundQuad(a, b, cc, d);

        if (j.crossings && j.island <= 0 && !zebra)
        {
            // Zebra stripes just inside each side.
            for (int side = 0; side < 4; side++)
            {
                bool alongX = side < 2;
                float sign = side % 2 == 0 ? -1 : 1;
                float span = alongX ? hx : hz;
                for (float t = -span + 1.2f; t < span - 1.0f; t += 1.2f)
                {
                    Vector3 p0 = alongX ? c + new Vector3(t, 0.02f, sign * (hz - 2.2f)) : c + new Vector3(sign * (hx - 2.2f), 0.02f, t);
                    var size = alongX ? new Vector3(0.6f, 0, 3f) : new Vector3(3f, 0, 0.6f);
                    var q0 = p0 + new Vector3(-size.X / 2, 0, -size.Z / 2);
                    var q1 = p0 + new Vector3(size.X / 2, 0, -size.Z / 2);
                    var q2 = p0 + new Vector3(size.X / 2, 0, size.Z / 2);
                    var q3 = p0 + new Vector3(-size.X / 2, 0, size.Z / 2);
                    AddQuad(_cs.At("map_marking", p0), q0, q1, q2, q3, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, Color.White, Vector3.UnitY);
                }
            }
        }
        if (j.pavement > 0)
        {
            // Corner squares of pavement between the roads that meet here.
            float p = j.pavement;
            for (int sx = -1; sx <= 1; sx += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    var center = c + new Vector3(sx * (hx + p / 2), 0, sz * (hz + p / 2));
                    PavementSlab(center, p, p, 0.15f);
                }
        }
        if (j.island > 0)
        {
            var mb = _cs.At("map_kerb", c);
            mb.Cylinder(c, j.island, 0.2f, 20, Color.White, caps: false);
            _cs.At("map_terrain", c).Disc(c + new Vector3(0, 0.2f, 0), j.island, 20, Color.Hex("#6FA04A"), up: true);
            // A tree in the middle, and the island as a low solid ring.
            Tree(c + new Vector3(0, 0.2f, 0), 1.3f, round: true, seed: 5);
            Solids.Add((c + new Vector3(0, 0.25f, 0), new Vector3(j.island * 1.2f, 0.5f, j.island * 1.2f), 45f));
            // Give-way dashes around the ring.
            int dashes = (int)(MathF.Tau * (j.island + 1.5f) / 2.5f);
            for (int k = 0; k < dashes; k += 2)
            {
                float a0 = k * MathF.Tau / dashes, a1 = (k + 1) * MathF.Tau / dashes;
                float r0 = j.island + 1.2f, r1 = j.island + 1.35f;
                var v0 = c + new Vector3(MathF.Sin(a0) * r0, 0.02f, MathF.Cos(a0) * r0);
                var v1 = c + new Vector3(MathF.Sin(a1) * r0, 0.02f, MathF.Cos(a1) * r0);
                var v2 = c + new Vector3(MathF.Sin(a1) * r1, 0.02f, MathF.Cos(a1) * r1);
                var v3 = c + new Vector3(MathF.Sin(a0) * r1, 0.02f, MathF.Cos(a0) * r1);
                AddQuad(_cs.At("map_marking", c), v0, v1, v2, v3, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, Color.White, Vector3.UnitY);
            }
        }
    }

    private void PavementSlab(Vector3 center, float sx, float sz, float k)
    {
        var top = center + new Vector3(0, k, 0);
        var mb = _cs.At("map_pavement", center);
        var a = top + new Vector3(-sx / 2, 0, -sz / 2);
        var b = top + new Vector3(sx / 2, 0, -sz / 2);
        var c = top + new Vector3(sx / 2, 0, sz / 2);
        var d = top + new Vector3(-sx / 2, 0, sz / 2);
        AddQuad(mb, a, b, c, d, new Vector2(a.X, a.Z) / 2f, new Vector2(b.X, b.Z) / 2f, new Vector2(c.X, c.Z) / 2f, new Vector2(d.X, d.Z) / 2f, Color.White, Vector3.UnitY);
        _cs.GroundQuad(a, b, c, d);
        _cs.At("map_kerb", center).Box(center + new Vector3(0, (k - 0.4f) / 2, 0), new Vector3(sx, k + 0.4f, sz), Color.White, bottom: false);
    }

    // ---------- buildings ----------

    private static readonly Color[] ModernWalls =
        new[] { "#E4DCCB", "#C3CAD1", "#EAD9B8", "#A9BDD0", "#C98566", "#D9C49C", "#A4ADA9", "#EDEAE2", "#B9A58C", "#D7A583" }.Select(Color.Hex).ToArray();

    private static readonly Color[] OldWalls =
        new[] { "#E2B77A", "#D98E5F", "#EAD9B5", "#C9A27A", "#B7C4A3", "#E8C8A0", "#D6A38A", "#CDBBA0" }.Select(Color.Hex).ToArray();

    private void BuildBlock(BlockPlan b)
    {
        var rng = new Rng(b.seed);
        bool old = b.style == "old";
        var size = b.max - b.min;
        float depth = MathF.Min(b.depth, MathF.Min(size.X, size.Y) * 0.5f);
        // Ground of the block: pavement-coloured courtyard or a park.
        var center = new Vector3((b.min.X + b.max.X) / 2, b.baseHeight, (b.min.Y + b.max.Y) / 2);
        var ground = b.park ? Color.Hex("#79A653") : old ? Color.Hex("#A89F8E") : Color.Hex("#8FAF6A");
        var g0 = new Vector3(b.min.X, b.baseHeight + 0.16f, b.min.Y);
        var g1 = new Vector3(b.max.X, b.baseHeight + 0.16f, b.min.Y);
        var g2 = new Vector3(b.max.X, b.baseHeight + 0.16f, b.max.Y);
        var g3 = new Vector3(b.min.X, b.baseHeight + 0.16f, b.max.Y);
        UpQuad(_cs.At("map_terrain", center), g0, g1, g2, g3, ground, 1 / 4f);

        if (b.park)
        {
            int n = (int)(size.X * size.Y / 260f);
            for (int i = 0; i < n; i++)
            {
                var p = new Vector3(rng.Range(b.min.X + 4, b.max.X - 4), b.baseHeight + 0.16f, rng.Range(b.min.Y + 4, b.max.Y - 4));
                Tree(p, rng.Range(0.9f, 1.4f), round: rng.Next() < 0.7f, seed: b.seed * 31 + i);
            }
            return;
        }
        // Four sides; the short sides fit between the long ones' corner buildings.
        Edge(new Vector2(b.min.X, b.min.Y), new Vector2(b.max.X, b.min.Y), depth, b, rng, old); // facing -Z
        Edge(new Vector2(b.max.X, b.max.Y), new Vector2(b.min.X, b.max.Y), depth, b, rng, old); // facing +Z
        Edge(new Vector2(b.min.X, b.max.Y - depth), new Vector2(b.min.X, b.min.Y + depth), depth, b, rng, old); // facing -X
        Edge(new Vector2(b.max.X, b.min.Y + depth), new Vector2(b.max.X, b.max.Y - depth), depth, b, rng, old); // facing +X
    }

    /// <summary>A row of buildings along one side of a block, fronts facing outward (to the right of a→b).</summary>
    private void Edge(Vector2 a, Vector2 b, float depth, BlockPlan block, Rng rng, bool old)
    {
        var along = b - a;
        float len = along.Length();
        if (len < 4) return;
        var dir = along / len;
        var inward = new Vector2(-dir.Y, dir.X);
        float s = 0;
        while (s < len - 3)
        {
            float w = MathF.Min(len - s, block.lot * rng.Range(0.7f, 1.3f));
            if (len - s - w < 5) w = len - s;
            int floors = rng.Range(block.floorsMin, block.floorsMax);
            float d = depth * rng.Range(0.8f, 1f);
            var front = a + dir * (s + w / 2);
            var c2 = front + inward * (d / 2);
            var walls = old ? OldWalls : ModernWalls;
            var col = walls[rng.Range(0, walls.Length - 1)];
            Building(new Vector3(c2.X, block.baseHeight, c2.Y), dir, w - 0.2f, d, floors, col, old, rng);
            s += w;
        }
    }

    private void Building(Vector3 baseCenter, Vector2 dir2, float width, float depth, int floors, Color col, bool old, Rng rng)
    {
        const float storey = 3.2f;
        float h = floors * storey + 0.6f;
        var mat = old ? "map_wall_old" : "map_wall";
        var dir = new Vector3(dir2.X, 0, dir2.Y);
        var inward = new Vector3(-dir2.Y, 0, dir2.X);
        var mb = _cs.At(mat, baseCenter);
        // Corners: front-left, front-right, back-right, back-left.
        var f = baseCenter - inward * (depth / 2);
        var bk = baseCenter + inward * (depth / 2);
        var p0 = f - dir * (width / 2);
        var p1 = f + dir * (width / 2);
        var p2 = bk + dir * (width / 2);
        var p3 = bk - dir * (width / 2);
        var up = new Vector3(0, h, 0);
        float bays = MathF.Max(1, MathF.Round(width / 3.5f));
        float sideBays = MathF.Max(1, MathF.Round(depth / 3.5f));
        Wall(mb, p0, p1, up, bays, floors, col, -inward);
        Wall(mb, p1, p2, up, sideBays, floors, col, dir);
        Wall(mb, p2, p3, up, bays, floors, col, inward);
        Wall(mb, p3, p0, up, sideBays, floors, col, -dir);
        var roofMb = _cs.At("map_roof", baseCenter);
        if (old)
        {
            // A pitched roof with its ridge along the street.
            var ridge = new Vector3(0, MathF.Min(3.2f, depth * 0.35f), 0);
            var roofCol = Color.Hex("#A4553A").Shade(rng.Range(-0.1f, 0.1f));
            var m0 = (p0 + p3) * 0.5f + up + ridge;
            var m1 = (p1 + p2) * 0.5f + up + ridge;
            AddQuad(roofMb, p0 + up, p1 + up, m1, m0, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, roofCol, -inward + Vector3.UnitY);
            AddQuad(roofMb, p2 + up, p3 + up, m0, m1, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, roofCol, inward + Vector3.UnitY);
            AddTri(roofMb, p1 + up, p2 + up, m1, col.Shade(-0.1f), dir);
            AddTri(roofMb, p3 + up, p0 + up, m0, col.Shade(-0.1f), -dir);
        }
        else
        {
            var roofCol = Color.Hex("#6B6F75").Shade(rng.Range(-0.08f, 0.08f));
            AddQuad(roofMb, p0 + up, p1 + up, p2 + up, p3 + up, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, roofCol, Vector3.UnitY);
            if (rng.Next() < 0.25f)
            {
                var unit = baseCenter + up + new Vector3(0, 0.6f, 0) + dir * rng.Range(-width / 4, width / 4);
                OpenBox(roofMb, unit, new Vector3(2.2f, 1.2f, 1.8f), Color.Hex("#8C9096"));
            }
        }
        if (nightWindows)
        {
            LitWindows(p0, p1, h, floors, bays, old, -inward, rng);
            LitWindows(p2, p3, h, floors, bays, old, inward, rng);
        }
        float yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
        Solids.Add((baseCenter + new Vector3(0, h / 2, 0), new Vector3(depth, h, width), yaw + 90f));
    }

    private static void Wall(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 up, float bays, int floors, Color col, Vector3 facing)
    {
        AddQuad(mb, a, b, b + up, a + up, new Vector2(0, floors + 0.19f), new Vector2(bays, floors + 0.19f), new Vector2(bays, 0), new Vector2(0, 0), col, facing);
    }

    /// <summary>Glowing panes over some of the windows of a front, matched to the window texture's panes.</summary>
    private void LitWindows(Vector3 a, Vector3 b, float h, int floors, float bays, bool old, Vector3 outward, Rng rng)
    {
        // Pane rectangles of one bay and storey in the window textures (32 x 32, top row first).
        float x0 = old ? 9 / 32f : 6 / 32f, x1 = old ? 23 / 32f : 26 / 32f, y0 = old ? 7 / 32f : 8 / 32f, y1 = old ? 27 / 32f : 25 / 32f;
        float storey = h / (floors + 0.1875f);
        var along = (b - a) / bays;
        for (int f = 0; f < floors; f++)
            for (int k = 0; k < (int)bays; k++)
            {
                if (rng.Next() > 0.35f) continue;
                float top = a.Y + h - (f + y0) * storey, bottom = a.Y + h - (f + y1) * storey;
                var l = a + along * (k + x0) + outward * 0.03f;
                var r = a + along * (k + x1) + outward * 0.03f;
                var q0 = l with { Y = bottom };
                var q1 = r with { Y = bottom };
                var q2 = r with { Y = top };
                var q3 = l with { Y = top };
                AddQuad(_cs.At("map_glass_lit", q0), q0, q1, q2, q3, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, Color.White, outward);
            }
    }

    // ---------- water ----------

    private void BuildWater(WaterPlan w)
    {
        var a = new Vector3(w.min.X, w.level, w.min.Y);
        var b = new Vector3(w.max.X, w.level, w.min.Y);
        var c = new Vector3(w.max.X, w.level, w.max.Y);
        var d = new Vector3(w.min.X, w.level, w.max.Y);
        // Surface in chunk-sized tiles, so a long river culls piece by piece.
        for (float x = w.min.X; x < w.max.X - 0.01f; x = NextEdge(x, w.max.X))
            for (float z = w.min.Y; z < w.max.Y - 0.01f; z = NextEdge(z, w.max.Y))
            {
                float x1 = NextEdge(x, w.max.X), z1 = NextEdge(z, w.max.Y);
                var q0 = new Vector3(x, w.level, z);
                var q2 = new Vector3(x1, w.level, z1);
                UpQuad(_cs.At("map_water", (q0 + q2) * 0.5f), q0, new Vector3(x1, w.level, z), q2, new Vector3(x, w.level, z1), Color.White, 1 / 8f);
            }
        if (terrain == null || w.walls)
        {
            // A canal: a bed and stone walls down to it.
            float bed = w.level - w.depth;
            var bedCol = Color.Hex("#3C4A3E");
            UpQuad(_cs.At("map_terrain", (a + c) * 0.5f), a with { Y = bed }, b with { Y = bed }, c with { Y = bed }, d with { Y = bed }, bedCol, 1 / 4f);
            _cs.GroundQuad(a with { Y = bed }, b with { Y = bed }, c with { Y = bed }, d with { Y = bed });
            var stone = Color.Hex("#9C927F");
            float top = -0.03f;
            SideWall(a, b, bed, top, stone, Vector3.UnitZ);
            SideWall(b, c, bed, top, stone, -Vector3.UnitX);
            SideWall(c, d, bed, top, stone, -Vector3.UnitZ);
            SideWall(d, a, bed, top, stone, Vector3.UnitX);
        }
    }

    private void SideWall(Vector3 a, Vector3 b, float y0, float y1, Color col, Vector3 facing)
    {
        var mid = (a + b) * 0.5f;
        AddQuad(_cs.At("map_kerb", mid), a with { Y = y0 }, b with { Y = y0 }, b with { Y = y1 }, a with { Y = y1 }, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, col, facing);
    }

    // ---------- trees and rows ----------

    private void BuildTrees(TreePlan t)
    {
        var rng = new Rng(t.seed);
        int placed = 0, tries = 0;
        while (placed < t.count && tries++ < t.count * 20)
        {
            float x = rng.Range(t.min.X, t.max.X), z = rng.Range(t.min.Y, t.max.Y);
            if (_roadIndex.Nearest(x, z, out var edge, out _, out _) && edge < t.keepOff) continue;
            bool blocked = false;
            foreach (var (min, max) in _keepOut)
                if (x > min.X && x < max.X && z > min.Y && z < max.Y) { blocked = true; break; }
            if (blocked) continue;
            float y = terrain != null ? GroundHeight(terrain, x, z, out _, out _) : 0f;
            bool round = t.kind == "round" || (t.kind == "mixed" && rng.Next() < 0.5f);
            Tree(new Vector3(x, y, z), rng.Range(0.8f, 1.35f), round, seed: t.seed * 7919 + placed);
            placed++;
        }
    }

    private void Tree(Vector3 at, float scale, bool round, int seed)
    {
        var rng = new Rng(seed);
        var mb = _cs.At("map_tree", at);
        var trunk = Color.Hex("#6B4A2F");
        float h = 2.2f * scale;
        mb.Cylinder(at, 0.18f * scale, h, 4, trunk, caps: false);
        var green = (round ? Color.Hex("#5E9A43") : Color.Hex("#3F7A45")).Shade(rng.Range(-0.15f, 0.1f));
        if (round)
        {
            // A faceted crown: two cones base to base.
            var mid = at + new Vector3(0, h + 1.4f * scale, 0);
            mb.Cone(mid, 2.0f * scale, 2.0f * scale, 5, green, green.Shade(0.15f));
            mb.Transform = Matrix4x4.CreateScale(1, -1, 1) * Matrix4x4.CreateTranslation(0, 2 * mid.Y, 0);
            mb.Cone(mid, 2.0f * scale, 1.6f * scale, 5, green.Shade(-0.2f));
            mb.Transform = Matrix4x4.Identity;
        }
        else
        {
            mb.Cone(at + new Vector3(0, h * 0.6f, 0), 1.9f * scale, 3.4f * scale, 5, green);
            mb.Cone(at + new Vector3(0, h * 0.6f + 2.2f * scale, 0), 1.3f * scale, 2.8f * scale, 5, green.Shade(0.08f));
        }
        Solids.Add((at + new Vector3(0, 1.5f, 0), new Vector3(0.5f, 3f, 0.5f), 0));
    }

    private void BuildRow(RowPlan row)
    {
        if (!_paths.TryGetValue(row.road, out var path)) throw new InvalidOperationException($"{GameObject.Path}: MapBuilder.rows: no road named \"{row.road}\"");
        var road = roads.First(r => r.name == row.road);
        float edge = road.width * 0.5f + (road.pavement > 0 ? road.pavement - row.offset : row.offset + 1f);
        int n = 0;
        for (float s = row.spacing * 0.5f; s < path.Length; s += row.spacing, n++)
        {
            var (p, left) = path.At(s);
            for (int side = -1; side <= 1; side += 2)
            {
                if (!row.bothSides && side < 0) continue;
                var basePos = p + Vector3.Normalize(left) * (side * edge) + new Vector3(0, road.pavement > 0 ? road.kerb : 0, 0);
                if (row.kind == "tree") Tree(basePos, 0.9f, round: true, seed: n * 2 + side);
                else Lamp(basePos, -Vector3.Normalize(left) * side);
            }
        }
    }

    private void Lamp(Vector3 at, Vector3 towardRoad)
    {
        // A post leaning its head over the road: two open boxes, about twenty triangles.
        var mb = _cs.At("map_lamp", at);
        var pole = Color.Hex("#4A5260");
        var head = at + towardRoad * 0.7f + new Vector3(0, 5.0f, 0);
        OpenBox(mb, at + new Vector3(0, 2.55f, 0), new Vector3(0.14f, 5.1f, 0.14f), pole);
        OpenBox(_cs.At("map_lamp_head", at), head, new Vector3(0.45f + MathF.Abs(towardRoad.X) * 1.1f, 0.16f, 0.45f + MathF.Abs(towardRoad.Z) * 1.1f), Color.White);
        Solids.Add((at + new Vector3(0, 1.5f, 0), new Vector3(0.25f, 3f, 0.25f), 0));
    }

    /// <summary>A box with its four sides and its underside; its top is rarely seen.</summary>
    private static void OpenBox(MeshBuilder mb, Vector3 center, Vector3 size, Color col)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        AddQuad(mb, P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, col, Vector3.UnitX);
        AddQuad(mb, P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, col, -Vector3.UnitX);
        AddQuad(mb, P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, col, Vector3.UnitZ);
        AddQuad(mb, P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, col, -Vector3.UnitZ);
        AddQuad(mb, P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, col, -Vector3.UnitY);
    }

    // ---------- helpers ----------

    /// <summary>Adds a quad with explicit UVs, wound so that it faces <paramref name="facing"/>.</summary>
    private static void AddQuad(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Color col, Vector3 facing)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) n = Vector3.Cross(c - a, d - a);
        bool flip = Vector3.Dot(n, facing) < 0;
        if (n.LengthSquared() > 1e-12f) n = Vector3.Normalize(flip ? -n : n);
        else n = Vector3.Normalize(facing);
        int i0 = mb.AddVertex(a, n, ua, col), i1 = mb.AddVertex(b, n, ub, col), i2 = mb.AddVertex(c, n, uc, col), i3 = mb.AddVertex(d, n, ud, col);
        if (flip)
        {
            mb.Triangle(i0, i2, i1);
            mb.Triangle(i0, i3, i2);
        }
        else
        {
            mb.Triangle(i0, i1, i2);
            mb.Triangle(i0, i2, i3);
        }
    }

    private static void AddTri(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Color col, Vector3 facing)
    {
        var n = Vector3.Cross(b - a, c - a);
        bool flip = Vector3.Dot(n, facing) < 0;
        n = Vector3.Normalize(flip ? -n : n);
        int i0 = mb.AddVertex(a, n, Vector2.Zero, col), i1 = mb.AddVertex(b, n, Vector2.UnitX, col), i2 = mb.AddVertex(c, n, Vector2.One, col);
        if (flip) mb.Triangle(i0, i2, i1);
        else mb.Triangle(i0, i1, i2);
    }

    /// <summary>An upward quad with world-scaled UVs (one texture repeat per 1/uvScale metres).</summary>
    private static void UpQuad(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color col, float uvScale) =>
        AddQuad(mb, a, b, c, d, new Vector2(a.X, a.Z) * uvScale, new Vector2(b.X, b.Z) * uvScale, new Vector2(c.X, c.Z) * uvScale,
            new Vector2(d.X, d.Z) * uvScale, col, Vector3.UnitY);
}
