/*
 * Holds a picture as an array of colours, row by row, and draws on it in memory. The shape methods
 * work out which pixels they cover and pass them to Plot, the one place that applies Clip and
 * blends. Shapes build up in call order, with hard edges, until ToTexture makes a texture of the
 * array.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Art;

/// <summary>Paints a texture in code: filled shapes, gradients and alpha blending, origin top-left.</summary>
internal sealed class Painter
{
    public readonly int Width, Height;
    public readonly Color[] Pixels;

    public Painter(int width, int height, Color fill)
    {
        Width = width;
        Height = height;
        Pixels = new Color[width * height];
        Array.Fill(Pixels, fill);
        NoClip();
    }

    /// <summary>Drawing stays inside this rectangle (pixels, right and bottom exclusive); the whole picture by default.</summary>
    public (int X0, int Y0, int X1, int Y1) Clip;

    public Color this[int x, int y] => Pixels[y * Width + x];

    /// <summary>
    /// Cut to the picture because Plot checks only Clip before it indexes Pixels; a Clip set
    /// directly must stay within the picture too.
    /// </summary>
    public void ClipTo(int x, int y, int w, int h) => Clip = (Math.Max(0, x), Math.Max(0, y), Math.Min(Width, x + w), Math.Min(Height, y + h));

    public void NoClip() => Clip = (0, 0, Width, Height);

    public void Plot(int x, int y, Color c)
    {
        if (x < Clip.X0 || y < Clip.Y0 || x >= Clip.X1 || y >= Clip.Y1) return;
        ref var p = ref Pixels[y * Width + x];
        p = c.A == 255 ? c : Blend(p, c);
    }

    public void Rect(float x, float y, float w, float h, Color c)
    {
        // The edges are rounded, not the size, so rectangles that share an edge meet without a
        // gap. Halves go to the even number: x = 0.5, w = 1 covers pixels 0 and 1.
        int x0 = (int)MathF.Round(x), y0 = (int)MathF.Round(y), x1 = (int)MathF.Round(x + w), y1 = (int)MathF.Round(y + h);
        for (int py = Math.Max(0, y0); py < Math.Min(Height, y1); py++)
            for (int px = Math.Max(0, x0); px < Math.Min(Width, x1); px++)
                Plot(px, py, c);
    }

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void Gradient(float x, float y, float w, float h, Color top, Color bottom)
    {
        int y0 = (int)MathF.Round(y), y1 = (int)MathF.Round(y + h);
        for (int py = y0; py < y1; py++)
        {
            // Dividing by the rows less one puts bottom exactly on the last row: three rows give
            // 0, 0.5 and 1. A single row takes top, avoiding 0 / 0.
            var t = y1 - y0 <= 1 ? 0f : (py - y0) / (float)(y1 - y0 - 1);
            Rect(x, py, w, 1, Color.Lerp(top, bottom, t));
        }
    }

    public void Ellipse(float cx, float cy, float rx, float ry, Color c)
    {
        for (int py = (int)(cy - ry); py <= (int)(cy + ry); py++)
            for (int px = (int)(cx - rx); px <= (int)(cx + rx); px++)
            {
                // Tests the pixel's centre: radius 3 about 10 covers pixels 7 to 12.
                float dx = (px + 0.5f - cx) / rx, dy = (py + 0.5f - cy) / ry;
                if (dx * dx + dy * dy <= 1f) Plot(px, py, c);
            }
    }

    public void Circle(float cx, float cy, float r, Color c) => Ellipse(cx, cy, r, r, c);

    /// <summary>A filled polygon (even-odd rule), points in pixels.</summary>
    public void Polygon(ReadOnlySpan<Vector2> pts, Color c)
    {
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in pts)
        {
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        Span<float> xs = stackalloc float[pts.Length];
        for (int py = Math.Max(0, (int)minY); py <= Math.Min(Height - 1, (int)maxY); py++)
        {
            float sy = py + 0.5f;
            int n = 0;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                var a = pts[i];
                var b = pts[j];
                // Skips edges that do not cross this row's middle, level ones among them, so b.Y -
                // a.Y is never zero below. A closed outline crosses an even number of times, so
                // the sorted crossings pair up into spans.
                if ((a.Y > sy) == (b.Y > sy)) continue;
                xs[n++] = a.X + (sy - a.Y) / (b.Y - a.Y) * (b.X - a.X);
            }
            xs[..n].Sort();
            for (int k = 0; k + 1 < n; k += 2)
                for (int px = (int)MathF.Round(xs[k]); px < (int)MathF.Round(xs[k + 1]); px++)
                    Plot(px, py, c);
        }
    }

    /// <summary>Fills everything below a curve y = f(x), e.g. a line of hills.</summary>
    public void Below(Func<float, float> curve, Color top, Color bottom)
    {
        for (int px = 0; px < Width; px++)
        {
            var y0 = curve(px + 0.5f);
            // Each column has its own ramp, from the curve to the picture's last row. A curve
            // above the picture starts at row 0; one below it draws nothing.
            int start = Math.Max(0, (int)MathF.Round(y0));
            for (int py = start; py < Height; py++)
            {
                var t = Height - start <= 1 ? 0f : (py - start) / (float)(Height - start - 1);
                Plot(px, py, Color.Lerp(top, bottom, t));
            }
        }
    }

    public Texture2D ToTexture(string name, bool smooth = true, bool repeat = false) =>
        new(name, Width, Height, Pixels, smooth, repeat);

    /// <summary>
    /// The larger alpha is kept, so an opaque pixel stays opaque under a translucent colour. At src
    /// alpha 128, a channel going from 100 towards 200 becomes 150.
    /// </summary>
    private static Color Blend(Color dst, Color src)
    {
        float a = src.A / 255f;
        return new Color(
            (byte)MathF.Round(dst.R + (src.R - dst.R) * a),
            (byte)MathF.Round(dst.G + (src.G - dst.G) * a),
            (byte)MathF.Round(dst.B + (src.B - dst.B) * a),
            (byte)Math.Max(dst.A, src.A));
    }
}
