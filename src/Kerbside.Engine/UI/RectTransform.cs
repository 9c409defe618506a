using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// A UI element's place: a box anchored to its parent's rectangle. With both anchors equal the element
/// has a fixed <see cref="size"/> placed at the anchor point plus <see cref="pos"/>; along an axis where
/// the anchors differ it stretches between them and <see cref="size"/> adds to that stretch. Lengths are
/// in reference pixels of a 1280x720 canvas, scaled with the window.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, reference pixels, +Y down.</summary>
    [Range(-100_000, 100_000)]
    public Vector2 pos;
    [Range(-100_000, 100_000)]
    public Vector2 size = new(100, 100);

    /// <summary>The rectangle on screen as of the last layout pass.</summary>
    public Rect ScreenRect { get; internal set; }

    internal void Layout(Rect parent, float scale)
    {
        var aMinX = parent.X + parent.Width * anchorMin.X;
        var aMaxX = parent.X + parent.Width * anchorMax.X;
        var aMinY = parent.Y + parent.Height * anchorMin.Y;
        var aMaxY = parent.Y + parent.Height * anchorMax.Y;
        var w = aMaxX - aMinX + size.X * scale;
        var h = aMaxY - aMinY + size.Y * scale;
        var refX = aMinX + (aMaxX - aMinX) * pivot.X + pos.X * scale;
        var refY = aMinY + (aMaxY - aMinY) * pivot.Y + pos.Y * scale;
        ScreenRect = new Rect(refX - w * pivot.X, refY - h * pivot.Y, w, h);
    }
}
