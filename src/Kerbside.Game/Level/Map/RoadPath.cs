/*
 * Samples a road plan into a centre line and answers two questions: what lies at a distance along
 * one road, and which road is nearest to a spot on the map. RoadPath.From lays down Points and
 * Distances together through Add, then ComputeSides gives each point its side vector, so the three
 * lists share one index that At searches. RoadIndex cuts finished paths into pieces and files each
 * under the grid cells around it. Its Nearest reads a single cell, so a piece counts only once it
 * has been added.
 */
using System.Numerics;

namespace Kerbside.Game;

/// <summary>A road's centre line sampled into short pieces, with the left-pointing side vector and distance at each sample.</summary>
internal sealed class RoadPath
{
    public readonly List<Vector3> Points = new();
    /// <summary>Unit vector to the left of travel, lengthened at sharp corners so edges stay parallel.</summary>
    public readonly List<Vector3> Sides = new();
    /// <summary>
    /// Measured in three dimensions from the first point, so a climbing road is longer than its
    /// outline on the map. The values never fall, which the binary search in At relies on.
    /// </summary>
    public readonly List<float> Distances = new();

    public float Length => Distances.Count == 0 ? 0 : Distances[^1];

    /// <summary>
    /// Fewer than two points give an empty path of length 0, which At and RoadIndex.Add both
    /// accept.
    /// </summary>
    public static RoadPath From(RoadPlan r)
    {
        var path = new RoadPath();
        var pts = r.points;
        if (pts.Length < 2) return path;
        int n = pts.Length;
        // A closed road has one extra segment, from the last point back to the first.
        int segs = r.closed ? n : n - 1;
        // Neighbours past the ends: a closed road wraps (with 4 points, -1 becomes 3), while an
        // open one uses before or after if set and otherwise repeats its end point.
        Vector3 At(int i) => r.closed ? pts[((i % n) + n) % n] : i < 0 && r.before is { } b ? b : i >= n && r.after is { } e ? e : pts[Math.Clamp(i, 0, n - 1)];
        for (int s = 0; s < segs; s++)
        {
            var a = At(s);
            var b = At(s + 1);
            float len = Vector3.Distance(a, b);
            // Straight pieces need no more samples than culling by chunk wants.
            int steps = Math.Max(1, (int)MathF.Ceiling(len / (r.smooth ? 3f : 40f)));
            // Stops short of t = 1 because that point is the next segment's first sample. A smooth
            // 10 m segment gets 4 steps, at t = 0, 0.25, 0.5 and 0.75.
            for (int k = 0; k < steps; k++)
            {
                float t = k / (float)steps;
                var p = r.smooth ? CatmullRom(At(s - 1), a, b, At(s + 2), t) : Vector3.Lerp(a, b, t);
                path.Add(p);
            }
        }
        path.Add(r.closed ? At(0) : At(n - 1));
        path.ComputeSides(r.closed, miter: !r.smooth);
        return path;
    }

    private void Add(Vector3 p)
    {
        // Points within 1 mm of the last are dropped, since a piece without length has no
        // direction to take a side vector from.
        if (Points.Count > 0 && Vector3.DistanceSquared(Points[^1], p) < 1e-6f) return;
        Distances.Add(Points.Count == 0 ? 0 : Distances[^1] + Vector3.Distance(Points[^1], p));
        Points.Add(p);
    }

    private static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0, v.Z);
        return f.LengthSquared() < 1e-10f ? Vector3.UnitZ : Vector3.Normalize(f);
    }

    /// <summary>
    /// Works on the level part of the direction only: +Z gives +X. A vertical or zero direction
    /// counts as +Z.
    /// </summary>
    public static Vector3 LeftOf(Vector3 forward)
    {
        var f = Flat(forward);
        return new Vector3(f.Z, 0, -f.X);
    }

    private void ComputeSides(bool closed, bool miter)
    {
        int n = Points.Count;
        for (int i = 0; i < n; i++)
        {
            Vector3 dIn, dOut;
            if (closed)
            {
                // A closed path repeats its first point at the end, so the neighbours across the
                // seam are n - 2 and 1; using n - 1 and 0 would give a zero direction.
                dIn = Points[i] - Points[i == 0 ? n - 2 : i - 1];
                dOut = Points[i == n - 1 ? 1 : i + 1] - Points[i];
            }
            else
            {
                dIn = i > 0 ? Points[i] - Points[i - 1] : Points[1] - Points[0];
                dOut = i < n - 1 ? Points[i + 1] - Points[i] : Points[i] - Points[i - 1];
            }
            var l0 = LeftOf(dIn);
            var l1 = LeftOf(dOut);
            var m = l0 + l1;
            // On a full reversal the two left vectors cancel out, so the outgoing one is used
            // alone.
            m = m.LengthSquared() < 1e-6f ? l1 : Vector3.Normalize(m);
            if (miter)
            {
                // c is the cosine of half the bend. A right-angle corner has c = 0.71, so the side
                // grows to 1.41 and the offset edges keep their width; the floor of 0.35 limits
                // the spike at hairpins to about 2.9.
                float c = Vector3.Dot(m, l1);
                m /= MathF.Max(0.35f, c);
            }
            Sides.Add(m);
        }
    }

    /// <summary>Position, side vector and index of the piece at a distance along the line.</summary>
    public (Vector3 pos, Vector3 left) At(float dist)
    {
        if (Points.Count == 0) return (Vector3.Zero, Vector3.UnitX);
        if (dist <= 0) return (Points[0], Sides[0]);
        if (dist >= Distances[^1]) return (Points[^1], Sides[^1]);
        // The early returns leave dist strictly inside the line, and the loop keeps Distances[lo]
        // <= dist < Distances[hi].
        int lo = 0, hi = Distances.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (Distances[mid] <= dist) lo = mid;
            else hi = mid;
        }
        float t = (dist - Distances[lo]) / MathF.Max(1e-6f, Distances[hi] - Distances[lo]);
        // Blended without normalising, so the result can differ from unit length; callers that
        // need an exact offset normalise it themselves.
        var left = Vector3.Lerp(Sides[lo], Sides[hi], t);
        return (Vector3.Lerp(Points[lo], Points[hi], t), left);
    }

    /// <summary>
    /// The curve passes through p1 at t = 0 and p2 at t = 1; p0 and p3 only set its direction
    /// there.
    /// </summary>
    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }
}

