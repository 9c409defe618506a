/*
 * Turns an icon into a square alpha mask by measuring, at each pixel centre, the signed distance
 * to a few geometric primitives. Small factory methods describe those primitives in grid units,
 * and BuildShapes gathers them once, during static initialisation, into a table indexed by icon
 * value. Rasterize takes the icon's row from that table, asks Distance about each primitive, turns
 * the distances into coverage and removes the cut coverage from the ink. Distances are negative
 * inside a shape, and y grows downwards, so growing angles run clockwise on screen. After
 * initialisation the table is only read.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Kerbside.Engine;

namespace Kerbside.Desktop;

/// <summary>
/// The UI's icons, drawn on a 24-unit grid from strokes 2 units wide and a few filled shapes, and
/// rasterised with analytic anti-aliasing into an alpha mask of any pixel size. Cut shapes punch holes
/// (the padlock's keyhole, the coin's rim).
/// </summary>
internal static class IconArt
{
    private enum Kind { Segment, Circle, Ring, Arc, Box, BoxOutline, Polygon, Polyline, Stadium }

    /// <summary>
    /// The meaning of A and B depends on Kind. A holds two end points (Segment, Stadium), two
    /// opposite corners (Box, BoxOutline) or a centre with the radius in Z (Circle, Ring, Arc); B
    /// holds an arc's two angles or, in X, a corner or stadium radius. Polygon and Polyline use
    /// Points instead. Width matters only to the stroked kinds.
    /// </summary>
    private readonly record struct Prim(Kind Kind, Vector4 A, Vector4 B, float Width, bool Cut, Vector2[]? Points = null, bool Closed = false);

    private const float W = 2f;

    private static Prim Seg(float x0, float y0, float x1, float y1, float w = W) => new(Kind.Segment, new(x0, y0, x1, y1), default, w, false);
    private static Prim Disc(float x, float y, float r, bool cut = false) => new(Kind.Circle, new(x, y, r, 0), default, 0, cut);
    private static Prim Ring(float x, float y, float r, float w = W, bool cut = false) => new(Kind.Ring, new(x, y, r, 0), default, w, cut);

    /// <summary>An arc from angle a0 to a1 in degrees, 0 pointing right and 90 down, round ends.</summary>
    private static Prim Arc(float x, float y, float r, float a0, float a1, float w = W) => new(Kind.Arc, new(x, y, r, 0), new(a0, a1, 0, 0), w, false);
    private static Prim Box(float x0, float y0, float x1, float y1, float r, bool cut = false) => new(Kind.Box, new(x0, y0, x1, y1), new(r, 0, 0, 0), 0, cut);
    private static Prim BoxLine(float x0, float y0, float x1, float y1, float r, float w = W) => new(Kind.BoxOutline, new(x0, y0, x1, y1), new(r, 0, 0, 0), w, false);
    private static Prim Poly(params float[] xy) => new(Kind.Polygon, default, default, 0, false, Points(xy));
    private static Prim Line(float w, bool closed, params float[] xy) => new(Kind.Polyline, default, default, w, false, Points(xy), closed);
    /// <summary>
    /// Strokes the outline of a capsule: the line lies at distance r from the segment between the
    /// two points, so the shape reaches r + 1 units from it.
    /// </summary>
    private static Prim Link(float x0, float y0, float x1, float y1, float r) => new(Kind.Stadium, new(x0, y0, x1, y1), new(r, 0, 0, 0), W, false);

    /// <summary>A cog: a ring of eight square teeth round a wheel with a hole.</summary>
    private static Prim[] GearShape()
    {
        var p = new List<Prim> { Disc(12, 12, 7f), Disc(12, 12, 3f, cut: true) };
        for (int i = 0; i < 8; i++)
        {
            // Teeth start at radius 6, inside the wheel's 7, so no gap shows between them. Segment
            // ends are round, so each tooth reaches 9.5 + 3.4 / 2 = 11.2 units from the centre and
            // stays within the grid's 12.
            float a = i * MathF.PI / 4f;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            p.Add(Seg(12 + c * 6f, 12 + s * 6f, 12 + c * 9.5f, 12 + s * 9.5f, 3.4f));
        }
        return p.ToArray();
    }

    private static Vector2[] Points(float[] xy)
    {
        var p = new Vector2[xy.Length / 2];
        for (int i = 0; i < p.Length; i++) p[i] = new Vector2(xy[i * 2], xy[i * 2 + 1]);
        return p;
    }

    /// <summary>
    /// Must stay above Shapes: static fields are initialised in textual order, and BuildShapes
    /// reads this array.
    /// </summary>
    private static readonly float[] SpeakerBody = [3, 9, 7, 9, 12, 4.5f, 12, 19.5f, 7, 15, 3, 15];

    private static readonly Prim[][] Shapes = BuildShapes();

    private static Prim[][] BuildShapes()
    {
        // Sized by Gear, so Gear has to remain the highest icon value; Rasterize gives a blank
        // mask for anything beyond the table.
        var s = new Prim[(int)Icon.Gear + 1][];
        s[(int)Icon.None] = [];
        // The shackle's arc from 180 to 360 passes through 270, which is up. Its ends at x = 12 ±
        // 4.5 meet the two short legs, which run down into the body.
        s[(int)Icon.Padlock] =
        [
            Arc(12, 10, 4.5f, 180, 360), Seg(7.5f, 10, 7.5f, 11.5f), Seg(16.5f, 10, 16.5f, 11.5f),
            Box(5, 11, 19, 21, 2), Disc(12, 15.2f, 1.7f, cut: true), Box(11.2f, 15.5f, 12.8f, 18.6f, 0.6f, cut: true),
        ];
        s[(int)Icon.Coin] = [Disc(12, 12, 9.5f), Ring(12, 12, 7.2f, 1.4f, cut: true), Poly(StarPoints(12, 12.3f, 4.6f, 2.0f)) with { Cut = true }];
        s[(int)Icon.SpeakerOn] = [Poly(SpeakerBody), Arc(12.5f, 12, 4, -50, 50), Arc(12.5f, 12, 8, -50, 50)];
        s[(int)Icon.SpeakerOff] = [Poly(SpeakerBody), Seg(15.5f, 9.25f, 21, 14.75f), Seg(21, 9.25f, 15.5f, 14.75f)];
        s[(int)Icon.Share] =
        [
            Disc(18, 5.5f, 2.8f), Disc(6, 12, 2.8f), Disc(18, 18.5f, 2.8f), Seg(6, 12, 18, 5.5f), Seg(6, 12, 18, 18.5f),
        ];
        s[(int)Icon.House] =
        [
            Line(W, false, 3, 11.5f, 12, 3.5f, 21, 11.5f), Line(W, false, 5.5f, 9.5f, 5.5f, 20.5f, 18.5f, 20.5f, 18.5f, 9.5f),
            Box(10, 14, 14, 20.5f, 1),
        ];
        // The arc sweeps 270 degrees and leaves a quarter open; the arrowhead sits on its 230
        // degree end, pointing on into the gap.
        s[(int)Icon.Restart] = [Arc(12, 12.5f, 7.5f, -40, 230), ArrowHead(12, 12.5f, 7.5f, 230)];
        // The closed outline over the filled triangle rounds its corners and grows it by half a
        // stroke.
        s[(int)Icon.Play] = [Poly(8, 4.5f, 20, 12, 8, 19.5f), Line(W, true, 8, 4.5f, 20, 12, 8, 19.5f)];
        s[(int)Icon.Pause] = [Box(6, 4.5f, 10, 19.5f, 1), Box(14, 4.5f, 18, 19.5f, 1)];
        s[(int)Icon.ArrowLeft] = [Line(2.5f, false, 15, 4.5f, 7.5f, 12, 15, 19.5f)];
        s[(int)Icon.ArrowRight] = [Line(2.5f, false, 9, 4.5f, 16.5f, 12, 9, 19.5f)];
        // The sweep of 280 degrees leaves an 80 degree gap centred on 270, straight up, where the
        // vertical bar stands.
        s[(int)Icon.Power] = [Arc(12, 13, 7.5f, -50, 230), Seg(12, 3, 12, 12)];
        s[(int)Icon.Check] = [Line(2.5f, false, 4.5f, 12.5f, 9.5f, 17.5f, 19.5f, 6.5f)];
        s[(int)Icon.Close] = [Seg(6, 6, 18, 18, 2.5f), Seg(18, 6, 6, 18, 2.5f)];
        s[(int)Icon.Star] = [StarShape(), Line(1.2f, true, StarPoints())];
        s[(int)Icon.SteeringWheel] =
        [
            Ring(12, 12, 8.8f, 2.2f), Disc(12, 12, 2.6f), Seg(3.4f, 12, 9.5f, 12), Seg(14.5f, 12, 20.6f, 12), Seg(12, 14.5f, 12, 20.6f),
        ];
        s[(int)Icon.Pedal] = [BoxLine(8, 2.5f, 16, 21.5f, 2.5f), Seg(10.5f, 8, 13.5f, 8), Seg(10.5f, 12, 13.5f, 12), Seg(10.5f, 16, 13.5f, 16)];
        s[(int)Icon.Brake] = [BoxLine(3.5f, 7, 20.5f, 17, 2.5f), Seg(8, 10, 8, 14), Seg(12, 10, 12, 14), Seg(16, 10, 16, 14)];
        s[(int)Icon.Link] = [Link(6.8f, 17.2f, 10, 14, 3.3f), Link(14, 10, 17.2f, 6.8f, 3.3f), Seg(9.5f, 14.5f, 14.5f, 9.5f)];
        s[(int)Icon.Bus] =
        [
            BoxLine(4, 2.5f, 20, 18.5f, 3), Box(6.5f, 5, 17.5f, 10.5f, 1), Disc(8, 15, 1.3f), Disc(16, 15, 1.3f),
            Box(5.5f, 17.5f, 8.5f, 21.5f, 1), Box(15.5f, 17.5f, 18.5f, 21.5f, 1),
        ];
        s[(int)Icon.Clock] = [Ring(12, 12, 9), Line(W, false, 12, 6.5f, 12, 12, 16, 14.5f)];
        s[(int)Icon.Heart] = [HeartShape()];
        s[(int)Icon.Passenger] = [Disc(12, 6.5f, 3.7f), Box(5, 12.5f, 19, 21.5f, 4.5f)];
        s[(int)Icon.Flag] = [Seg(5.5f, 2.5f, 5.5f, 21.5f), Poly(5.5f, 3.5f, 19.5f, 3.5f, 16, 8.25f, 19.5f, 13, 5.5f, 13)];
        s[(int)Icon.Gear] = GearShape();
        // A gap in the table fails here, during static initialisation, instead of as a null row in
        // Rasterize.
        for (int i = 0; i < s.Length; i++)
            if (s[i] == null) throw new InvalidOperationException($"icon {(Icon)i} has no drawing");
        return s;
    }

    private static Prim ArrowHead(float cx, float cy, float r, float angle)
    {
        var a = angle * (MathF.PI / 180f);
        // n points outwards from the circle's centre and t along the circle towards growing
        // angles. The tip lies 3.6 units ahead along t, and the base spans 3.4 units to either
        // side of the stroke.
        var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var t = new Vector2(-n.Y, n.X);
        var p = new Vector2(cx, cy) + n * r;
        var tip = p + t * 3.6f;
        var b0 = p + n * 3.4f - t * 0.6f;
        var b1 = p - n * 3.4f - t * 0.6f;
        return Poly(tip.X, tip.Y, b0.X, b0.Y, b1.X, b1.Y);
    }

    private static float[] StarPoints(float cx = 12, float cy = 12.8f, float outer = 9.6f, float inner = 4.1f)
    {
        var xy = new float[20];
        for (int i = 0; i < 10; i++)
        {
            // Starts at the top point and alternates outer and inner corners every 36 degrees.
            // With the defaults the star spans y from 12.8 - 9.6 = 3.2 to about 20.6, so the
            // centre at 12.8 balances it on the grid.
            var a = (-90 + i * 36) * (MathF.PI / 180f);
            var r = i % 2 == 0 ? outer : inner;
            xy[i * 2] = cx + MathF.Cos(a) * r;
            xy[i * 2 + 1] = cy + MathF.Sin(a) * r;
        }
        return xy;
    }

    private static Prim StarShape() => Poly(StarPoints());

    private static Prim HeartShape()
    {
        const int n = 48;
        var xy = new float[n * 2];
        for (int i = 0; i < n; i++)
        {
            var t = i * MathF.Tau / n;
            var x = 16 * MathF.Pow(MathF.Sin(t), 3);
            // In this curve y grows upwards, hence the subtraction below. At t = 0 it gives 5, the
            // notch at 11.6 - 2.8 = 8.8; at half a turn it gives -17, the bottom tip at about
            // 21.1.
            var y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            xy[i * 2] = 12 + x * 0.56f;
            xy[i * 2 + 1] = 11.6f - y * 0.56f;
        }
        return Poly(xy);
    }

    /// <summary>An alpha mask of <paramref name="px"/> x <paramref name="px"/> pixels, row by row from the top.</summary>
    // Runs per pixel: compile it optimised at once rather than through the slow first tier.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static byte[] Rasterize(Icon icon, int px)
    {
        // A size of zero or less still yields a mask of one byte, never an empty array.
        if (px < 1) px = 1;
        var mask = new byte[px * px];
        // The unsigned comparison rejects negative values and values past the end at once; both
        // give a fully transparent mask, as None does.
        var prims = (uint)icon < (uint)Shapes.Length ? Shapes[(int)icon] : [];
        if (prims.Length == 0) return mask;
        float unitsPerPixel = 24f / px;
        // Keep strokes at least a pixel and a half wide so small icons do not break up.
        float minWidth = 1.5f * unitsPerPixel;
        for (int y = 0; y < px; y++)
        {
            for (int x = 0; x < px; x++)
            {
                var p = new Vector2((x + 0.5f) * unitsPerPixel, (y + 0.5f) * unitsPerPixel);
                float ink = 0, cut = 0;
                foreach (var prim in prims)
                {
                    // The minimum takes over below 18 px: at 12 px a pixel is 2 units, so a 2-unit
                    // stroke is drawn 3 units wide. Cut strokes widen too.
                    var d = Distance(prim, p, MathF.Max(prim.Width, minWidth));
                    // Coverage is a half on the edge, full from half a pixel inside and zero from
                    // half a pixel outside. At 48 px, where a pixel is 0.5 units, d = 0.125 gives
                    // 0.25.
                    var cover = Math.Clamp(0.5f - d / unitsPerPixel, 0f, 1f);
                    // Taking the maximum keeps overlapping shapes from adding up past 1. Ink and
                    // cuts are gathered apart, so the order of primitives in an icon does not
                    // matter and a cut goes through all of its ink.
                    if (prim.Cut) cut = MathF.Max(cut, cover);
                    else ink = MathF.Max(ink, cover);
                }
                mask[y * px + x] = (byte)MathF.Round(ink * (1 - cut) * 255f);
            }
        }
        return mask;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Distance(in Prim q, Vector2 p, float width)
    {
        var a = q.A;
        switch (q.Kind)
        {
            case Kind.Segment:
                return SegmentDistance(p, new(a.X, a.Y), new(a.Z, a.W)) - width * 0.5f;
            case Kind.Circle:
                return Vector2.Distance(p, new(a.X, a.Y)) - a.Z;
            case Kind.Ring:
                return MathF.Abs(Vector2.Distance(p, new(a.X, a.Y)) - a.Z) - width * 0.5f;
            case Kind.Arc:
                {
                    var c = new Vector2(a.X, a.Y);
                    var d = p - c;
                    var ang = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
                    float a0 = q.B.X, a1 = q.B.Y;
                    // Measures the angle from the arc's start, in 0 to 360, because Atan2 returns
                    // -180 to 180. For the padlock's arc from 180 to 360, a point straight above
                    // has -90, giving -270 and then 90, which is within the sweep of 180.
                    var rel = Mod(ang - a0, 360f);
                    if (rel <= a1 - a0) return MathF.Abs(d.Length() - a.Z) - width * 0.5f;
                    // Outside the sweep the nearer end point decides, which gives the round ends.
                    var e0 = c + a.Z * new Vector2(MathF.Cos(a0 * MathF.PI / 180f), MathF.Sin(a0 * MathF.PI / 180f));
                    var e1 = c + a.Z * new Vector2(MathF.Cos(a1 * MathF.PI / 180f), MathF.Sin(a1 * MathF.PI / 180f));
                    return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - width * 0.5f;
                }
            case Kind.Box:
                return BoxDistance(p, a, q.B.X);
            case Kind.BoxOutline:
                // The stroke straddles the box's edge, half its width on either side.
                return MathF.Abs(BoxDistance(p, a, q.B.X)) - width * 0.5f;
            case Kind.Polygon:
                return PolygonDistance(p, q.Points!);
            case Kind.Polyline:
                {
                    var pts = q.Points!;
                    float best = float.MaxValue;
                    for (int i = 0; i + 1 < pts.Length; i++) best = MathF.Min(best, SegmentDistance(p, pts[i], pts[i + 1]));
                    if (q.Closed) best = MathF.Min(best, SegmentDistance(p, pts[^1], pts[0]));
                    return best - width * 0.5f;
                }
            case Kind.Stadium:
                return MathF.Abs(SegmentDistance(p, new(a.X, a.Y), new(a.Z, a.W)) - q.B.X) - width * 0.5f;
            default:
                return float.MaxValue;
        }
    }

    /// <summary>
    /// The remainder in C# keeps the sign of v, so m is added and the remainder taken again to
    /// bring negative angles into range.
    /// </summary>
    private static float Mod(float v, float m) => ((v % m) + m) % m;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // Clamping keeps the nearest point on the segment; a segment of zero length counts as the
        // point a, which avoids dividing by zero.
        var t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float BoxDistance(Vector2 p, Vector4 r, float radius)
    {
        var c = new Vector2((r.X + r.Z) * 0.5f, (r.Y + r.W) * 0.5f);
        var h = new Vector2((r.Z - r.X) * 0.5f, (r.W - r.Y) * 0.5f);
        // A radius above half the shorter side would leave no straight core, so it is limited to
        // that. The corners must come in as minimum then maximum, or the half sizes turn negative.
        radius = MathF.Min(radius, MathF.Min(h.X, h.Y));
        var q = Vector2.Abs(p - c) - h + new Vector2(radius);
        // The first term is the depth inside the box shrunk by the radius, the second the distance
        // outside it; subtracting the radius grows the box back with rounded corners.
        return MathF.Min(MathF.Max(q.X, q.Y), 0) + Vector2.Max(q, Vector2.Zero).Length() - radius;
    }

    /// <summary>Signed distance to a simple polygon (negative inside), any winding, convex or not.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float PolygonDistance(Vector2 p, Vector2[] pts)
    {
        float best = float.MaxValue;
        bool inside = false;
        // j trails i by one and starts at the last point, so the closing edge is included.
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[i];
            var b = pts[j];
            best = MathF.Min(best, SegmentDistance(p, a, b));
            // Each edge crossed by a ray going right from p flips the state. The strict test on
            // both ends counts a shared corner once and skips horizontal edges, so the division
            // never has a zero divisor.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside ? -best : best;
    }
}
