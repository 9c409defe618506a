/*
 * Turns a road plan's points into a polyline that can be looked up by distance. From samples each
 * segment, Add appends points with their running distance, and ComputeSides then fills the side
 * vectors, so the three lists share one index. Sides wait until the last point is in, because each
 * depends on both neighbours. At searches the distances and blends between two samples.
 */
using System.Numerics;

namespace Kerbside.Game.Level.Map;

/// <summary>A road's centre line sampled into short pieces, with the left-pointing side vector and distance at each sample.</summary>
internal sealed class RoadPath
{
    public readonly List<Vector3> Points = new();
    /// <summary>Unit vector to the left of travel, lengthened at sharp corners so edges stay parallel.</summary>
    public readonly List<Vector3> Sides = new();
    public readonly List<float> Distances = new();

    public float Length => Distances.Count == 0 ? 0 : Distances[^1];

    public static RoadPath From(RoadPlan r)
    {
        var path = new RoadPath();
        var pts = r.points;
        // Too few points give an empty path: Length is 0 and At answers with the origin.
        if (pts.Length < 2) return path;
        int n = pts.Length;
        int segs = r.closed ? n : n - 1;
        // A closed road wraps the index, so -1 is its last point. An open one uses before and
        // after beyond its ends, or repeats the end point where they are null.
        Vector3 At(int i) => r.closed ? pts[((i % n) + n) % n] : i < 0 && r.before is { } b ? b : i >= n && r.after is { } e ? e : pts[Math.Clamp(i, 0, n - 1)];
        for (int s = 0; s < segs; s++)
        {
            var a = At(s);
            var b = At(s + 1);
            float len = Vector3.Distance(a, b);
            // Straight pieces need no more samples than culling by chunk wants.
            int steps = Math.Max(1, (int)MathF.Ceiling(len / (r.smooth ? 3f : 40f)));
            // Leaves out the segment's end, since the next segment starts there; the final point
            // is added after the loop.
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
        // Drops a point within 1 mm of the last one, which would give a piece no reliable
        // direction.
        if (Points.Count > 0 && Vector3.DistanceSquared(Points[^1], p) < 1e-6f) return;
        Distances.Add(Points.Count == 0 ? 0 : Distances[^1] + Vector3.Distance(Points[^1], p));
        Points.Add(p);
    }

    private static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0, v.Z);
        return f.LengthSquared() < 1e-10f ? Vector3.UnitZ : Vector3.Normalize(f);
    }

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
                // A closed line's last sample repeats its first, so both step over the repeat to a
                // distinct neighbour.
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
            // On a full reversal the two sides cancel, leaving nothing to normalise.
            m = m.LengthSquared() < 1e-6f ? l1 : Vector3.Normalize(m);
            if (miter)
            {
                // The cosine of half the turn: a 90 degree corner gives 0.71, so a side 1.41 long.
                // The 0.35 floor caps it near 2.86 at hairpins.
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
        int lo = 0, hi = Distances.Count - 1;
        // Keeps Distances[lo] <= dist < Distances[hi] until the two are adjacent.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (Distances[mid] <= dist) lo = mid;
            else hi = mid;
        }
        float t = (dist - Distances[lo]) / MathF.Max(1e-6f, Distances[hi] - Distances[lo]);
        // Not renormalised, so a caller offsetting by exact metres must normalise it.
        var left = Vector3.Lerp(Sides[lo], Sides[hi], t);
        return (Vector3.Lerp(Points[lo], Points[hi], t), left);
    }

    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }
}
