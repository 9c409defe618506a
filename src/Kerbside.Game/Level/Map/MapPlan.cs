using System.Numerics;

namespace Kerbside.Game.Level.Map;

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
