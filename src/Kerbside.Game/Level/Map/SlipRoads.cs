using System.Numerics;

namespace Kerbside.Game.Level.Map;

/// <summary>
/// Gives slip roads the points that run alongside the road they leave or join, taken from that road's
/// centre line so the two edges stay together round its curves.
/// </summary>
internal static class SlipRoads
{
    /// <summary>How far a slip's edge (and its wedge) tucks under the road it runs beside, metres.</summary>
    public const float Tuck = 0.5f;

    /// <summary>How far below that road's surface it lies, so the road's own surface stays on top.</summary>
    public const float Drop = 0.03f;

    public static void Expand(MapPlan plan)
    {
        var paths = new Dictionary<int, RoadPath>();
        for (int i = 0; i < plan.OwnRoads; i++)
        {
            var r = plan.Roads[i];
            if (r.leaves == null && r.joins == null) continue;
            var leave = Resolve(plan, i, r.leaves, "leaves", leaving: true, Path);
            var join = Resolve(plan, i, r.joins, "joins", leaving: false, Path);
            if (leave == null && join == null) continue;
            var pts = new List<Vector3>();
            if (leave != null) Alongside(leave, r, Path(leave.Main), pts);
            pts.AddRange(r.points);
            if (join != null) Alongside(join, r, Path(join.Main), pts);
            var copy = r.WithPoints(pts.ToArray());
            plan.Roads[i] = copy;
            plan.Slips[copy] = (leave, join);
        }

        RoadPath Path(int main)
        {
            if (!paths.TryGetValue(main, out var p)) paths[main] = p = RoadPath.From(plan.Roads[main]);
            return p;
        }
    }

    /// <summary>The points along the main road's edge: from the slip's end onwards when it leaves, up to it when it joins.</summary>
    private static void Alongside(SlipJoin s, RoadPlan slip, RoadPath main, List<Vector3> pts)
    {
        for (int k = 0; k < 3; k++)
        {
            float along = s.Leaving ? s.At + s.Dir * s.Alongside * k / 2 : s.At - s.Dir * s.Alongside * (2 - k) / 2;
            pts.Add(Beside(main, along, Offset(s, slip), s.Side));
        }
    }

    /// <summary>How far from the main road's centre line the slip's centre line runs.</summary>
    public static float Offset(SlipJoin s, RoadPlan slip) => s.MainHalf + slip.width * 0.5f - Tuck;

    /// <summary>
    /// Cross-sections of the wedge beside the road a slip meets, from its tip (t = 0, its outer edge at
    /// that road's edge) to the slip's end (t = 1, the slip's full width): inner and outer edge points.
    /// </summary>
    public static List<(Vector3 inner, Vector3 outer, float t)> Wedge(SlipJoin s, RoadPlan slip, RoadPath main)
    {
        var sections = new List<(Vector3, Vector3, float)>();
        if (s.Taper <= 0) return sections;
        float inner = s.MainHalf - Tuck;
        int n = Math.Max(1, (int)MathF.Ceiling(s.Taper / 3f));
        for (int k = 0; k <= n; k++)
        {
            float t = k / (float)n;
            float along = s.At + (s.Leaving ? -1 : 1) * s.Dir * s.Taper * (1 - t);
            sections.Add((Beside(main, along, inner, s.Side), Beside(main, along, inner + WedgeWidth(slip, t), s.Side), t));
        }
        return sections;
    }

    /// <summary>The wedge's width at t: from the part tucked under the road's edge to the slip's own width.</summary>
    public static float WedgeWidth(RoadPlan slip, float t) => Tuck + t * (slip.width - Tuck);

    /// <summary>A point <paramref name="offset"/> metres to one side of a centre line, just below its surface.</summary>
    public static Vector3 Beside(RoadPath main, float along, float offset, float side)
    {
        var (p, left) = main.At(along);
        return p + Vector3.Normalize(left) * (side * offset) - new Vector3(0, Drop, 0);
    }

    private static SlipJoin? Resolve(MapPlan plan, int i, SlipEnd? end, string key, bool leaving, Func<int, RoadPath> pathOf)
    {
        if (end == null) return null;
        var self = plan.Roads[i];
        string field = $"roads[{i}].{key}";
        int main = -1;
        for (int k = 0; k < plan.Roads.Count && main < 0; k++)
            if (plan.Roads[k].name.Length > 0 && plan.Roads[k].name == end.road) main = k;
        if (main < 0)
        {
            var names = new List<string>();
            foreach (var r in plan.Roads)
                if (r.name.Length > 0) names.Add(r.name);
            return Fail("road", RoadNetwork.UnknownRoadAmong(names, end.road));
        }
        if (main == i) return Fail("road", $"the road \"{self.name}\" cannot {(leaving ? "leave" : "join")} itself");
        var mainPlan = plan.Roads[main];
        var path = pathOf(main);
        // A road too short to meet is reported as such by the network.
        if (path.Points.Count < 2) return null;
        float side = end.side switch { "right" => -1f, "left" => 1f, _ => float.NaN };
        if (float.IsNaN(side)) return Fail("side", $"expected \"right\" or \"left\", not \"{end.side}\"");
        if (!float.IsFinite(end.at) || MathF.Abs(end.at) > path.Length + 0.01f)
            return Fail("at", $"{end.at:0.##} m is off the road \"{mainPlan.name}\", which is {path.Length:0.#} m long (negative distances count back from its end)");
        if (!(end.alongside >= 5f)) return Fail("alongside", $"a slip road runs at least 5 m alongside, not {end.alongside:0.##}");
        if (!(end.taper >= 0f) || !float.IsFinite(end.taper)) return Fail("taper", $"expected metres, 0 or more, not {end.taper:0.##}");
        float at = Math.Clamp(float.IsNegative(end.at) ? path.Length + end.at : end.at, 0, path.Length);
        float dir = -side;
        // The stretch alongside lies after the end when leaving and before it when joining, in the slip's direction.
        float far = at + dir * (leaving ? end.alongside : -end.alongside);
        if (far < -0.01f || far > path.Length + 0.01f)
            return Fail("alongside", $"{end.alongside:0.#} m alongside from {at:0.#} m runs off the road \"{mainPlan.name}\", which is {path.Length:0.#} m long");
        float tip = at - dir * (leaving ? end.taper : -end.taper);
        if (tip < -0.01f || tip > path.Length + 0.01f)
            return Fail("taper", $"a {end.taper:0.#} m taper at {at:0.#} m runs off the road \"{mainPlan.name}\", which is {path.Length:0.#} m long");
        return new SlipJoin(main, mainPlan.width * 0.5f, at, side, end.alongside, end.taper, leaving);

        SlipJoin? Fail(string what, string problem)
        {
            plan.Problems.Add(($"{field}.{what}", problem));
            return null;
        }
    }
}
