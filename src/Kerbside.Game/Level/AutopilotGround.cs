using System.Numerics;
using Kerbside.Game.Level.Map;

namespace Kerbside.Game.Level;

/// <summary>
/// The ground around a route as the autopilot plans its corners on it, seen from above: where the
/// carriageways are (roads and junctions, kerb to kerb), where open country lies (beside dirt tracks,
/// where a bus may leave the track), and what must not be touched (the map's solids: buildings, lamp
/// posts, trunks, railings; and its water).
/// </summary>
public sealed class AutopilotGround
{
    private readonly List<(Vector2 a, Vector2 b, float half, float deck, bool dirt)> _roads = new();
    private readonly List<(Vector2 center, Vector2 half)> _junctions = new();
    private readonly List<(Vector2 center, Vector2 half, float cos, float sin)> _solids = new();
    private readonly List<(Vector2 min, Vector2 max)> _water = new();

    // What lies near the corner being planned: the lists above, cut down.
    private readonly List<int> _nearRoads = new(), _nearJunctions = new(), _nearSolids = new();
    private bool _focused;

    /// <summary>No map: every place counts as carriageway and nothing stands anywhere.</summary>
    public static AutopilotGround None => new() { _open = true };

    private bool _open;

    /// <summary>The ground of a map as built.</summary>
    public static AutopilotGround Of(MapBuilder map)
    {
        var g = new AutopilotGround();
        var network = map.Network;
        var plan = network.Plan;
        for (int i = 0; i < plan.Roads.Count && i < network.Paths.Length; i++)
        {
            var r = plan.Roads[i];
            var path = network.Paths[i];
            for (int k = 0; k + 1 < path.Points.Count; k++)
                g.AddRoad(new Vector2(path.Points[k].X, path.Points[k].Z), new Vector2(path.Points[k + 1].X, path.Points[k + 1].Z), r.width * 0.5f, r.surface == "dirt", r.pavement);
        }
        // A slip road's wedge beside the road it leaves or joins is carriageway too.
        for (int i = 0; i < plan.Roads.Count; i++)
        {
            if (!plan.Slips.TryGetValue(plan.Roads[i], out var slip)) continue;
            foreach (var s in new[] { slip.leaves, slip.joins })
            {
                if (s == null) continue;
                var sections = SlipRoads.Wedge(s, plan.Roads[i], network.Paths[s.Main]);
                for (int k = 0; k + 1 < sections.Count; k++)
                {
                    var (a0, a1, _) = sections[k];
                    var (b0, b1, _) = sections[k + 1];
                    var a = (a0 + a1) * 0.5f;
                    var b = (b0 + b1) * 0.5f;
                    float half = MathF.Max(Vector3.Distance(a0, a1), Vector3.Distance(b0, b1)) * 0.5f;
                    g.AddRoad(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), half, plan.Roads[i].surface == "dirt");
                }
            }
        }
        foreach (var j in plan.Junctions) g.AddJunction(new Vector2(j.center.X, j.center.Z), j.size * 0.5f);
        var t = map.Transform;
        foreach (var (center, size, yaw) in map.Solids)
        {
            var c = t.TransformPoint(center);
            g.AddSolid(new Vector2(c.X, c.Z), new Vector2(size.X, size.Z) * 0.5f, yaw * (MathF.PI / 180f));
        }
        // Street furniture gives way, but a careful driver keeps clear of it all the same.
        foreach (var f in map.FurniturePlaces)
        {
            var c = t.TransformPoint(f.Foot);
            float r = StreetFurniture.Of(f.Kind).Radius;
            g.AddSolid(new Vector2(c.X, c.Z), new Vector2(r, r), f.Yaw * (MathF.PI / 180f));
        }
        foreach (var w in map.WaterVolumes)
            if (w.hazard) g.AddWater(w.min, w.max);
        return g;
    }

    /// <summary>
    /// A piece of carriageway: a centre line from a to b, half its width, whether it is a dirt track
    /// through open country, and the pavement either side (a bridge's deck reaches that far).
    /// </summary>
    public void AddRoad(Vector2 a, Vector2 b, float half, bool dirt, float pavement = 0) => _roads.Add((a, b, half, half + pavement, dirt));

    public void AddJunction(Vector2 center, Vector2 half) => _junctions.Add((center, half));

    /// <summary>A solid box: its centre, half its size and its turn about the vertical (radians).</summary>
    public void AddSolid(Vector2 center, Vector2 half, float yaw) => _solids.Add((center, half, MathF.Cos(yaw), MathF.Sin(yaw)));

    public void AddWater(Vector2 min, Vector2 max) => _water.Add((min, max));

    /// <summary>Looks only at what lies within <paramref name="radius"/> of a place from now on (the corner being planned).</summary>
    public void Focus(Vector3 place, float radius)
    {
        var c = new Vector2(place.X, place.Z);
        _nearRoads.Clear();
        _nearJunctions.Clear();
        _nearSolids.Clear();
        for (int i = 0; i < _roads.Count; i++)
        {
            var (a, b, _, deck, _) = _roads[i];
            if (SegmentDistance(c, a, b) < radius + deck) _nearRoads.Add(i);
        }
        for (int i = 0; i < _junctions.Count; i++)
        {
            var (jc, half) = _junctions[i];
            if (Vector2.Distance(jc, c) < radius + half.X + half.Y) _nearJunctions.Add(i);
        }
        for (int i = 0; i < _solids.Count; i++)
        {
            var (sc, half, _, _) = _solids[i];
            if (Vector2.Distance(sc, c) < radius + half.X + half.Y) _nearSolids.Add(i);
        }
        _focused = true;
    }

    /// <summary>
    /// How far a point lies inside the carriageway (positive) or outside it (negative), metres. In open
    /// country (nearest to a dirt track) every point counts as deep inside.
    /// </summary>
    public float Inside(Vector3 point) => Inside(point, deck: false);

    /// <summary>As <see cref="Inside(Vector3)"/>, counting the pavements in when <paramref name="deck"/> is set.</summary>
    private float Inside(Vector3 point, bool deck)
    {
        if (_open) return float.MaxValue;
        var p = new Vector2(point.X, point.Z);
        float best = float.MinValue, nearest = float.MaxValue;
        bool dirt = false;
        int n = _focused ? _nearRoads.Count : _roads.Count;
        for (int k = 0; k < n; k++)
        {
            var (a, b, half, edge, d) = _roads[_focused ? _nearRoads[k] : k];
            float dist = SegmentDistance(p, a, b);
            best = MathF.Max(best, (deck ? edge : half) - dist);
            if (dist < nearest)
            {
                nearest = dist;
                dirt = d;
            }
        }
        int m = _focused ? _nearJunctions.Count : _junctions.Count;
        for (int k = 0; k < m; k++)
        {
            var (c, half) = _junctions[_focused ? _nearJunctions[k] : k];
            var d = Vector2.Abs(p - c) - half;
            float outside = new Vector2(MathF.Max(d.X, 0), MathF.Max(d.Y, 0)).Length();
            best = MathF.Max(best, outside > 0 ? -outside : -MathF.Max(d.X, d.Y));
        }
        return dirt ? float.MaxValue : best;
    }

    /// <summary>Metres from a point to the nearest road's centre line; the point's lane offset where it stands in a lane.</summary>
    public float FromCentre(Vector3 point)
    {
        var p = new Vector2(point.X, point.Z);
        float best = float.MaxValue;
        int n = _focused ? _nearRoads.Count : _roads.Count;
        for (int k = 0; k < n; k++)
        {
            var (a, b, _, _, _) = _roads[_focused ? _nearRoads[k] : k];
            best = MathF.Min(best, SegmentDistance(p, a, b));
        }
        return best == float.MaxValue ? 0 : best;
    }

    /// <summary>
    /// True when a rectangle seen from above (its centre, unit forward, half length and half width)
    /// comes no closer than <paramref name="margin"/> to any solid, and none of its corners stands over
    /// water further than that off the road and its pavements (a road over water is a bridge).
    /// </summary>
    public bool Clear(Vector3 center, Vector3 forward, float halfLength, float halfWidth, float margin)
    {
        var c = new Vector2(center.X, center.Z);
        var f = Vector2.Normalize(new Vector2(forward.X, forward.Z));
        var s = new Vector2(f.Y, -f.X);
        float hl = halfLength + margin, hw = halfWidth + margin;
        if (_water.Count > 0)
        {
            // Water counts where it is not bridged: a corner of the body over it and off the carriageway.
            for (int k = 0; k < 4; k++)
            {
                var q = c + f * (k < 2 ? halfLength : -halfLength) + s * (k % 2 == 0 ? halfWidth : -halfWidth);
                foreach (var (min, max) in _water)
                    if (q.X > min.X - margin && q.X < max.X + margin && q.Y > min.Y - margin && q.Y < max.Y + margin
                        && Inside(new Vector3(q.X, 0, q.Y), deck: true) < -margin) return false;
            }
        }
        int n = _focused ? _nearSolids.Count : _solids.Count;
        for (int k = 0; k < n; k++)
        {
            var (sc, half, cos, sin) = _solids[_focused ? _nearSolids[k] : k];
            if (Overlap(c, f, s, hl, hw, sc, new Vector2(cos, -sin), new Vector2(sin, cos), half.X, half.Y)) return false;
        }
        return true;
    }

    /// <summary>Two rectangles seen from above overlap: separating axes, each given by its centre, its two unit axes and half extents along them.</summary>
    internal static bool Overlap(Vector2 ca, Vector2 a1, Vector2 a2, float ha1, float ha2, Vector2 cb, Vector2 b1, Vector2 b2, float hb1, float hb2)
    {
        var d = cb - ca;
        return !Apart(a1) && !Apart(a2) && !Apart(b1) && !Apart(b2);

        bool Apart(Vector2 axis)
        {
            float ra = ha1 * MathF.Abs(Vector2.Dot(a1, axis)) + ha2 * MathF.Abs(Vector2.Dot(a2, axis));
            float rb = hb1 * MathF.Abs(Vector2.Dot(b1, axis)) + hb2 * MathF.Abs(Vector2.Dot(b2, axis));
            return MathF.Abs(Vector2.Dot(d, axis)) > ra + rb;
        }
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-8f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }
}
