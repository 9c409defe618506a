using System.Numerics;

namespace Kerbside.Game.Level.Map;

/// <summary>
/// The line a route drives: points on the road surface (leg by leg, with the turns between them), the
/// distance along the line at each point, and where each leg begins. A closed line ends where it starts.
/// </summary>
public sealed class RouteLine
{
    private readonly Vector3[] _p;
    private readonly float[] _d;
    private readonly float[] _legStarts;

    internal RouteLine(Vector3[] points, float[] distances, float[] legStarts, bool closed)
    {
        _p = points;
        _d = distances;
        _legStarts = legStarts;
        Closed = closed;
    }

    public IReadOnlyList<Vector3> Points => _p;
    public IReadOnlyList<float> Distances => _d;

    /// <summary>The distance along the line at which each leg's first point lies.</summary>
    public IReadOnlyList<float> LegStarts => _legStarts;
    public float Length => _d[^1];
    public bool Closed { get; }

    /// <summary>The place <paramref name="distance"/> metres along the line (a closed line wraps, an open one stops at its ends).</summary>
    public RoutePose PoseAt(float distance)
    {
        float d = Wrap(distance);
        int i = Segment(d);
        float len = _d[i + 1] - _d[i];
        float t = len > 1e-6f ? (d - _d[i]) / len : 0f;
        var dir = _p[i + 1] - _p[i];
        return new RoutePose(Vector3.Lerp(_p[i], _p[i + 1], t), dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitZ);
    }

    /// <summary>
    /// The distance along the line nearest to a point, looking only within <paramref name="window"/>
    /// metres either side of <paramref name="hintDistance"/> (last frame's answer, say), so it costs a
    /// few segments a call. An infinite window searches the whole line.
    /// </summary>
    public float Nearest(Vector3 point, float hintDistance, float window = 60f)
    {
        float hint = Wrap(hintDistance);
        int segs = _p.Length - 1;
        int i0 = Segment(hint);
        float bestSq = float.MaxValue, best = hint;
        Check(i0);
        float walked = _d[i0 + 1] - hint;
        for (int i = i0, n = 1; walked < window && n < segs; n++)
        {
            if (++i == segs)
            {
                if (!Closed) break;
                i = 0;
            }
            Check(i);
            walked += _d[i + 1] - _d[i];
        }
        walked = hint - _d[i0];
        for (int i = i0, n = 1; walked < window && n < segs; n++)
        {
            if (--i < 0)
            {
                if (!Closed) break;
                i = segs - 1;
            }
            Check(i);
            walked += _d[i + 1] - _d[i];
        }
        return best;

        void Check(int i)
        {
            var a = _p[i];
            var ab = _p[i + 1] - a;
            float len2 = ab.LengthSquared();
            float t = len2 < 1e-12f ? 0 : Math.Clamp(Vector3.Dot(point - a, ab) / len2, 0, 1);
            float dsq = Vector3.DistanceSquared(point, a + ab * t);
            if (dsq >= bestSq) return;
            bestSq = dsq;
            best = _d[i] + (_d[i + 1] - _d[i]) * t;
        }
    }

    private float Wrap(float d)
    {
        float len = Length;
        if (!float.IsFinite(d)) return 0f;
        if (!Closed || len <= 0) return Math.Clamp(d, 0, len);
        d %= len;
        return d < 0 ? d + len : d;
    }

    /// <summary>The segment i with distances[i] &lt;= d &lt; distances[i + 1].</summary>
    private int Segment(float d)
    {
        int lo = 0, hi = _d.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_d[mid] <= d) lo = mid;
            else hi = mid;
        }
        return lo;
    }
}
