using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Kerbside.Game.Level.Map;

/// <summary>
/// A map's roads as the game places things on them: the named roads with their centre lines, the nodes
/// where they meet, and the surface height anywhere. Built from the map's plan alone (no geometry, no
/// scene), so it is ready whenever something asks and may be built on any thread.
/// <para>
/// Conventions, for every pose, leg and mark on a road: a distance is metres along the road from its
/// first point, and a negative one counts back from its end (so -0 is the end itself). A sideways
/// offset is metres to the right of the centre line <i>as travelled</i>: driving a road against its own
/// direction, its right is the road's left. With right-hand traffic a positive offset keeps to your lane.
/// </para>
/// </summary>
public sealed partial class RoadNetwork
{
    /// <summary>Road ends closer than this share a node.</summary>
    private const float ShareReach = 1f;

    private readonly List<Road> _roads = new();
    private readonly List<RoadNode> _nodes = new();
    private readonly Dictionary<string, Road> _byName = new(StringComparer.Ordinal);

    internal MapPlan Plan { get; }
    internal RoadIndex Index { get; } = new();

    /// <summary>Every road's centre line, named or not, in the order of the plan's roads.</summary>
    internal RoadPath[] Paths { get; }

    /// <summary>What is wrong with the plan as a network (field of the map component, problem).</summary>
    internal List<(string field, string problem)> Problems { get; } = new();

    public IReadOnlyList<Road> Roads => _roads;
    public IReadOnlyList<RoadNode> Nodes => _nodes;

    /// <summary>The network of a map component's plan as its fields stand now.</summary>
    public static RoadNetwork Of(MapBuilder map) => new(MapPlan.From(map));

    internal RoadNetwork(MapPlan plan)
    {
        Plan = plan;
        Problems.AddRange(plan.Problems);
        Paths = new RoadPath[plan.Roads.Count];
        for (int i = 0; i < plan.Roads.Count; i++)
        {
            var r = plan.Roads[i];
            var path = Paths[i] = RoadPath.From(r);
            Index.Add(path, r.width * 0.5f + r.pavement, r.surface == "dirt", r.bridge);
            if (path.Points.Count >= 2) CheckRailGaps(plan, i, r, path);
            if (r.name.Length == 0) continue;
            var road = new Road(r, path);
            if (path.Points.Count < 2) Problems.Add((RoadField(plan, i, "points"), $"the road \"{r.name}\" needs at least two points"));
            if (!_byName.TryAdd(r.name, road))
            {
                Problems.Add((RoadField(plan, i, "name"), $"two roads are named \"{r.name}\""));
                continue;
            }
            _roads.Add(road);
        }
        // The slips' wedges are surface too: the ground lies flat under them and no tree grows on them.
        for (int i = 0; i < plan.Roads.Count; i++)
            if (plan.Slips.TryGetValue(plan.Roads[i], out var slip))
            {
                AddWedge(plan.Roads[i], slip.leaves);
                AddWedge(plan.Roads[i], slip.joins);
            }
        for (int i = 0; i < plan.Rows.Count; i++)
            if (!_byName.ContainsKey(plan.Rows[i].road))
                Problems.Add((i < plan.OwnRows ? $"rows[{i}].road" : "grids", UnknownRoad(plan.Rows[i].road)));
        JoinRoads();
    }

    private void AddWedge(RoadPlan r, SlipJoin? s)
    {
        if (s == null) return;
        var sections = SlipRoads.Wedge(s, r, Paths[s.Main]);
        for (int k = 0; k + 1 < sections.Count; k++)
        {
            var (a0, a1, _) = sections[k];
            var (b0, b1, _) = sections[k + 1];
            float half = MathF.Max(Vector3.Distance(a0, a1), Vector3.Distance(b0, b1)) * 0.5f;
            Index.Add((a0 + a1) * 0.5f, (b0 + b1) * 0.5f, half, r.surface == "dirt", false);
        }
    }

    private static string RoadField(MapPlan plan, int i, string field) => i < plan.OwnRoads ? $"roads[{i}].{field}" : "grids";

