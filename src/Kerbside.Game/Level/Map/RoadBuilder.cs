using System.Numerics;
using Kerbside.Engine;
using static Kerbside.Game.Level.Map.MapMesh;

namespace Kerbside.Game.Level.Map;

/// <summary>Roads with their markings, kerbs, pavements, guard rails and bridges, and the junctions and roundabouts between them.</summary>
internal sealed class RoadBuilder(MapBuild map, SceneryBuilder scenery)
{
    private readonly MapBuild _map = map;
    private readonly SceneryBuilder _scenery = scenery;
    private readonly ChunkSet _cs = map.Chunks;
    private readonly List<(Vector3 center, Vector3 size, float yaw)> _solids = map.Solids;
    private readonly TerrainPlan? _terrain = map.Plan.Terrain;

    public void BuildRoads()
    {
        var roads = _map.Plan.Roads;
        for (int i = 0; i < roads.Count; i++) BuildRoad(roads[i], _map.Network.Paths[i]);
    }

    public void BuildJunctions()
    {
        foreach (var j in _map.Plan.Junctions) BuildJunction(j);
    }

    private static string SurfaceMaterial(string surface) => surface switch
    {
        "dirt" => "map_dirt",
        "cobble" => "map_cobble",
        _ => "map_asphalt",
    };

    private void BuildRoad(RoadPlan r, RoadPath path)
    {
        if (path.Points.Count < 2) return;
        float half = r.width * 0.5f;
        var white = Color.White;
        bool marked = !r.plain && r.surface != "dirt";
        var mat = marked ? MapLook.RoadMaterial(r.surface, r.width, r.lanes, r.oneWay) : SurfaceMaterial(r.surface);
        float vScale = marked ? MapLook.RoadPeriod : r.surface switch { "dirt" => 6f, "cobble" => 3f, _ => 8f };
        float uSpan = marked ? 1f : r.width / vScale;

        // The carriageway; the lines of a marked road are in its texture. u runs from the left edge.
        for (int i = 0; i + 1 < path.Points.Count; i++)
        {
            var (a, b, c, d) = Band(path, i, half, -half, 0, 0);
            var mb = _cs.At(mat, (a + c) * 0.5f);
            AddQuad(mb, a, b, c, d, new Vector2(0, path.Distances[i] / vScale), new Vector2(uSpan, path.Distances[i] / vScale),
                new Vector2(uSpan, path.Distances[i + 1] / vScale), new Vector2(0, path.Distances[i + 1] / vScale), white, Vector3.UnitY);
            _cs.GroundQuad(a, b, c, d);
        }
        if (r.pavement > 0) BuildPavements(r, path, half);
        if (r.barriers && !r.bridge) BuildBarriers(r, path, half);
        if (r.bridge) BuildBridge(r, path, half);
        if (_map.Plan.Slips.TryGetValue(r, out var slip))
        {
            if (slip.leaves != null) BuildWedge(r, path, slip.leaves, mat, vScale, uSpan);
            if (slip.joins != null) BuildWedge(r, path, slip.joins, mat, vScale, uSpan);
        }
    }

    /// <summary>
    /// The wedge beside the road a slip meets, from nothing at its tip to the slip's full width at the
    /// slip's end, tucked under that road's edge and just below it so the road's own surface stays on
    /// top. The slip's texture runs on across it, its outer edge line along the wedge's outer edge.
    /// </summary>
    private void BuildWedge(RoadPlan r, RoadPath path, SlipJoin s, string mat, float vScale, float uSpan)
    {
        var sections = SlipRoads.Wedge(s, r, _map.Network.Paths[s.Main]);
        float V(float t) => (s.Leaving ? -s.Taper * (1 - t) : path.Length + s.Taper * (1 - t)) / vScale;
        float U(float t) => uSpan * (1 - SlipRoads.WedgeWidth(r, t) / r.width);
        for (int k = 0; k + 1 < sections.Count; k++)
        {
            var (a, b, t0) = sections[k];
            var (d, c, t1) = sections[k + 1];
            AddQuad(_cs.At(mat, (a + c) * 0.5f), a, b, c, d, new Vector2(U(t0), V(t0)), new Vector2(uSpan, V(t0)),
                new Vector2(uSpan, V(t1)), new Vector2(U(t1), V(t1)), Color.White, Vector3.UnitY);
            _cs.GroundQuad(a, b, c, d);
        }
    }