/// <summary>The roads' centre-line pieces bucketed on a grid, to find the nearest road to a point quickly.</summary>
internal sealed class RoadIndex
{
    private const float Cell = 32f;
    /// <summary>
    /// Holds indices into _segs, so a piece that spans several cells is stored once.
    /// </summary>
    private readonly Dictionary<(int, int), List<int>> _grid = new();
    private readonly List<(Vector3 a, Vector3 b, float half, bool dirt, bool bridge)> _segs = new();

    public void Add(RoadPath path, float halfWidth, bool dirt, bool bridge = false)
    {
        for (int i = 0; i + 1 < path.Points.Count; i++) Add(path.Points[i], path.Points[i + 1], halfWidth, dirt, bridge);
    }

    /// <summary>One piece of surface: its centre line from a to b and its half width.</summary>
    public void Add(Vector3 a, Vector3 b, float halfWidth, bool dirt, bool bridge)
    {
        int id = _segs.Count;
        _segs.Add((a, b, halfWidth, dirt, bridge));
        // The box grows by the half width plus 40 m because Nearest looks in one cell only. A
        // piece from x = 0 to 10 with half width 4 covers -44 to 54, which is columns -2 to 1.
        // Floor, unlike a plain cast, keeps negative coordinates in their own cells.
        int x0 = (int)MathF.Floor((MathF.Min(a.X, b.X) - halfWidth - 40) / Cell), x1 = (int)MathF.Floor((MathF.Max(a.X, b.X) + halfWidth + 40) / Cell);
        int z0 = (int)MathF.Floor((MathF.Min(a.Z, b.Z) - halfWidth - 40) / Cell), z1 = (int)MathF.Floor((MathF.Max(a.Z, b.Z) + halfWidth + 40) / Cell);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_grid.TryGetValue((x, z), out var l)) _grid[(x, z)] = l = new List<int>();
                l.Add(id);
            }
    }

    /// <summary>The nearest road piece within about 40 m beyond its edge: distance from its edge, the road's height there, and whether it is a dirt road.</summary>
    public bool Nearest(float x, float z, out float edgeDistance, out float height, out bool dirt) =>
        Nearest(x, z, out edgeDistance, out height, out dirt, out _);

    /// <summary>
    /// Returns false, with edgeDistance at float.MaxValue, when the cell holds no pieces. A hit may
    /// lie beyond 40 m, as cells are coarse, so callers compare the distance themselves.
    /// </summary>
    public bool Nearest(float x, float z, out float edgeDistance, out float height, out bool dirt, out bool bridge)
    {
        edgeDistance = float.MaxValue;
        height = 0;
        dirt = false;
        bridge = false;
        if (!_grid.TryGetValue(((int)MathF.Floor(x / Cell), (int)MathF.Floor(z / Cell)), out var list)) return false;
        var p = new Vector2(x, z);
        foreach (var id in list)
        {
            var (a, b, half, d, br) = _segs[id];
            var a2 = new Vector2(a.X, a.Z);
            var ab = new Vector2(b.X, b.Z) - a2;
            float len2 = ab.LengthSquared();
            float t = len2 < 1e-8f ? 0 : Math.Clamp(Vector2.Dot(p - a2, ab) / len2, 0, 1);
            // Measured on the map plane, ignoring height, and negative on the road itself: 2 m
            // from the centre of a road with half width 3.5 gives -1.5.
            float dist = Vector2.Distance(p, a2 + ab * t) - half;
            if (dist < edgeDistance)
            {
                edgeDistance = dist;
                height = a.Y + (b.Y - a.Y) * t;
                dirt = d;
                bridge = br;
            }
        }
        return edgeDistance < float.MaxValue;
    }
}
