using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// One shape of an icon, in the units of its drawing's box (x to the right, y down). A stroke's
/// <see cref="Width"/> is its full width; a cut shape punches a hole in the shapes it covers.
/// </summary>
public readonly record struct IconShape(IconShapeKind Kind, Vector4 A, Vector4 B, float Width, bool Cut, Vector2[]? Points = null, bool Closed = false)
{
    /// <summary>A straight stroke from (x0, y0) to (x1, y1), round ends.</summary>
    public static IconShape Segment(float x0, float y0, float x1, float y1, float width) => new(IconShapeKind.Segment, new(x0, y0, x1, y1), default, width, false);

    /// <summary>A filled circle.</summary>
    public static IconShape Circle(float x, float y, float r, bool cut = false) => new(IconShapeKind.Circle, new(x, y, r, 0), default, 0, cut);

    /// <summary>A circle's outline, stroked <paramref name="width"/> wide along radius <paramref name="r"/>.</summary>
    public static IconShape Ring(float x, float y, float r, float width, bool cut = false) => new(IconShapeKind.Ring, new(x, y, r, 0), default, width, cut);

    /// <summary>An arc from angle a0 to a1 in degrees, 0 pointing right and 90 down, round ends.</summary>
    public static IconShape Arc(float x, float y, float r, float a0, float a1, float width) => new(IconShapeKind.Arc, new(x, y, r, 0), new(a0, a1, 0, 0), width, false);

    /// <summary>A filled box from (x0, y0) to (x1, y1) with rounded corners of radius r.</summary>
    public static IconShape Box(float x0, float y0, float x1, float y1, float r, bool cut = false) => new(IconShapeKind.Box, new(x0, y0, x1, y1), new(r, 0, 0, 0), 0, cut);

    /// <summary>A rounded box's outline.</summary>
    public static IconShape BoxOutline(float x0, float y0, float x1, float y1, float r, float width) => new(IconShapeKind.BoxOutline, new(x0, y0, x1, y1), new(r, 0, 0, 0), width, false);

    /// <summary>A filled polygon through the points x0, y0, x1, y1, ...; any winding, convex or not.</summary>
    public static IconShape Polygon(bool cut, params float[] xy) => new(IconShapeKind.Polygon, default, default, 0, cut, Pairs(xy));

    /// <summary>A stroke through the points x0, y0, x1, y1, ..., back to the first when closed.</summary>
    public static IconShape Polyline(float width, bool closed, params float[] xy) => new(IconShapeKind.Polyline, default, default, width, false, Pairs(xy), closed);

    /// <summary>The outline of a stadium: every point <paramref name="r"/> from the segment (x0, y0) to (x1, y1), stroked.</summary>
    public static IconShape Stadium(float x0, float y0, float x1, float y1, float r, float width) => new(IconShapeKind.Stadium, new(x0, y0, x1, y1), new(r, 0, 0, 0), width, false);

    private static Vector2[] Pairs(float[] xy)
    {
        if (xy.Length < 4 || xy.Length % 2 != 0) throw new ArgumentException($"an icon's polygon needs pairs of coordinates for two points or more, got {xy.Length} numbers");
        var p = new Vector2[xy.Length / 2];
        for (int i = 0; i < p.Length; i++) p[i] = new Vector2(xy[i * 2], xy[i * 2 + 1]);
        return p;
    }
}
