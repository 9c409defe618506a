namespace Kerbside.Game.Level.Map;

/// <summary>
/// How big a map may be, and a rough count of what its plan would make, known before any geometry is
/// built: every number of a plan may be in range and the whole still far too big (a fine terrain over a
/// wide area, trees by the million, a lamp every few centimetres).
/// </summary>
internal static class MapLimits
{
    /// <summary>Metres from the origin any part of a map may lie.</summary>
    public const float Reach = 20_000f;

    /// <summary>Metres above or below zero for heights and levels.</summary>
    public const float Height = 5_000f;

    /// <summary>Triangles a map may make: many times a large map's, well short of running out of memory.</summary>
    public const long MaxTriangles = 3_000_000;

    /// <summary>Steps of work placing things (trees tried against every block, terrain points against every hill).</summary>
    public const long MaxWork = 300_000_000;

    /// <summary>The plan's rough size: triangles and work, and the field that brings the most of each.</summary>
    public static (long triangles, string biggest, long work, string busiest) Estimate(MapBuilder m, RoadNetwork net)
    {
        var plan = net.Plan;
        long tris = 0, work = 0, most = -1, mostWork = -1;
        string biggest = "", busiest = "";
        void Add(string field, double t, double w = 0)
        {
            long lt = Clamp(t), lw = Clamp(w);
            tris = Clamp((double)tris + lt);
            work = Clamp((double)work + lw);
            if (lt > most) (most, biggest) = (lt, field);
            if (lw > mostWork) (mostWork, busiest) = (lw, field);
        }

        int keepOuts = plan.Blocks.Count + plan.Water.Count + 1;
        if (plan.Terrain is { } t)
        {
            double cells = Cells(t.max.X - t.min.X, t.cell) * Cells(t.max.Y - t.min.Y, t.cell);
            Add("terrain.cell", cells * 2, cells * (t.hills.Length + plan.Water.Count + 4));
        }
        else
        {
            double pieces = Cells(plan.GroundMax.X - plan.GroundMin.X, plan.ChunkSize) * Cells(plan.GroundMax.Y - plan.GroundMin.Y, plan.ChunkSize);
            Add("chunkSize", pieces * 2 * (plan.Water.Count + 1), pieces * (plan.Water.Count + 1));
        }
        for (int i = 0; i < plan.Water.Count; i++)
        {
            var w = plan.Water[i];
            Add(i < m.water.Count ? $"water[{i}]" : "water", Cells(w.max.X - w.min.X, plan.ChunkSize) * Cells(w.max.Y - w.min.Y, plan.ChunkSize) * 2 + 64);
        }
        for (int i = 0; i < net.Paths.Length; i++)
        {
            var p = net.Paths[i];
            // Surface, kerbs, pavements and rails per sample; a dash of paint every few metres.
            Add(i < plan.OwnRoads ? $"roads[{i}]" : "grids", p.Points.Count * 40.0 + p.Length * 2.0);
        }
        Add("junctions", plan.Junctions.Count * 200.0);
        for (int i = 0; i < plan.Blocks.Count; i++)
        {
            var b = plan.Blocks[i];
            double w = Math.Abs(b.max.X - b.min.X), d = Math.Abs(b.max.Y - b.min.Y);
            string field = i < m.blocks.Count ? $"blocks[{i}]" : "grids";
            if (b.park)
            {
                double trees = w * d / 260.0;
                Add(field, trees * 120, trees * keepOuts);
                continue;
            }
            // Buildings along the edges; at night a lit pane may sit in any bay of a front or a back, floor by floor.
            double edge = 2 * (w + d);
            double buildings = edge / Math.Max(1, b.lot * 0.7) + 4;
            double panes = plan.NightWindows ? 2 * edge / 3.5 * Math.Max(1, b.floorsMax) * 2 : 0;
            Add(field, buildings * 30 + panes);
        }
        for (int i = 0; i < plan.Trees.Count; i++)
        {
            var tp = plan.Trees[i];
            Add(i < m.trees.Count ? $"trees[{i}].count" : "trees", tp.count * 120.0, tp.count * 20.0 * keepOuts);
        }
        for (int i = 0; i < plan.Rows.Count; i++)
        {
            var r = plan.Rows[i];
            float length = net.TryGetRoad(r.road, out var road) ? road.Length : 0;
            Add(i < plan.OwnRows ? $"rows[{i}].spacing" : "grids", length / r.spacing * 2 * 120);
        }
        return (tris, biggest, work, busiest);
    }

    private static double Cells(float extent, float cell) => Math.Ceiling(Math.Abs(extent) / cell) + 1;

    private static long Clamp(double x) => x >= long.MaxValue / 2 ? long.MaxValue / 2 : (long)Math.Max(0, x);
}