    private void CheckRailGaps(MapPlan plan, int i, RoadPlan r, RoadPath path)
    {
        if (r.railGaps == null || r.railGaps.Count == 0) return;
        if (!r.barriers || r.bridge)
        {
            Problems.Add((RoadField(plan, i, "railGaps"), $"the road \"{r.name}\" has no guard rails to open (barriers is off, or it is a bridge)"));
            return;
        }
        for (int k = 0; k < r.railGaps.Count; k++)
        {
            var g = r.railGaps[k];
            string field = RoadField(plan, i, $"railGaps[{k}]");
            if (g == null)
            {
                Problems.Add((field, "the gap is empty"));
                continue;
            }
            if (g.side is not ("left" or "right" or "middle"))
                Problems.Add(($"{field}.side", $"expected \"left\", \"right\" or \"middle\", not \"{g.side}\""));
            else if (!OnRoad(g.from)) Problems.Add(($"{field}.from", Off(g.from)));
            else if (!OnRoad(g.to)) Problems.Add(($"{field}.to", Off(g.to)));
            else if (Resolve(g.to) - Resolve(g.from) < 0.5f)
                Problems.Add(($"{field}.to", $"the gap ends at {Resolve(g.to):0.#} m, before it starts ({Resolve(g.from):0.#} m along \"{r.name}\")"));
        }

        bool OnRoad(float d) => float.IsFinite(d) && MathF.Abs(d) <= path.Length + 0.01f;
        float Resolve(float d) => float.IsNegative(d) ? path.Length + d : d;
        string Off(float d) => $"{d:0.##} m is off the road \"{r.name}\", which is {path.Length:0.#} m long (negative distances count back from its end)";
    }

    public bool TryGetRoad(string? name, [MaybeNullWhen(false)] out Road road)
    {
        road = null;
        return name != null && _byName.TryGetValue(name, out road);
    }

    /// <summary>The road of that name; an unknown name throws with the nearest names in the message.</summary>
    public Road Road(string name) => TryGetRoad(name, out var r) ? r : throw new KeyNotFoundException(UnknownRoad(name));

    /// <summary>The problem text for a name that is not a road here, listing the names nearest to it.</summary>
    public string UnknownRoad(string? name)
    {
        var all = new List<string>(_roads.Count);
        foreach (var r in _roads) all.Add(r.Name);
        return UnknownRoadAmong(all, name);
    }

    internal static string UnknownRoadAmong(List<string> roads, string? name)
    {
        if (roads.Count == 0) return $"no road named \"{name}\": this map has no named roads";
        var near = new List<(int cost, string name)>(roads.Count);
        foreach (var r in roads) near.Add((EditDistance(name ?? "", r), r));
        near.Sort((a, b) => a.cost != b.cost ? a.cost.CompareTo(b.cost) : string.CompareOrdinal(a.name, b.name));
        var names = new List<string>(5);
        for (int i = 0; i < near.Count && i < 5; i++) names.Add(near[i].name);
        return $"no road named \"{name}\" (nearest: {string.Join(", ", names)}; {roads.Count} roads in all)";
    }

