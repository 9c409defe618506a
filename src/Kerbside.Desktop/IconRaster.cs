/*
 * Turns an icon's list of shapes into an alpha mask, one byte per pixel, using distances instead
 * of supersampling. Rasterize walks the pixels, asks Distance how far each pixel's centre lies
 * from each shape's edge, and turns that distance into partial cover at the rim. Distance picks
 * the formula for the shape's kind, leaning on the segment, box and polygon helpers. Coordinates
 * are in the drawing's own units with y growing downwards, and distances are negative inside a
 * shape. The code keeps no state between calls, so it can run on several threads at once.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Kerbside.Engine;

namespace Kerbside.Desktop;

/// <summary>
/// Rasterises an icon's drawing (shapes in a square box) with analytic anti-aliasing into an alpha
/// mask of any pixel size: a pixel's ink is the union of the shapes' cover less the union of the cut ones.
/// </summary>
internal static class IconRaster
{
    /// <summary>An alpha mask of <paramref name="px"/> x <paramref name="px"/> pixels, row by row from the top.</summary>
    // Runs per pixel: compile it optimised at once rather than through the slow first tier.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static byte[] Rasterize(IconDrawing drawing, int px)
    {
        if (px < 1) px = 1;
        var mask = new byte[px * px];
        var prims = drawing.Shapes;
        if (prims.Length == 0) return mask;
        // A drawing of size 48 rendered at 24 pixels gives 2 units per pixel, and so a minimum
        // stroke of 3 units.
        float unitsPerPixel = drawing.Size / px;
        // Keep strokes at least a pixel and a half wide so small icons do not break up.
        float minWidth = 1.5f * unitsPerPixel;
        for (int y = 0; y < px; y++)
        {
            for (int x = 0; x < px; x++)
            {
                // Sample at the pixel's centre, hence the half.
                var p = new Vector2((x + 0.5f) * unitsPerPixel, (y + 0.5f) * unitsPerPixel);
                float ink = 0, cut = 0;
                foreach (ref readonly var prim in prims)
                {
                    // The width matters to stroked kinds alone; filled ones ignore it, so the
                    // minimum never fattens them.
                    var d = Distance(prim, p, MathF.Max(prim.Width, minWidth));
                    // Cover falls from 1 to 0 across one pixel centred on the edge: half a pixel
                    // inside gives 1, on the edge 0.5, half a pixel outside 0.
                    var cover = Math.Clamp(0.5f - d / unitsPerPixel, 0f, 1f);
                    if (prim.Cut) cut = MathF.Max(cut, cover);
                    else ink = MathF.Max(ink, cover);
                }
                // Cuts apply after all ink is gathered, so a cut shape's place in the list does
                // not matter. Ink 1 with cut 0.25 gives 0.75 * 255, rounded to 191.
                mask[y * px + x] = (byte)MathF.Round(ink * (1 - cut) * 255f);
            }
        }
        return mask;
    }

    /// <summary>
    /// Signed distance in drawing units from p to the shape's edge. The meaning of A and B depends
    /// on the kind: A holds two end points, two corners, or a centre with its radius in Z.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Distance(in IconShape q, Vector2 p, float width)
    {
        var a = q.A;
        switch (q.Kind)
        {
            case IconShapeKind.Segment:
                return SegmentDistance(p, new(a.X, a.Y), new(a.Z, a.W)) - width * 0.5f;
            case IconShapeKind.Circle:
                return Vector2.Distance(p, new(a.X, a.Y)) - a.Z;
            case IconShapeKind.Ring:
                return MathF.Abs(Vector2.Distance(p, new(a.X, a.Y)) - a.Z) - width * 0.5f;
            case IconShapeKind.Arc:
                {
                    var c = new Vector2(a.X, a.Y);
                    var d = p - c;
                    var ang = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
                    float a0 = q.B.X, a1 = q.B.Y;
                    // Atan2 returns -180 to 180, so wrap the offset from the start angle into 0 to
                    // 360. For an arc from 300 to 420, a pixel at 30 gives -270, wrapped to 90,
                    // which is within the sweep of 120. The end angle must not be below the start.
                    var rel = Mod(ang - a0, 360f);
                    if (rel <= a1 - a0) return MathF.Abs(d.Length() - a.Z) - width * 0.5f;
                    var e0 = c + a.Z * new Vector2(MathF.Cos(a0 * MathF.PI / 180f), MathF.Sin(a0 * MathF.PI / 180f));
                    var e1 = c + a.Z * new Vector2(MathF.Cos(a1 * MathF.PI / 180f), MathF.Sin(a1 * MathF.PI / 180f));
                    // Beyond the sweep the nearest point is one of the two ends, which gives the
                    // stroke round caps.
                    return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - width * 0.5f;
                }
            case IconShapeKind.Box:
                return BoxDistance(p, a, q.B.X);
            case IconShapeKind.BoxOutline:
                return MathF.Abs(BoxDistance(p, a, q.B.X)) - width * 0.5f;
            case IconShapeKind.Polygon:
                return PolygonDistance(p, q.Points!);
            case IconShapeKind.Polyline:
                {
                    var pts = q.Points!;
                    float best = float.MaxValue;
                    for (int i = 0; i + 1 < pts.Length; i++) best = MathF.Min(best, SegmentDistance(p, pts[i], pts[i + 1]));
                    if (q.Closed) best = MathF.Min(best, SegmentDistance(p, pts[^1], pts[0]));
                    return best - width * 0.5f;
                }
            case IconShapeKind.Stadium:
                // Points at distance B.X from the segment form the outline, stroked evenly to both
                // sides.
                return MathF.Abs(SegmentDistance(p, new(a.X, a.Y), new(a.Z, a.W)) - q.B.X) - width * 0.5f;
            default:
                // An unknown kind is infinitely far for practical purposes: its cover clamps to 0
                // and it draws nothing.
                return float.MaxValue;
        }
    }

    /// <summary>
    /// C#'s % keeps the sign of v, so add m and reduce again to land in 0 to m.
    /// </summary>
    private static float Mod(float v, float m) => ((v % m) + m) % m;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // Clamping t keeps the nearest point between the ends; a segment of zero length counts as
        // the point a.
        var t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float BoxDistance(Vector2 p, Vector4 r, float radius)
    {
        var c = new Vector2((r.X + r.Z) * 0.5f, (r.Y + r.W) * 0.5f);
        var h = new Vector2((r.Z - r.X) * 0.5f, (r.W - r.Y) * 0.5f);
        // A radius above half the shorter side would turn the box inside out, so cap it there.
        radius = MathF.Min(radius, MathF.Min(h.X, h.Y));
        var q = Vector2.Abs(p - c) - h + new Vector2(radius);
        // The first term serves points inside, the second those outside. With half sides 10 and 6
        // and radius 2, a point 11 and 8 from the centre gives q = (3, 4) and distance 5 - 2 = 3.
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
            // Each edge crossed by a ray towards +X flips the side. Comparing the two ends this
            // way counts a shared corner once and skips level edges, which would divide by zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside ? -best : best;
    }
}
