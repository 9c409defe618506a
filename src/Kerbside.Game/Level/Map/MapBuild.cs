using System.Numerics;

namespace Kerbside.Game.Level.Map;

/// <summary>
/// What the map's builders share while they build: the expanded plan and its road network (the same
/// roads the game places things on), the chunked meshes, the solid obstacles, and where trees may not grow.
/// </summary>
internal sealed class MapBuild
{
    public MapBuild(RoadNetwork network, List<(Vector3 center, Vector3 size, float yaw)> solids)
    {
        Network = network;
        Plan = network.Plan;
        Chunks = new ChunkSet(Plan.ChunkSize);
        Solids = solids;
        foreach (var b in Plan.Blocks) KeepOut.Add(b.Bounds());
        foreach (var w in Plan.Water) KeepOut.Add((w.min - new Vector2(2), w.max + new Vector2(2)));
    }

    public MapPlan Plan { get; }
    public RoadNetwork Network { get; }
    public ChunkSet Chunks { get; }
    public RoadIndex Index => Network.Index;

    /// <summary>Solid obstacles as boxes (centre, size, yaw in degrees), for the colliders.</summary>
    public List<(Vector3 center, Vector3 size, float yaw)> Solids { get; }

    /// <summary>Blocks and water, where no tree is scattered.</summary>
    public List<(Vector2 min, Vector2 max)> KeepOut { get; } = new();

    /// <summary>Lamp posts, signs, bins and bollards: each drawn on its own, so it can be knocked over (and a post fade when it hides the bus).</summary>
    public List<FurniturePlace> Furniture { get; } = new();

    public float TerrainHeight(TerrainPlan t, float x, float z) => Plan.TerrainHeight(t, x, z);

    /// <summary>The terrain's height laid flat under the roads and blended back beside them; how much of the road's height it took, and whether a dirt road is close.</summary>
    public float GroundHeight(TerrainPlan t, float x, float z, out float roadBlend, out bool nearDirt)
    {
        float h = TerrainHeight(t, x, z);
        roadBlend = 0;
        nearDirt = false;
        if (Index.Nearest(x, z, out var edge, out var rh, out var dirt, out var bridge) && !bridge)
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

    /// <summary>The next chunk edge after v, or max: ground and water are cut there so each piece culls with its chunk.</summary>
    public float NextEdge(float v, float max) => MathF.Min(max, (MathF.Floor(v / Plan.ChunkSize + 1e-4f) + 1) * Plan.ChunkSize);
}
