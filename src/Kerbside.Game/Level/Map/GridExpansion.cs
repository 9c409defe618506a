/*
 * Expands one GridPlan into the lists of a MapPlan that already holds whatever was added before.
 * Check and Expand share the same naming scheme, j, h, v and b followed by two indices, and the
 * grid's string lists pick out cells by those names. Check only reports problems and changes
 * nothing, while Expand matches names exactly and passes over one that fits no cell. Expand adds
 * the junctions first, because the road pieces refer to them by index, then the roads with their
 * rows, then the blocks in the space left between.
 */
using System.Numerics;

namespace Kerbside.Game.Level.Map;

/// <summary>Turns a street grid into road pieces, junctions, blocks and rows of lamps or trees.</summary>
internal static class GridExpansion
{
    /// <summary>Names of the grid's lists that are no block, junction or piece of it, and numbers that do not fit together.</summary>
    public static void Check(GridPlan g, string field, List<(string field, string problem)> problems)
    {
        // A null list counts as empty, but a null entry inside a list is reported, with its index
        // in the field path.
        void Names(string list, string[]? names, Func<string, bool> exists, string what)
        {
            if (names == null) return;
            for (int i = 0; i < names.Length; i++)
                if (names[i] == null || !exists(names[i]))
                    problems.Add(($"{field}.{list}[{i}]", $"\"{names[i]}\" is no {what} of this {g.nx} by {g.nz} grid"));
        }
        // Rebuilding the name from the parsed numbers admits one spelling per cell: b01_2 parses
        // as 1 and 2 but rebuilds as b1_2, so it is refused, as Expand would never match it.
        bool Cell(string name, char kind, int nx, int nz) =>
            name.Length > 1 && name[0] == kind && name.IndexOf('_') is var cut and > 1 &&
            int.TryParse(name.AsSpan(1, cut - 1), System.Globalization.NumberStyles.None, null, out var i) &&
            int.TryParse(name.AsSpan(cut + 1), System.Globalization.NumberStyles.None, null, out var k) &&
            i < nx && k < nz && $"{kind}{i}_{k}" == name;
        bool Block(string n) => Cell(n, 'b', g.nx - 1, g.nz - 1);
        bool Junction(string n) => Cell(n, 'j', g.nx, g.nz);
        // Pieces join neighbours, so a 4 by 4 grid has h0_0 to h2_3 and v0_0 to v3_2.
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
        // Distance from a junction's centre to where its roads stop; it must stay half the patch
        // size set below, or roads would overlap the patch or leave a gap.
        float Reach(int i, int k) => Has(g.roundabouts, $"j{i}_{k}") ? g.ring : half;

        int first = plan.Junctions.Count;
        // Holds only while the loop below adds junctions with k running fastest and nothing else
        // between them: with first 5 and nz 4, j1_2 is at 5 + 4 + 2 = 11.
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
            // Leaving here also skips the piece's lamps, trees and GridEnds entry; the blocks
            // beside it keep their size.
            if (Has(g.missing, id)) return;
            bool narrow = Has(g.narrow, id);
            bool bridge = Has(g.bridges, id);
            // Only bridges use this. With an arch of 1.5 the inner points rise 1.2, 1.5 and 1.2 m,
            // while both ends stay at junction height.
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
        // A narrow lane's pavement takes up the width it gives away (4 + (10.5 - 6) / 2 = 6.25 m
        // by default), so this edge, 9.25 m from the centre line, suits both kinds of road.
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
        // One metre beyond the ring. By default, a roundabout at j0_0 moves the west and south
        // sides of b0_0 from 9.25 to 17 m, and its other two sides stay put.
        float Ring(int i, int k) => Has(g.roundabouts, $"j{i}_{k}") ? g.ring + 1f : 0;
    }
}
