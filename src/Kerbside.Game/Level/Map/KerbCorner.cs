using System.Numerics;

namespace Kerbside.Game.Level.Map;

/// <summary>
/// A junction's corner between two roads at right angles, its kerb rounded as a quarter circle. Seen
/// from the point where the two kerb lines would meet, the pavement lies between the directions along
/// the two roads away from the junction; the arc cuts the corner of it off, and the carriageway gains
/// what it cut. How far the corner's pavement reaches along each road is the radius or, where the other
/// road's pavement is deeper, that depth.
/// </summary>
public sealed class KerbCorner
{
    internal KerbCorner(Road first, Road second, Vector3 point, Vector3 alongFirst, Vector3 alongSecond, float radius, float endOffsetFirst, float endOffsetSecond)
    {
        First = first;
        Second = second;
        Point = point;
        AlongFirst = alongFirst;
        AlongSecond = alongSecond;
        Radius = radius;
        CutFirst = ReachFirst + endOffsetFirst;
        CutSecond = ReachSecond + endOffsetSecond;
    }

    public Road First { get; }
    public Road Second { get; }

    /// <summary>Where the two kerb lines meet (at road height).</summary>
    public Vector3 Point { get; }

    /// <summary>Unit directions, flat, along each road away from the junction.</summary>
    public Vector3 AlongFirst { get; }
    public Vector3 AlongSecond { get; }

    public float Radius { get; }

    /// <summary>The arc's centre, inside the corner.</summary>
    public Vector3 Centre => Point + (AlongFirst + AlongSecond) * Radius;

    /// <summary>Metres from <see cref="Point"/> along each road that the corner's pavement covers.</summary>
    public float ReachFirst => MathF.Max(Radius, Second.Pavement);
    public float ReachSecond => MathF.Max(Radius, First.Pavement);

    /// <summary>Metres from each road's end at the junction where its own pavement on this side begins again.</summary>
    public float CutFirst { get; }
    public float CutSecond { get; }

    /// <summary>A point in the corner's frame: metres along the first road and along the second from <see cref="Point"/>.</summary>
    public Vector2 Local(Vector3 p)
    {
        var d = p - Point;
        return new Vector2(d.X * AlongFirst.X + d.Z * AlongFirst.Z, d.X * AlongSecond.X + d.Z * AlongSecond.Z);
    }

    /// <summary>The world point at a place in the corner's frame, at road height.</summary>
    public Vector3 World(float a, float b) => Point + AlongFirst * a + AlongSecond * b;

    /// <summary>True for a place the arc gave to the carriageway.</summary>
    public bool Carriageway(Vector2 q) =>
        q.X >= 0 && q.Y >= 0 && q.X < Radius && q.Y < Radius && Vector2.DistanceSquared(q, new Vector2(Radius, Radius)) > Radius * Radius;

    /// <summary>True for a place on the corner's pavement.</summary>
    public bool Pavement(Vector2 q) =>
        q.X >= 0 && q.Y >= 0 && !Carriageway(q)
        && ((q.X <= ReachFirst && q.Y <= First.Pavement) || (q.X <= Second.Pavement && q.Y <= ReachSecond));

    /// <summary>The corners of one junction, found from the roads that end in it: every pair at right angles, both with pavements.</summary>
    internal static List<KerbCorner> Of(RoadNode node, float radius)
    {
        var found = new List<KerbCorner>();
        if (!(radius > 0) || node.IsRoundabout) return found;
        var ends = node.Ends;
        for (int i = 0; i < ends.Count; i++)
            for (int j = i + 1; j < ends.Count; j++)
            {
                var (x, y) = (ends[i], ends[j]);
                if (x.Road == y.Road || !(x.Road.Pavement > 0) || !(y.Road.Pavement > 0)) continue;
                var (ex, dx) = Away(x);
                var (ey, dy) = Away(y);
                if (MathF.Abs(Vector3.Dot(dx, dy)) > 0.1f) continue;
                // Each kerb line on the side facing the other road.
                float hx = x.Road.Width * 0.5f, hy = y.Road.Width * 0.5f;
                var onX = ex + dy * hx;
                float alongX = Vector3.Dot(ey + dx * hy - onX, dx);
                var k = onX + dx * alongX;
                k.Y = node.Center.Y;
                found.Add(new KerbCorner(x.Road, y.Road, k, dx, dy, radius, Vector3.Dot(k - ex, dx), Vector3.Dot(k - ey, dy)));
            }
        return found;
    }

    /// <summary>A road end's point and the flat direction along the road away from it.</summary>
    private static (Vector3 point, Vector3 away) Away(RoadEnd e)
    {
        var p = e.Road.Path.Points;
        var at = e.AtStart ? p[0] : p[^1];
        var next = e.AtStart ? p[1] : p[^2];
        var d = new Vector3(next.X - at.X, 0, next.Z - at.Z);
        return (at, d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.UnitZ);
    }

    /// <summary>Which of a road's end's sides (1 left of the road's own direction, -1 right) this corner is on, or 0 when it is not at that end.</summary>
    public int SideOf(Road road, bool atStart)
    {
        Vector3 other;
        if (road == First && Matches(road, atStart, AlongFirst)) other = AlongSecond;
        else if (road == Second && Matches(road, atStart, AlongSecond)) other = AlongFirst;
        else return 0;
        var left = atStart ? road.Path.Sides[0] : road.Path.Sides[^1];
        return Vector3.Dot(other, left) > 0 ? 1 : -1;
    }

    /// <summary>Metres from a road's end at which this corner's pavement gives way to the road's own.</summary>
    public float CutOf(Road road) => road == First ? CutFirst : CutSecond;

    private bool Matches(Road road, bool atStart, Vector3 along)
    {
        var (_, away) = Away(new RoadEnd(road, atStart));
        return Vector3.Dot(away, along) > 0.9f;
    }
}