    /// <summary>The quad of piece i between two side offsets (left positive), raised by h0 and h1.</summary>
    private static (Vector3, Vector3, Vector3, Vector3) Band(RoadPath path, int i, float off0, float off1, float h0, float h1)
    {
        var up0 = new Vector3(0, h0, 0);
        var up1 = new Vector3(0, h1, 0);
        return (path.Points[i] + path.Sides[i] * off0 + up0, path.Points[i] + path.Sides[i] * off1 + up1,
            path.Points[i + 1] + path.Sides[i + 1] * off1 + up1, path.Points[i + 1] + path.Sides[i + 1] * off0 + up0);
    }

    /// <summary>
    /// Kerbs and pavements on both sides. Where a road meets a junction with pavement, the junction's
    /// corner squares own the corners: the pavement stops short of them, so no two slabs lie in one plane
    /// over each other (they flicker). Only the part of the pavement beside the junction's box is cut;
    /// a narrower road keeps the strip between its kerb and the box's edge.
    /// </summary>
    private void BuildPavements(RoadPlan r, RoadPath path, float half)
    {
        float k = r.kerb, p = r.pavement, len = path.Length;
        var (cut0, box0) = CornerAt(path, atStart: true, half, half + p);
        var (cut1, box1) = CornerAt(path, atStart: false, half, half + p);
        // The strip between the kerb and the junction box runs the whole road; the rest is cut at the corners.
        float box = MathF.Max(box0, box1);
        bool split = box > half + 0.01f;
        float innerCut0 = split ? 0 : cut0, innerCut1 = split ? 0 : cut1;
        var kerbCol = Color.White;
        for (int side = -1; side <= 1; side += 2)
        {
            // A rounded corner owns its stretch of this side outright, the strip by the box included.
            float inner0 = innerCut0, inner1 = innerCut1, outer0 = cut0, outer1 = cut1;
            if (RoundedCut(r, atStart: true, side) is { } r0) inner0 = outer0 = r0;
            if (RoundedCut(r, atStart: false, side) is { } r1) inner1 = outer1 = r1;
            var run = Samples(path, inner0, len - inner1);
            // Kerb face, facing the road.
            for (int i = 0; i + 1 < run.Count; i++)
            {
                var (a, b, c, d) = Band(run, i, side * half, side * half, 0, k);
                AddQuad(_cs.At("map_kerb", (a + c) * 0.5f), a, b, c, d, Vector2.Zero, new Vector2(0, 1), Vector2.One, Vector2.UnitX, kerbCol, -run[i].l * side);
            }
            if (split) PavementTop(run, side, half, box, half, k);
            var outerRun = split ? Samples(path, outer0, len - outer1) : run;
            PavementTop(outerRun, side, split ? box : half, half + p, half, k);
            // Outer face, down into the ground.
            for (int i = 0; i + 1 < outerRun.Count; i++)
            {
                float outer = side * (half + p);
                var (a, b, c, d) = Band(outerRun, i, outer, outer, k, -0.4f);
                AddQuad(_cs.At("map_kerb", (a + c) * 0.5f), a, b, c, d, Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX, kerbCol, outerRun[i].l * side);
            }
        }
    }

    /// <summary>Where a rounded corner at one end of a road, on one side (1 left, -1 right), hands the pavement back to the road: metres from that end; null where the corner is square.</summary>
    private float? RoundedCut(RoadPlan r, bool atStart, int side)
    {
        if (!_map.Network.TryGetRoad(r.name, out var road) || road.Plan != r) return null;
        var node = atStart ? road.Start : road.End;
        foreach (var c in node.Corners)
            if (c.SideOf(road, atStart) == side) return c.CutOf(road);
        return null;
    }

    /// <summary>The pavement's top between two side offsets (u in metres from the kerb, halved like v).</summary>
    private void PavementTop(List<(Vector3 p, Vector3 l, float d)> run, int side, float from, float to, float kerbAt, float k)
    {
        if (to - from < 0.01f) return;
        float u0 = (from - kerbAt) / 2f, u1 = (to - kerbAt) / 2f;
        for (int i = 0; i + 1 < run.Count; i++)
        {
            var (a, b, c, d) = Band(run, i, side * from, side * to, k, k);
            AddQuad(_cs.At("map_pavement", (a + c) * 0.5f), a, b, c, d, new Vector2(u0, run[i].d / 2f), new Vector2(u1, run[i].d / 2f),
                new Vector2(u1, run[i + 1].d / 2f), new Vector2(u0, run[i + 1].d / 2f), Color.White, Vector3.UnitY);
            _cs.GroundQuad(a, b, c, d);
        }
    }

