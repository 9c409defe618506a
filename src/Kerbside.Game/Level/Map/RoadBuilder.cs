using System.Numerics;
using Kerbside.Engine;
using static Kerbside.Game.MapMesh;

namespace Kerbside.Game;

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
    private void RailSolids(RoadPath path, float offset, float thickness, int from = 0, int to = -1)
    {
        if (to < 0) to = path.P.Count - 1;
        if (to - from < 1) return;
        int start = from;
        for (int i = from + 1; i <= to; i++)
        {
            var first = path.P[start + 1] - path.P[start];
            var here = path.P[i] - path.P[i - 1];
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(first), Vector3.Normalize(here)), -1, 1));
            bool last = i == to;
            if (turn < 0.05f && Vector3.Distance(path.P[start], path.P[i]) < 40f && !last) continue;
            int end = turn < 0.05f || i - 1 == start ? i : i - 1;
            var a = path.P[start] + path.L[start] * offset;
            var b = path.P[end] + path.L[end] * offset;
            var dir = b - a;
            _solids.Add(((a + b) * 0.5f + new Vector3(0, 0.5f, 0), new Vector3(thickness, 1.2f, dir.Length() + 0.3f), MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI));
            start = end;
            if (end != i) i--;
        }
    }

    private void BuildBridge(RoadPlan r, RoadPath path, float half)
    {
        float edge = half + r.pavement;
        var concrete = Color.White;
        // Where the bridge ends at a junction, its parapets stop short of the cross street's pavement.
        int first = 0, last = path.P.Count - 1;
        float trimStart = JunctionPavement(path.P[0]), trimEnd = JunctionPavement(path.P[^1]);
        while (first < last && path.D[first] < trimStart - 0.01f) first++;
        while (last > first && path.D[last] > path.Length - trimEnd + 0.01f) last--;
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
                if (i < first || i >= last) continue;
                float oi = side * (edge + 0.15f);
                (a, b, c, d) = Band(path, i, oi, oi, 0, 1.0f);
                AddQuad(_cs.At("map_rail", (a + c) * 0.5f), a, b, c, d, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, concrete, -path.L[i] * side);
                (a, b, c, d) = Band(path, i, oi, o, 1.0f, 1.0f);
                AddQuad(_cs.At("map_rail", (a + c) * 0.5f), a, b, c, d, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, concrete, Vector3.UnitY);
            }
        }
        // The parapets keep the bus on the deck.
        RailSolids(path, edge + 0.27f, 0.3f, first, last);
        RailSolids(path, -(edge + 0.27f), 0.3f, first, last);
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
    private float JunctionPavement(Vector3 end)
    {
        foreach (var j in _map.Plan.Junctions)
            if (MathF.Abs(end.X - j.center.X) <= j.size.X * 0.5f + 1f && MathF.Abs(end.Z - j.center.Z) <= j.size.Y * 0.5f + 1f) return j.pavement;
        return 0f;
    }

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
}