    private static int EditDistance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diag = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int up = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diag + (char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1));
                diag = up;
            }
        }
        return row[b.Length];
    }

    /// <summary>The surface height at a point: the road's where it is on a road or its pavement, else the ground's.</summary>
    public float HeightAt(float x, float z)
    {
        if (Index.Nearest(x, z, out var edge, out var h, out _) && edge <= 0) return h;
        return Plan.Terrain != null ? Plan.TerrainHeight(Plan.Terrain, x, z) : 0f;
    }

    // ---------- how roads join ----------

    private void JoinRoads()
    {
        var junctions = new RoadNode[Plan.Junctions.Count];
        for (int i = 0; i < junctions.Length; i++)
        {
            var j = Plan.Junctions[i];
            float ring = j.island > 0 ? MathF.Min(j.size.X, j.size.Y) * 0.5f : 0f;
            _nodes.Add(junctions[i] = new RoadNode(Plan.JunctionNames[i], j.center, j.size, j.island, ring, junction: true));
        }
        var ends = new List<RoadNode>();
        foreach (var road in _roads)
        {
            if (road.Path.Points.Count < 2) continue;
            Plan.GridEnds.TryGetValue(road.Plan, out var grid);
            bool fromGrid = Plan.GridEnds.ContainsKey(road.Plan);
            road.Start = Place(road, atStart: true, fromGrid ? junctions[grid.start] : null);
            road.End = Place(road, atStart: false, fromGrid ? junctions[grid.end] : null);
        }
        for (int i = 0; i < junctions.Length; i++) junctions[i].SetCorners(KerbCorner.Of(junctions[i], Plan.Junctions[i].corner));
        // An end that met no other end may still lie on a road mid-way: a slip road onto a motorway.
        foreach (var node in ends)
            FindJoin(node);
        // A slip road's plan says where it meets its road: that stands over what the geometry suggests.
        foreach (var road in _roads)
        {
            if (!Plan.Slips.TryGetValue(road.Plan, out var slip)) continue;
            if (slip.leaves != null) Joins(road.Start, slip.leaves);
            if (slip.joins != null) Joins(road.End, slip.joins);
        }

        void Joins(RoadNode node, SlipJoin s)
        {
            if (!TryGetRoad(Plan.Roads[s.Main].name, out var main)) return;
            node.JoinsRoad = main;
            node.JoinsAt = s.At;
        }

        RoadNode Place(Road road, bool atStart, RoadNode? known)
        {
            var p = atStart ? road.Path.Points[0] : road.Path.Points[^1];
            var node = known ?? JunctionAt(p) ?? SharedEnd(p);
            if (node == null)
            {
                node = new RoadNode($"{road.Name}.{(atStart ? "start" : "end")}", p, Vector2.Zero, 0, 0, junction: false);
                _nodes.Add(node);
                ends.Add(node);
            }
            node.AddEnd(new RoadEnd(road, atStart));
            return node;
        }

        RoadNode? JunctionAt(Vector3 p)
        {
            foreach (var n in junctions)
                if (MathF.Abs(p.X - n.Center.X) <= n.Size.X * 0.5f + ShareReach && MathF.Abs(p.Z - n.Center.Z) <= n.Size.Y * 0.5f + ShareReach
                    && MathF.Abs(p.Y - n.Center.Y) <= 2f)
                    return n;
            return null;
        }

        RoadNode? SharedEnd(Vector3 p)
        {
            foreach (var n in ends)
                if (Vector3.Distance(n.Center, p) <= ShareReach) return n;
            return null;
        }
    }

    private void FindJoin(RoadNode node)
    {
        float reach = 0;
        foreach (var e in node.Ends) reach = MathF.Max(reach, e.Road.Width * 0.5f);
        float best = float.MaxValue;
        foreach (var other in _roads)
        {
            bool own = false;
            foreach (var e in node.Ends) own |= e.Road == other;
            if (own || other.Path.Points.Count < 2) continue;
            var (lateral, along, height) = Project(other.Path, node.Center);
            // On its carriageway, or meeting it across its verge or pavement with the joining road's own width.
            float verge = MathF.Max(other.Pavement, other.Plan.shoulder);
            if (lateral > other.Width * 0.5f + verge + reach || MathF.Abs(height - node.Center.Y) > 2f || lateral >= best) continue;
            best = lateral;
            node.JoinsRoad = other;
            node.JoinsAt = along;
        }
    }

    /// <summary>The nearest point of a centre line to a point, seen from above: sideways distance, distance along, height there.</summary>
    internal static (float lateral, float along, float height) Project(RoadPath path, Vector3 p)
    {
        float best = float.MaxValue, along = 0, height = 0;
        var q = new Vector2(p.X, p.Z);
        for (int i = 0; i + 1 < path.Points.Count; i++)
        {
            var a = path.Points[i];
            var b = path.Points[i + 1];
            var a2 = new Vector2(a.X, a.Z);
            var ab = new Vector2(b.X, b.Z) - a2;
            float len2 = ab.LengthSquared();
            float t = len2 < 1e-8f ? 0 : Math.Clamp(Vector2.Dot(q - a2, ab) / len2, 0, 1);
            float d = Vector2.Distance(q, a2 + ab * t);
            if (d >= best) continue;
            best = d;
            along = path.Distances[i] + (path.Distances[i + 1] - path.Distances[i]) * t;
            height = a.Y + (b.Y - a.Y) * t;
        }
        return (best, along, height);
    }
}