    /// <summary>
    /// At a road end in a junction with pavement: how far along the road the junction's corner squares
    /// reach, and the half width of the junction's box across the road (clamped to the pavement).
    /// </summary>
    private (float cut, float box) CornerAt(RoadPath path, bool atStart, float half, float edge)
    {
        var j = JunctionAt(atStart ? path.Points[0] : path.Points[^1]);
        if (j == null || j.pavement <= 0) return (0, half);
        var l = atStart ? path.Sides[0] : path.Sides[^1];
        float across = MathF.Abs(l.X) * j.size.X * 0.5f + MathF.Abs(l.Z) * j.size.Y * 0.5f;
        return (MathF.Min(j.pavement, path.Length * 0.5f), Math.Clamp(across, half, edge));
    }

    /// <summary>A road's centre-line samples between two distances, with the exact points at cut ends, and the distance of each.</summary>
    private static List<(Vector3 p, Vector3 l, float d)> Samples(RoadPath path, float from, float to)
    {
        const float eps = 0.01f;
        var run = new List<(Vector3, Vector3, float)>();
        if (to - from < eps) return run;
        var (p0, l0) = from > 0 ? path.At(from) : (path.Points[0], path.Sides[0]);
        run.Add((p0, l0, from));
        for (int k = 1; k + 1 < path.Points.Count; k++)
            if (path.Distances[k] > from + eps && path.Distances[k] < to - eps) run.Add((path.Points[k], path.Sides[k], path.Distances[k]));
        var (p1, l1) = to < path.Length ? path.At(to) : (path.Points[^1], path.Sides[^1]);
        run.Add((p1, l1, to));
        return run;
    }

    /// <summary>The quad of sample piece i between two side offsets (left positive), raised by h0 and h1.</summary>
    private static (Vector3, Vector3, Vector3, Vector3) Band(List<(Vector3 p, Vector3 l, float d)> run, int i, float off0, float off1, float h0, float h1)
    {
        var up0 = new Vector3(0, h0, 0);
        var up1 = new Vector3(0, h1, 0);
        return (run[i].p + run[i].l * off0 + up0, run[i].p + run[i].l * off1 + up1,
            run[i + 1].p + run[i + 1].l * off1 + up1, run[i + 1].p + run[i + 1].l * off0 + up0);
    }

    /// <summary>Rail left between two gaps, or between a gap and the road's end, shorter than this is left out.</summary>
    private const float ShortestRail = 3f;

    /// <summary>
    /// Guard rails: a steel band along each edge and a double one down the middle, open over the plan's
    /// gaps. Where a rail stops at a gap it ends square on a post, its solid cut at the same place.
    /// </summary>
    private void BuildBarriers(RoadPlan r, RoadPath path, float half)
    {
        var steel = Color.Hex("#C3C8CE");
        float[] offsets = [half + 0.6f, -half - 0.6f, 0.25f, -0.25f];
        foreach (var o in offsets)
        {
            string side = MathF.Abs(o) < 1 ? "middle" : o > 0 ? "left" : "right";
            foreach (var (d0, d1) in RailRuns(r, path, side))
            {
                var run = Run(path, d0, d1);
                // The band needs far fewer pieces than the road's samples: only where it bends.
                var band = Straightened(run, o, RailTolerance);
                for (int i = 0; i + 1 < band.Count; i++)
                {
                    var up0 = new Vector3(0, 0.45f, 0);
                    var up1 = new Vector3(0, 0.85f, 0);
                    var (p0, l0) = band[i];
                    var (p1, l1) = band[i + 1];
                    Vector3 a = p0 + l0 * o + up0, b = p0 + l0 * o + up1, c = p1 + l1 * o + up1, d = p1 + l1 * o + up0;
                    var facing = l0 * MathF.Sign(o) * (MathF.Abs(o) < 1 ? -1 : 1);
                    // Both faces: it is seen from the road and from outside.
                    AddQuad(_cs.At("map_rail", (a + c) * 0.5f), a, b, c, d, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, steel, -facing);
                    AddQuad(_cs.At("map_rail", (a + c) * 0.5f), a, b, c, d, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, steel.Shade(-0.2f), facing);
                }
                bool cutStart = d0 > 0, cutEnd = d1 < path.Length;
                RailSolids(run, o, 0.2f, cutStart ? 0 : 0.15f, cutEnd ? 0 : 0.15f);
                if (cutStart) RailPost(run[0], o, steel);
                if (cutEnd) RailPost(run[^1], o, steel);
            }
        }
    }

