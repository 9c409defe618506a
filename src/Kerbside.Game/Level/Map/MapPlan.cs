using System.Numerics;

namespace Kerbside.Game;

/// <summary>
/// A map's plan with its street grids expanded into roads, junctions, blocks and rows: the plan's own
/// items first, then each grid's in order. The component's lists are never changed, so the plan can be
/// expanded again (for the network, for a check) and always comes out the same.
/// </summary>
internal sealed class MapPlan
{
    public readonly List<RoadPlan> Roads = new();
    public readonly List<JunctionPlan> Junctions = new();

    /// <summary>Each junction's name, in the order of <see cref="Junctions"/>.</summary>
    public readonly List<string> JunctionNames = new();

    /// <summary>The junctions a grid piece runs between (indices into <see cref="Junctions"/>).</summary>
    public readonly Dictionary<RoadPlan, (int start, int end)> GridEnds = new(ReferenceEqualityComparer.Instance);

    public readonly List<BlockPlan> Blocks = new();
    public readonly List<RowPlan> Rows = new();
    public readonly List<WaterPlan> Water = new();
    public readonly List<TreePlan> Trees = new();
    public TerrainPlan? Terrain;

    /// <summary>The slip roads' resolved ends, keyed by their expanded plans in <see cref="Roads"/>.</summary>
    public readonly Dictionary<RoadPlan, (SlipJoin? leaves, SlipJoin? joins)> Slips = new(ReferenceEqualityComparer.Instance);

    /// <summary>What is wrong with the plan as it was expanded (field of the map component, problem).</summary>
    public readonly List<(string field, string problem)> Problems = new();

    /// <summary>How many of <see cref="Roads"/> and <see cref="Rows"/> the plan named itself (the rest came from grids).</summary>
    public int OwnRoads, OwnRows;

    public float ChunkSize = 240f;
    public Engine.Color GroundColor;
    public Vector2 GroundMin, GroundMax;
    public bool NightWindows;

    public static MapPlan From(MapBuilder m)
    {
        var plan = new MapPlan
        {
            Terrain = m.terrain,
            ChunkSize = m.chunkSize,
            GroundColor = m.groundColor,
            GroundMin = m.groundMin,
            GroundMax = m.groundMax,
            NightWindows = m.nightWindows,
        };
        AddAll(plan.Roads, m.roads);
        AddAll(plan.Blocks, m.blocks);
        AddAll(plan.Water, m.water);
        AddAll(plan.Trees, m.trees);
        AddAll(plan.Rows, m.rows);
        plan.OwnRoads = plan.Roads.Count;
        plan.OwnRows = plan.Rows.Count;
        if (m.junctions != null)
            foreach (var j in m.junctions)
            {
                if (j == null) continue;
                plan.JunctionNames.Add(j.name.Length > 0 ? j.name : $"junction{plan.Junctions.Count}");
                plan.Junctions.Add(j);
            }
        if (m.grids != null)
            for (int i = 0; i < m.grids.Count; i++)
                if (m.grids[i] is { } g)
                {
                    GridExpansion.Check(g, $"grids[{i}]", plan.Problems);
                    GridExpansion.Expand(g, plan);
                }
        // Slip roads last: the road a slip leaves may come after it, or from a grid.
        SlipRoads.Expand(plan);
        return plan;
    }

    private static void AddAll<T>(List<T> into, List<T>? from) where T : class
    {
        if (from == null) return;
        foreach (var x in from)
            if (x != null) into.Add(x);
    }

