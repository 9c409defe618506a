using Kerbside.Engine;

namespace Kerbside.Game.Art;

/// <summary>The splash's bus seen from the side: a dark shape with its windows and wheels cut out.</summary>
internal static class SplashArt
{
    public static Texture2D BusSide()
    {
        const int w = 400, h = 120;
        var p = new Painter(w, h, Color.Clear);
        var ink = Color.Hex("#1B2430");
        var hub = Color.Hex("#C9CDD2");
        // Body with a rounded nose, a roof box and the destination board.
        p.Rect(10, 18, 372, 80, ink);
        p.Circle(378, 30, 12, ink);
        p.Rect(366, 30, 24, 68, ink);
        p.Rect(120, 8, 120, 14, ink);
        p.Rect(312, 24, 56, 10, Color.Hex("#F2B705"));
        // A band of windows and the door: see-through, so the sky shows.
        for (int i = 0; i < 6; i++) Cut(p, 26 + i * 46, 36, 38, 26);
        Cut(p, 316, 40, 56, 24);
        p.Rect(300, 40, 10, 50, Color.Hex("#243447"));
        // Wheels under arches.
        foreach (var x in new[] { 86f, 306f })
        {
            CutCircle(p, x, 98, 21);
            p.Circle(x, 98, 17, ink);
            p.Circle(x, 98, 7, hub);
        }
        return p.ToTexture("splash_bus");
    }

    private static void Cut(Painter p, int x, int y, int w, int h)
    {
        for (int py = y; py < y + h; py++)
            for (int px = x; px < x + w; px++) p.Pixels[py * p.Width + px] = Color.Clear;
    }

    private static void CutCircle(Painter p, float cx, float cy, float r)
    {
        for (int py = (int)(cy - r); py <= (int)(cy + r); py++)
            for (int px = (int)(cx - r); px <= (int)(cx + r); px++)
                if (px >= 0 && py >= 0 && px < p.Width && py < p.Height && (px - cx) * (px - cx) + (py - cy) * (py - cy) <= r * r)
                    p.Pixels[py * p.Width + px] = Color.Clear;
    }
}