    /// <summary>How far a rail's band may stray from the line through the road's samples: under a pixel from a metre away.</summary>
    private const float RailTolerance = 0.01f;

    /// <summary>
    /// The samples of a run that a line <paramref name="offset"/> metres to its left needs to stay within
    /// <paramref name="tolerance"/> metres of where every sample puts it; the ends are always kept.
    /// </summary>
    internal static List<(Vector3 p, Vector3 l)> Straightened(List<(Vector3 p, Vector3 l)> run, float offset, float tolerance)
    {
        if (run.Count < 3) return run;
        var keep = new bool[run.Count];
        keep[0] = keep[^1] = true;
        var stack = new Stack<(int from, int to)>();
        stack.Push((0, run.Count - 1));
        while (stack.Count > 0)
        {
            var (from, to) = stack.Pop();
            if (to - from < 2) continue;
            Vector3 a = run[from].p + run[from].l * offset, b = run[to].p + run[to].l * offset;
            int far = -1;
            float worst = tolerance;
            for (int i = from + 1; i < to; i++)
            {
                float d = DistanceToSegment(run[i].p + run[i].l * offset, a, b);
                if (d > worst)
                {
                    worst = d;
                    far = i;
                }
            }
            if (far < 0) continue;
            keep[far] = true;
            stack.Push((from, far));
            stack.Push((far, to));
        }
        var kept = new List<(Vector3 p, Vector3 l)>();
        for (int i = 0; i < run.Count; i++)
            if (keep[i]) kept.Add(run[i]);
        return kept;
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-12f ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0, 1);
        return Vector3.Distance(p, a + ab * t);
    }

    private void RailPost((Vector3 p, Vector3 l) at, float offset, Color steel)
    {
        var foot = at.p + at.l * offset;
        _cs.At("map_rail", foot).Box(foot + new Vector3(0, 0.45f, 0), new Vector3(0.14f, 0.9f, 0.14f), steel.Shade(-0.3f), bottom: false);
    }

    /// <summary>The stretches of a road's rail on one side ("left", "right" or "middle") between its gaps, as distances.</summary>
    private static List<(float from, float to)> RailRuns(RoadPlan r, RoadPath path, string side)
    {
        float len = path.Length;
        var gaps = new List<(float from, float to)>();
        if (r.railGaps != null)
            foreach (var g in r.railGaps)
            {
                if (g == null || g.side != side || !float.IsFinite(g.from) || !float.IsFinite(g.to)) continue;
                float a = Math.Clamp(float.IsNegative(g.from) ? len + g.from : g.from, 0, len);
                float b = Math.Clamp(float.IsNegative(g.to) ? len + g.to : g.to, 0, len);
                if (b > a) gaps.Add((a, b));
            }
        gaps.Sort((x, y) => x.from.CompareTo(y.from));
        var runs = new List<(float, float)>();
        float at = 0;
        foreach (var (from, to) in gaps)
        {
            if (from - at >= ShortestRail) runs.Add((at, from));
            at = MathF.Max(at, to);
        }
        if (len - at >= ShortestRail || (at == 0 && len > 0)) runs.Add((at, len));
        return runs;
    }

    /// <summary>A road's centre-line samples between two distances, with the exact points at cut ends.</summary>
    private static List<(Vector3 p, Vector3 l)> Run(RoadPath path, float from, float to)
    {
        const float eps = 0.01f;
        var run = new List<(Vector3, Vector3)>();
        run.Add(from > 0 ? path.At(from) : (path.Points[0], path.Sides[0]));
        for (int k = 1; k + 1 < path.Points.Count; k++)
            if (path.Distances[k] > from + eps && path.Distances[k] < to - eps) run.Add((path.Points[k], path.Sides[k]));
        run.Add(to < path.Length ? path.At(to) : (path.Points[^1], path.Sides[^1]));
        return run;
    }

    /// <summary>
    /// Solid boxes along a line beside a road, each as long as the line stays nearly straight, so a
    /// long rail is a few dozen boxes rather than one for every piece of the curve. Boxes overlap a
    /// little where they meet; the first and last reach past the line's ends by the given margins.
    /// </summary>
    private void RailSolids(List<(Vector3 p, Vector3 l)> run, float offset, float thickness, float startMargin = 0.15f, float endMargin = 0.15f)
    {
        int start = 0;
        for (int i = 1; i < run.Count; i++)
        {
            var first = run[start + 1].p - run[start].p;
            var here = run[i].p - run[i - 1].p;
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(first), Vector3.Normalize(here)), -1, 1));
            bool last = i == run.Count - 1;
            if (turn < 0.05f && Vector3.Distance(run[start].p, run[i].p) < 40f && !last) continue;
            int end = turn < 0.05f || i - 1 == start ? i : i - 1;
            var a = run[start].p + run[start].l * offset;
            var b = run[end].p + run[end].l * offset;
            var dir = b - a;
            float es = start == 0 ? startMargin : 0.15f, ee = end == run.Count - 1 ? endMargin : 0.15f;
            var center = (a + b) * 0.5f;
            if (es != ee && dir.LengthSquared() > 1e-12f) center += Vector3.Normalize(dir) * ((ee - es) * 0.5f);
            _solids.Add((center + new Vector3(0, 0.5f, 0), new Vector3(thickness, 1.2f, dir.Length() + (es + ee)), MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI));
            start = end;
            if (end != i) i--;
        }
    }

    private static List<(Vector3 p, Vector3 l)> Whole(RoadPath path)
    {
        var run = new List<(Vector3, Vector3)>(path.Points.Count);
        for (int i = 0; i < path.Points.Count; i++) run.Add((path.Points[i], path.Sides[i]));
        return run;
    }

    private void BuildBridge(RoadPlan r, RoadPath path, float half)
    {
        float edge = half + r.pavement;
        var concrete = Color.White;
        // Where the bridge ends at a junction, its parapets stop short of the cross street's pavement.
        int first = 0, last = path.Points.Count - 1;
        float trimStart = JunctionPavement(path.Points[0]), trimEnd = JunctionPavement(path.Points[^1]);
        while (first < last && path.Distances[first] < trimStart - 0.01f) first++;
        while (last > first && path.Distances[last] > path.Length - trimEnd + 0.01f) last--;
        for (int i = 0; i + 1 < path.Points.Count; i++)
        {
            // Underside and the deck's sides.
            var (a, b, c, d) = Band(path, i, -edge - 0.4f, edge + 0.4f, -0.9f, -0.9f);
            AddQuad(_cs.At("map_concrete", (a + c) * 0.5f), a, b, c, d, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, concrete.Shade(-0.2f), -Vector3.UnitY);
            for (int side = -1; side <= 1; side += 2)
            {
                float o = side * (edge + 0.4f);
                (a, b, c, d) = Band(path, i, o, o, -0.9f, 1.0f);
                AddQuad(_cs.At("map_concrete", (a + c) * 0.5f), a, b, c, d, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, concrete, path.Sides[i] * side);
                if (i < first || i >= last) continue;
                float oi = side * (edge + 0.15f);
                (a, b, c, d) = Band(path, i, oi, oi, 0, 1.0f);
                AddQuad(_cs.At("map_rail", (a + c) * 0.5f), a, b, c, d, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, concrete, -path.Sides[i] * side);
                (a, b, c, d) = Band(path, i, oi, o, 1.0f, 1.0f);
                AddQuad(_cs.At("map_rail", (a + c) * 0.5f), a, b, c, d, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, concrete, Vector3.UnitY);
            }
        }
        // The parapets keep the bus on the deck.
        var run = Whole(path).GetRange(first, last - first + 1);
        if (run.Count > 1)
        {
            RailSolids(run, edge + 0.27f, 0.3f);
            RailSolids(run, -(edge + 0.27f), 0.3f);
        }
        // Pillars down to the ground or the river bed.
        for (float s = 12f; s < path.Length - 6f; s += 24f)
        {
            var (p, _) = path.At(s);
            float ground = _terrain != null ? _map.TerrainHeight(_terrain, p.X, p.Z) : -3f;
            float top = p.Y - 0.9f;
            if (top - ground < 1f) continue;
            var mb = _cs.At("map_concrete", p);
            mb.Box(new Vector3(p.X, (top + ground) * 0.5f, p.Z), new Vector3(1.6f, top - ground, 1.6f), Color.White.Shade(-0.1f), bottom: false);
        }
    }

    /// <summary>The pavement of the junction a road end stands at (its corners' pavement squares), or 0 away from junctions.</summary>
    private float JunctionPavement(Vector3 end) => JunctionAt(end)?.pavement ?? 0f;

    /// <summary>The junction whose box a road end stands in (within a metre of its edge), or null.</summary>
    private JunctionPlan? JunctionAt(Vector3 end)
    {
        foreach (var j in _map.Plan.Junctions)
            if (MathF.Abs(end.X - j.center.X) <= j.size.X * 0.5f + 1f && MathF.Abs(end.Z - j.center.Z) <= j.size.Y * 0.5f + 1f) return j;
        return null;
    }

    /// <summary>Metres from a junction's box to its zebra crossings, and how deep and how wide their stripes are.</summary>
    private const float CrossingSetback = 1f, CrossingDepth = 3f, StripeWidth = 0.6f, StripeGap = 0.6f;

    /// <summary>
    /// Zebra crossings across each road where it leaves a junction that has them, set back from the
    /// junction's box as on a street: the stripes of one arm never meet another arm's.
    /// </summary>
    public void BuildCrossings()
    {
        var roads = _map.Plan.Roads;
        for (int i = 0; i < roads.Count; i++)
        {
            var r = roads[i];
            var path = _map.Network.Paths[i];
            if (path.Points.Count < 2 || r.surface == "dirt" || path.Length < CrossingSetback + CrossingDepth + 1f) continue;
            for (int end = 0; end < 2; end++)
            {
                var j = JunctionAt(end == 0 ? path.Points[0] : path.Points[^1]);
                if (j == null || !j.crossings || j.island > 0 || j.surface == "dirt") continue;
                float near = end == 0 ? CrossingSetback : path.Length - CrossingSetback - CrossingDepth;
                Crossing(path, near, near + CrossingDepth, r.width * 0.5f);
            }
        }
    }

    private void Crossing(RoadPath path, float d0, float d1, float half)
    {
        float pitch = StripeWidth + StripeGap;
        int count = (int)((2 * half - 1f + StripeGap) / pitch);
        if (count < 1) return;
        float first = -(count * pitch - StripeGap) * 0.5f;
        var (p0, l0) = path.At(d0);
        var (p1, l1) = path.At(d1);
        var lift = new Vector3(0, 0.02f, 0);
        for (int k = 0; k < count; k++)
        {
            float o0 = first + k * pitch, o1 = o0 + StripeWidth;
            Vector3 a = p0 + l0 * o0 + lift, b = p0 + l0 * o1 + lift, c = p1 + l1 * o1 + lift, d = p1 + l1 * o0 + lift;
            AddQuad(_cs.At("map_marking", (a + c) * 0.5f), a, b, c, d, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, Color.White, Vector3.UnitY);
        }
    }

    private void BuildJunction(JunctionPlan j)
    {
        var c = j.center;
        float hx = j.size.X * 0.5f, hz = j.size.Y * 0.5f;
        bool painted = j.crossings && j.island <= 0 && MathF.Abs(j.size.X - j.size.Y) < 0.01f && j.surface != "dirt";
        var mat = painted ? MapLook.JunctionMaterial(j.surface, j.size.X) : SurfaceMaterial(j.surface);
        var a = c + new Vector3(-hx, 0, -hz);
        var b = c + new Vector3(hx, 0, -hz);
        var cc = c + new Vector3(hx, 0, hz);
        var d = c + new Vector3(-hx, 0, hz);
        float tile = j.surface == "cobble" ? 3f : 8f;
        if (painted) AddQuad(_cs.At(mat, c), a, b, cc, d, new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1), Color.White, Vector3.UnitY);
        else
            AddQuad(_cs.At(mat, c), a, b, cc, d, new Vector2(a.X, a.Z) / tile, new Vector2(b.X, b.Z) / tile, new Vector2(cc.X, cc.Z) / tile,
                new Vector2(d.X, d.Z) / tile, Color.White, Vector3.UnitY);
        _cs.GroundQuad(a, b, cc, d);

        var corners = CornersOf(j);
        foreach (var corner in corners) RoundedCorner(corner, j);
        if (j.pavement > 0)
        {
            // Corner squares of pavement between the roads that meet here, and a strip along each side
            // no road leaves by, so the pavement goes round the corner instead of ending in the grass.
            float p = j.pavement;
            for (int sx = -1; sx <= 1; sx += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    if (Rounded(corners, c, sx, sz)) continue;
                    var center = c + new Vector3(sx * (hx + p / 2), 0, sz * (hz + p / 2));
                    PavementSlab(center, p, p, 0.15f);
                }
            int sides = RoadSides(j);
            for (int side = 0; side < 4; side++)
            {
                if ((sides & (1 << side)) != 0) continue;
                bool alongZ = side < 2;
                float sign = side % 2 == 0 ? -1 : 1;
                if (alongZ) PavementSlab(c + new Vector3(sign * (hx + p / 2), 0, 0), p, 2 * hz, 0.15f);
                else PavementSlab(c + new Vector3(0, 0, sign * (hz + p / 2)), 2 * hx, p, 0.15f);
            }
        }
        if (j.island > 0)
        {
            var mb = _cs.At("map_kerb", c);
            mb.Cylinder(c, j.island, 0.2f, 20, Color.White, caps: false);
            _cs.At("map_terrain", c).Disc(c + new Vector3(0, 0.2f, 0), j.island, 20, Color.Hex("#6FA04A"), up: true);
            // A tree in the middle, and the island as a low solid ring.
            _scenery.Tree(c + new Vector3(0, 0.2f, 0), 1.3f, round: true, seed: 5);
            _solids.Add((c + new Vector3(0, 0.25f, 0), new Vector3(j.island * 1.2f, 0.5f, j.island * 1.2f), 45f));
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

    /// <summary>The rounded corners of a junction of the plan.</summary>
    private IReadOnlyList<KerbCorner> CornersOf(JunctionPlan j)
    {
        int i = _map.Plan.Junctions.IndexOf(j);
        return i >= 0 && i < _map.Network.Nodes.Count ? _map.Network.Nodes[i].Corners : [];
    }

    /// <summary>True when one of the corners stands at the box's corner on these sides of its centre.</summary>
    private static bool Rounded(IReadOnlyList<KerbCorner> corners, Vector3 center, int sx, int sz)
    {
        foreach (var k in corners)
        {
            var d = k.Centre - center;
            if (MathF.Sign(d.X) == sx && MathF.Sign(d.Z) == sz) return true;
        }
        return false;
    }

    /// <summary>Steps of a rounded kerb's quarter circle.</summary>
    private const int ArcSteps = 8;

    /// <summary>
    /// A rounded corner: the pavement round the arc (in strips out from the arc's centre to where the
    /// pavement meets the building line), the kerb's face along the arc, the stretches of straight
    /// kerb where the corner reaches further along a road than the arc, and the carriageway the arc
    /// gives back, at road height.
    /// </summary>
    private void RoundedCorner(KerbCorner k, JunctionPlan j)
    {
        float r = k.Radius, p1 = k.First.Pavement, p2 = k.Second.Pavement;
        float h = MathF.Max(k.First.Kerb, 0.01f);
        var up = new Vector3(0, h, 0);
        // The rays out from the arc's centre, one through the building line's corner.
        float cornerRay = MathF.Atan2(MathF.Max(0, r - p1), MathF.Max(0, r - p2));
        Span<float> rays = stackalloc float[ArcSteps + 2];
        int n = 0;
        for (int i = 0; i <= ArcSteps; i++)
        {
            float phi = MathF.PI * 0.5f * i / ArcSteps;
            if (n > 0 && rays[n - 1] < cornerRay && phi > cornerRay + 1e-3f) rays[n++] = cornerRay;
            if (MathF.Abs(phi - cornerRay) > 1e-3f || i == 0 || i == ArcSteps) rays[n++] = phi;
        }
        var paveMat = "map_pavement";
        var road = SurfaceMaterial(j.surface);
        float tile = j.surface == "cobble" ? 3f : 8f;
        Vector3 Outer(float phi) => OnRoad(k.World(r - r * MathF.Cos(phi), r - r * MathF.Sin(phi)));
        Vector3 Inner(float phi)
        {
            float cos = MathF.Cos(phi), sin = MathF.Sin(phi);
            float t = MathF.Min(sin > 1e-4f ? (r - p1) / sin : float.MaxValue, cos > 1e-4f ? (r - p2) / cos : float.MaxValue);
            t = Math.Clamp(t, 0, r);
            return OnRoad(k.World(r - t * cos, r - t * sin));
        }
        // The corner lies at the height of the road beside it: where a road climbs away from the junction
        // (onto a bridge), so do its corners, with no step between them.
        Vector3 OnRoad(Vector3 q) => _map.Network.Index.Nearest(q.X, q.Z, out _, out var rh, out _) ? q with { Y = rh } : q;
        for (int i = 0; i + 1 < n; i++)
        {
            var o0 = Outer(rays[i]);
            var o1 = Outer(rays[i + 1]);
            var i0 = Inner(rays[i]);
            var i1 = Inner(rays[i + 1]);
            var mid = (o0 + o1) * 0.5f;
            Top(_cs.At(paveMat, mid), i0 + up, i1 + up, o1 + up, o0 + up, 0.5f);
            // The kerb faces away from the arc's centre, towards the road.
            var away = mid - k.Centre;
            away.Y = 0;
            AddQuad(_cs.At("map_kerb", mid), o0, o1, o1 + up, o0 + up, Vector2.Zero, new Vector2(0, 1), Vector2.One, Vector2.UnitX, Color.White, away);
            // The carriageway between the arc and the kerbs' meeting point.
            var t0 = OnRoad(k.Point);
            var mb = _cs.At(road, mid);
            int a = mb.AddVertex(t0, Vector3.UnitY, new Vector2(t0.X, t0.Z) / tile, Color.White);
            int b = mb.AddVertex(o0, Vector3.UnitY, new Vector2(o0.X, o0.Z) / tile, Color.White);
            int c = mb.AddVertex(o1, Vector3.UnitY, new Vector2(o1.X, o1.Z) / tile, Color.White);
            if (Vector3.Cross(o0 - t0, o1 - t0).Y > 0) mb.Triangle(a, b, c);
            else mb.Triangle(a, c, b);
            _cs.Ground(t0, o0, o1);
        }
        // Where the corner reaches on past the arc along a road: a plain strip with its straight kerb.
        if (k.ReachFirst > r + 0.01f) Strip(OnRoad(k.World(r, 0)), OnRoad(k.World(k.ReachFirst, 0)), OnRoad(k.World(k.ReachFirst, p1)), OnRoad(k.World(r, p1)), k.AlongSecond);
        if (k.ReachSecond > r + 0.01f) Strip(OnRoad(k.World(0, r)), OnRoad(k.World(0, k.ReachSecond)), OnRoad(k.World(p2, k.ReachSecond)), OnRoad(k.World(p2, r)), k.AlongFirst);
        // The building line's edges, down into the ground (seen where a park stands behind).
        var down = new Vector3(0, -0.4f, 0);
        OuterFace(OnRoad(k.World(p2, p1)), OnRoad(k.World(k.ReachFirst, p1)), -k.AlongSecond);
        OuterFace(OnRoad(k.World(p2, p1)), OnRoad(k.World(p2, k.ReachSecond)), -k.AlongFirst);

        void Strip(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inward)
        {
            Top(_cs.At(paveMat, (a + c) * 0.5f), a + up, b + up, c + up, d + up, 0.5f);
            AddQuad(_cs.At("map_kerb", (a + b) * 0.5f), a, b, b + up, a + up, Vector2.Zero, new Vector2(0, 1), Vector2.One, Vector2.UnitX, Color.White, -inward);
        }

        void OuterFace(Vector3 a, Vector3 b, Vector3 facing)
        {
            if (Vector3.DistanceSquared(a, b) < 1e-4f) return;
            AddQuad(_cs.At("map_kerb", (a + b) * 0.5f), a + up, b + up, b + down, a + down, Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX, Color.White, -facing);
        }
    }

    /// <summary>A flat top of pavement, its texture laid in world space, and the ground under the wheels.</summary>
    private void Top(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 d, float uvScale)
    {
        UpQuad(mb, a, b, c, d, Color.White, uvScale);
        _cs.GroundQuad(a, b, c, d);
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
        // The kerb round it, without a top of its own under the slab's.
        OpenBox(_cs.At("map_kerb", center), center + new Vector3(0, (k - 0.4f) / 2, 0), new Vector3(sx, k + 0.4f, sz), Color.White);
    }

    /// <summary>The sides of a junction's box roads leave by, as bits: -x, +x, -z, +z.</summary>
    private int RoadSides(JunctionPlan j)
    {
        int sides = 0;
        var paths = _map.Network.Paths;
        for (int i = 0; i < paths.Length; i++)
        {
            var path = paths[i];
            if (path.Points.Count < 2) continue;
            if (JunctionAt(path.Points[0]) == j) sides |= Side(path.Points[1] - path.Points[0]);
            if (JunctionAt(path.Points[^1]) == j) sides |= Side(path.Points[^2] - path.Points[^1]);
        }
        return sides;

        static int Side(Vector3 away) => MathF.Abs(away.X) >= MathF.Abs(away.Z) ? (away.X < 0 ? 1 : 2) : (away.Z < 0 ? 4 : 8);
    }
}
