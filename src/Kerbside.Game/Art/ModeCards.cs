/*
 * Paints four fixed-size pictures in code. Each public method starts an opaque white Painter, lays
 * shapes on it from back to front and returns the result as a named texture. Later shapes cover
 * earlier ones, so the order of calls is part of the picture. Three scenes scatter things with a
 * Dice of fixed seed, so adding, dropping or moving one draw changes what is scattered after it.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Art;

/// <summary>The drawn scenes on the four mode cards: a daytime skyline, the old town at dusk, a highway and hills.</summary>
internal static class ModeCards
{
    /// <summary>
    /// The scenes use pixel positions that fit this size, such as City's road from 176, 64 high,
    /// ending at 240; change them together.
    /// </summary>
    public const int W = 256, H = 240;

    private static readonly Color Road = Color.Hex("#3A4250");
    private static readonly Color Marking = Color.Hex("#F4F1EA");

    /// <summary>A small repeatable sequence, so the pictures are the same on every run.</summary>
    private sealed class Dice(uint seed)
    {
        private uint _s = seed;

        /// <summary>
        /// The state wraps at 32 bits and its top 24 become a fraction below 1, held exactly in a
        /// float, so (int)(Next() * 4) stays within 0 to 3.
        /// </summary>
        public float Next()
        {
            _s = _s * 1664525u + 1013904223u;
            return (_s >> 8) / 16777216f;
        }

        public float Range(float a, float b) => a + (b - a) * Next();
    }

    public static Texture2D City()
    {
        var p = new Painter(W, H, Color.White);
        p.Gradient(0, 0, W, 170, Color.Hex("#6CB4EE"), Color.Hex("#D8ECFA"));
        p.Circle(200, 46, 18, Color.Hex("#FFF4C8"));
        var d = new Dice(7);
        Color[] walls = [Color.Hex("#8FA3B8"), Color.Hex("#6E8296"), Color.Hex("#A9B8C8"), Color.Hex("#B7A48E")];
        // The step is drawn after the body. At 30 to 46 against widths of 28 to 44, neighbours may
        // overlap or leave sky between them.
        for (float x = -10; x < W; x += d.Range(30, 46))
        {
            var w = d.Range(28, 44);
            var top = d.Range(60, 130);
            var wall = walls[(int)(d.Next() * walls.Length)];
            p.Rect(x, top, w, 172 - top, wall);
            for (float wy = top + 8; wy < 160; wy += 12)
                for (float wx = x + 5; wx < x + w - 6; wx += 9)
                    p.Rect(wx, wy, 5, 6, wall.Shade(0.35f));
        }
        p.Rect(0, 168, W, 8, Color.Hex("#B9C0C8"));
        p.Rect(0, 176, W, 64, Road);
        for (int x = 4; x < W; x += 36) p.Rect(x, 206, 20, 4, Marking);
        DrawBus(p, 70, 200, Color.Hex("#C8102E"));
        return p.ToTexture("card_city");
    }

    public static Texture2D Dusk()
    {
        var p = new Painter(W, H, Color.White);
        p.Gradient(0, 0, W, 160, Color.Hex("#2E2A5A"), Color.Hex("#F08A4B"));
        var d = new Dice(11);
        for (float x = -6; x < W; x += d.Range(24, 36))
        {
            var w = d.Range(22, 34);
            var top = d.Range(70, 120);
            var wall = Color.Hex("#2B2840").Shade(d.Range(0, 0.12f));
            p.Rect(x, top, w, 166 - top, wall);
            // A gable on the old houses.
            p.Polygon([new Vector2(x, top), new Vector2(x + w / 2, top - 12), new Vector2(x + w, top)], wall);
            // Every window place draws a number, lit or not, so changing the spacing also alters
            // the later houses and the glints on the water.
            for (float wy = top + 6; wy < 156; wy += 11)
                for (float wx = x + 4; wx < x + w - 5; wx += 8)
                    if (d.Next() < 0.55f) p.Rect(wx, wy, 4, 5, Color.Hex("#FFD27A"));
        }
        p.Rect(0, 164, W, 10, Color.Hex("#55506A"));
        p.Gradient(0, 174, W, 66, Color.Hex("#1E3550"), Color.Hex("#152436"));
        for (int i = 0; i < 14; i++) p.Rect(d.Range(0, W - 20), d.Range(180, 236), d.Range(8, 22), 2, Color.Hex("#FFD27A80"));
        for (int x = 20; x < W; x += 70)
        {
            p.Rect(x, 130, 3, 36, Color.Hex("#1B2430"));
            // The translucent halo goes under the solid core; 1.5 centres both on the 3-pixel
            // post.
            p.Circle(x + 1.5f, 128, 7, Color.Hex("#FFE7A870"));
            p.Circle(x + 1.5f, 128, 3, Color.Hex("#FFF4D0"));
        }
        return p.ToTexture("card_dusk");
    }

    public static Texture2D Highway()
    {
        var p = new Painter(W, H, Color.White);
        p.Gradient(0, 0, W, 110, Color.Hex("#5FA8E8"), Color.Hex("#D8ECFA"));
        p.Below(x => 92 + 10 * MathF.Sin(x * 0.03f) + 6 * MathF.Sin(x * 0.07f + 1), Color.Hex("#7FA7A0"), Color.Hex("#6E9A8A"));
        p.Below(x => 108 + 4 * MathF.Sin(x * 0.05f), Color.Hex("#8DBA6A"), Color.Hex("#5E8C4A"));
        // The carriageway in perspective, narrowing to the horizon.
        const float vx = 128, vy = 104;
        p.Polygon([new Vector2(vx - 6, vy), new Vector2(vx + 6, vy), new Vector2(W + 60, H), new Vector2(-60, H)], Road);
        // Two dashed lines split the road into about three lanes: 2 of its half width of 6 at the
        // horizon, about 66 of 188 at the bottom. t is the share of the way down, so the first
        // dash, 0.08 to 0.14, spans y 115 to 123.
        for (int lane = -1; lane <= 1; lane += 2)
        {
            for (float t = 0.08f; t < 1f; t += 0.14f)
            {
                float t2 = t + 0.06f;
                var a = new Vector2(vx + lane * 2 + (lane * 0.34f * (W + 120) / 2) * t, vy + (H - vy) * t);
                var b = new Vector2(vx + lane * 2 + (lane * 0.34f * (W + 120) / 2) * t2, vy + (H - vy) * t2);
                float wa = 1 + 3 * t, wb = 1 + 3 * t2;
                p.Polygon([new Vector2(a.X - wa, a.Y), new Vector2(a.X + wa, a.Y), new Vector2(b.X + wb, b.Y), new Vector2(b.X - wb, b.Y)], Marking);
            }
        }
        p.Polygon([new Vector2(vx - 7, vy), new Vector2(vx - 5, vy), new Vector2(-50, H), new Vector2(-62, H)], Color.Hex("#C9CDD2"));
        p.Polygon([new Vector2(vx + 5, vy), new Vector2(vx + 7, vy), new Vector2(W + 62, H), new Vector2(W + 50, H)], Color.Hex("#C9CDD2"));
        DrawBus(p, 150, 196, Color.Hex("#1F5AA6"));
        return p.ToTexture("card_highway");
    }

    public static Texture2D Hills()
    {
        var p = new Painter(W, H, Color.White);
        p.Gradient(0, 0, W, 120, Color.Hex("#7EC0F0"), Color.Hex("#E4F2FB"));
        p.Circle(52, 40, 16, Color.Hex("#FFF4C8"));
        p.Below(x => 80 + 22 * MathF.Sin(x * 0.025f + 0.6f), Color.Hex("#9CC58A"), Color.Hex("#7FB069"));
        p.Ellipse(180, 150, 70, 16, Color.Hex("#4F8FC0"));
        p.Ellipse(172, 146, 40, 5, Color.Hex("#8FC3E8"));
        p.Below(x => 150 + 18 * MathF.Sin(x * 0.03f + 2.2f), Color.Hex("#7FB069"), Color.Hex("#5E8C4A"));
        // A dirt track winding towards the viewer.
        Span<Vector2> track = stackalloc Vector2[24];
        // The left edge fills the array from the front and the right edge from the back, so the
        // outline goes down one side and up the other without crossing itself: i = 0 sets slots 0
        // and 23, i = 11 slots 11 and 12.
        for (int i = 0; i < 12; i++)
        {
            float t = i / 11f;
            float cx = 110 + 60 * MathF.Sin(t * 3.4f), cy = 150 + 90 * t, hw = 3 + 20 * t;
            track[i] = new Vector2(cx - hw, cy);
            track[23 - i] = new Vector2(cx + hw, cy);
        }
        p.Polygon(track, Color.Hex("#B08850"));
        var d = new Dice(5);
        for (int i = 0; i < 9; i++)
        {
            float x = d.Range(8, 248), y = d.Range(120, 170);
            // A trunk is 10 high, so past y = 140 its foot would pass the track's start at 150. A
            // skipped tree uses two numbers, not three.
            if (x > 95 && x < 175 && y > 140) continue;
            p.Rect(x - 1.5f, y, 3, 10, Color.Hex("#5A4632"));
            p.Circle(x, y - 4, d.Range(6, 9), Color.Hex("#3F6B35"));
        }
        return p.ToTexture("card_hills");
    }

    /// <summary>A side-on bus, for the pictures.</summary>
    private static void DrawBus(Painter p, float x, float groundY, Color body)
    {
        // The body stops 4 above groundY; the wheels come last to lie over it, reaching 3 below
        // groundY.
        p.Rect(x, groundY - 30, 86, 26, body);
        p.Rect(x + 6, groundY - 26, 72, 9, Color.Hex("#111418"));
        p.Rect(x + 78, groundY - 28, 6, 5, Color.Hex("#FFD21F"));
        p.Circle(x + 18, groundY - 3, 6, Color.Hex("#15181C"));
        p.Circle(x + 68, groundY - 3, 6, Color.Hex("#15181C"));
    }
}