    /// <summary>The height of the bare ground (no roads): base height, hills and noise, with basins under the water.</summary>
    public float TerrainHeight(TerrainPlan t, float x, float z)
    {
        float h = t.baseHeight + Noise.Fbm(x / t.noiseScale, z / t.noiseScale, t.seed) * t.noise;
        foreach (var hill in t.hills)
        {
            float d2 = (x - hill.X) * (x - hill.X) + (z - hill.Z) * (z - hill.Z);
            h += hill.Y * MathF.Exp(-d2 / (t.hillRadius * t.hillRadius));
        }
        foreach (var w in Water)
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
}

/// <summary>Turns a street grid into road pieces, junctions, blocks and rows of lamps or trees.</summary>
internal static class GridExpansion
{
    /// <summary>Names of the grid's lists that are no block, junction or piece of it, and numbers that do not fit together.</summary>
    public static void Check(GridPlan g, string field, List<(string field, string problem)> problems)
    {
        void Names(string list, string[]? names, Func<string, bool> exists, string what)
        {
            if (names == null) return;
            for (int i = 0; i < names.Length; i++)
                if (names[i] == null || !exists(names[i]))
                    problems.Add(($"{field}.{list}[{i}]", $"\"{names[i]}\" is no {what} of this {g.nx} by {g.nz} grid"));
        }
        bool Cell(string name, char kind, int nx, int nz) =>
            name.Length > 1 && name[0] == kind && name.IndexOf('_') is var cut and > 1 &&
            int.TryParse(name.AsSpan(1, cut - 1), System.Globalization.NumberStyles.None, null, out var i) &&
            int.TryParse(name.AsSpan(cut + 1), System.Globalization.NumberStyles.None, null, out var k) &&
            i < nx && k < nz && $"{kind}{i}_{k}" == name;
        bool Block(string n) => Cell(n, 'b', g.nx - 1, g.nz - 1);
        bool Junction(string n) => Cell(n, 'j', g.nx, g.nz);
        bool Piece(string n) => Cell(n, 'h', g.nx - 1, g.nz) || Cell(n, 'v', g.nx, g.nz - 1);
        Names("parks", g.parks, Block, "block (b{i}_{k})");
        Names("empty", g.empty, Block, "block (b{i}_{k})");
        Names("roundabouts", g.roundabouts, Junction, "junction (j{i}_{k})");
        Names("narrow", g.narrow, Piece, "road piece (h{i}_{k} or v{i}_{k})");
        Names("missing", g.missing, Piece, "road piece (h{i}_{k} or v{i}_{k})");
        Names("bridges", g.bridges, Piece, "road piece (h{i}_{k} or v{i}_{k})");
        if (g.floorsMin > g.floorsMax) problems.Add(($"{field}.floorsMax", $"{g.floorsMax} is below floorsMin ({g.floorsMin})"));
        if (g.lampSpacing is > 0 and < 1) problems.Add(($"{field}.lampSpacing", $"{g.lampSpacing} m: 0 for none, or at least 1 m"));
        if (g.treeSpacing is > 0 and < 1) problems.Add(($"{field}.treeSpacing", $"{g.treeSpacing} m: 0 for none, or at least 1 m"));
    }

    public static void Expand(GridPlan g, MapPlan plan)
    {
        bool Has(string[]? list, string id) => list != null && Array.IndexOf(list, id) >= 0;
        Vector3 J(int i, int k) => new(g.origin.X + i * g.spacing.X, g.height, g.origin.Y + k * g.spacing.Y);
        float half = g.width * 0.5f;
        float Reach(int i, int k) => Has(g.roundabouts, $"j{i}_{k}") ? g.ring : half;

        int first = plan.Junctions.Count;
        int Index(int i, int k) => first + i * g.nz + k;
        for (int i = 0; i < g.nx; i++)
            for (int k = 0; k < g.nz; k++)
            {
                var id = $"j{i}_{k}";
                bool ring = Has(g.roundabouts, id);
                plan.JunctionNames.Add(id);
                plan.Junctions.Add(new JunctionPlan
                {
                    name = id,
                    center = J(i, k),
                    size = ring ? new Vector2(g.ring * 2, g.ring * 2) : new Vector2(g.width, g.width),
                    island = ring ? g.island : 0,
                    crossings = !ring,
                    pavement = ring ? 0 : g.pavement,
                    corner = ring ? 0 : g.corner,
                    surface = g.surface,
                });
            }
        for (int i = 0; i < g.nx; i++)
            for (int k = 0; k < g.nz; k++)
            {
                if (i + 1 < g.nx) Piece($"h{i}_{k}", J(i, k) + new Vector3(Reach(i, k), 0, 0), J(i + 1, k) - new Vector3(Reach(i + 1, k), 0, 0), Index(i, k), Index(i + 1, k));
                if (k + 1 < g.nz) Piece($"v{i}_{k}", J(i, k) + new Vector3(0, 0, Reach(i, k)), J(i, k + 1) - new Vector3(0, 0, Reach(i, k + 1)), Index(i, k), Index(i, k + 1));
            }
        void Piece(string id, Vector3 a, Vector3 b, int from, int to)
        {
            if (Has(g.missing, id)) return;
            bool narrow = Has(g.narrow, id);
            bool bridge = Has(g.bridges, id);
            var mid = (a + b) * 0.5f + new Vector3(0, g.arch, 0);
            var road = new RoadPlan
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
            };
            plan.Roads.Add(road);
            plan.GridEnds[road] = (from, to);
            if (g.lampSpacing > 0) plan.Rows.Add(new RowPlan { road = id, kind = "lamp", spacing = g.lampSpacing, offset = 0.6f });
            if (g.treeSpacing > 0) plan.Rows.Add(new RowPlan { road = id, kind = "tree", spacing = g.treeSpacing, offset = 1.2f });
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
                plan.Blocks.Add(new BlockPlan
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
}
