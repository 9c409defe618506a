/*
 * Holds the box that layout writes and GUI hit tests read, deriving edges and centre on demand.
 */
using System.Numerics;

namespace Kerbside.Engine;

/// <summary>A screen rectangle in pixels, origin top-left.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    /// <summary>
    /// Right and bottom edges are excluded, so boxes meeting at x = 10 never both contain it.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public Rect Scaled(float s)
    {
        var c = Center;
        return new Rect(c.X - Width * s * 0.5f, c.Y - Height * s * 0.5f, Width * s, Height * s);
    }
}
