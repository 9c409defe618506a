using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Level;

namespace Kerbside.Game.Art;

/// <summary>The cab's painted pictures: the instrument face with its two dials, and the mirrors' glass.</summary>
internal static class CabArt
{
    /// <summary>Pixels of the instrument face per metre: the texture matches the face's shape.</summary>
    private const float PxPerMetre = 500f;

    private static readonly Color Ink = Color.Hex("#0E1217");
    private static readonly Color Paper = Color.Hex("#F4F1EA");
    private static readonly Color Red = Color.Hex("#E5534B");
    private static readonly Color Accent = Color.Hex("#F2B705");

    /// <summary>
    /// The face: the speed dial (0 to 100 km/h, a mark every 5, longer every 20, red past 90) at the
    /// driver's left, the engine dial at his right, and a row of tell-tale lamps between them.
    /// </summary>
    public static Texture2D Face()
    {
        int w = (int)MathF.Round(BusCab.FaceWidth * PxPerMetre), h = (int)MathF.Round(BusCab.FaceHeight * PxPerMetre);
        var p = new Painter(w, h, Color.Hex("#141A21"));
        Vector2 Px(Vector2 onFace) => new(w / 2f - onFace.X * PxPerMetre, h / 2f - onFace.Y * PxPerMetre);

        var speed = Px(BusCab.SpeedDial);
        float r = BusCab.SpeedRadius * PxPerMetre;
        Dial(p, speed, r, 20, 4, 18);
        var rpm = Px(BusCab.RpmDial);
        float rr = BusCab.RpmRadius * PxPerMetre;
        Dial(p, rpm, rr, 6, 5, (int)MathF.Round(BusCab.RedlineAt * 6));

        // Tell-tales between the dials: indicators, headlights, the door and the handbrake.
        float mid = (speed.X + rpm.X) / 2, y = h * 0.3f;
        p.Polygon([new(mid - 22, y), new(mid - 12, y - 7), new(mid - 12, y + 7)], Color.Hex("#2E7D3A"));
        p.Polygon([new(mid + 22, y), new(mid + 12, y - 7), new(mid + 12, y + 7)], Color.Hex("#2E7D3A"));
        p.Circle(mid, y, 5, Color.Hex("#2A4F7A"));
        // A small screen under them.
        p.Rect(mid - 26, h * 0.5f, 52, h * 0.28f, Color.Hex("#0A1A24"));
        p.Rect(mid - 22, h * 0.55f, 30, 4, Color.Hex("#3FB95099"));
        p.Rect(mid - 22, h * 0.64f, 20, 4, Color.Hex("#6CB4EE99"));
        return p.ToTexture("bus_cab_face");
    }

    /// <summary>A round dial: a dark face, a light rim, <paramref name="marks"/> + 1 marks over the sweep, every <paramref name="major"/>-th long, those from <paramref name="redFrom"/> on red.</summary>
    private static void Dial(Painter p, Vector2 c, float r, int marks, int major, int redFrom)
    {
        p.Circle(c.X, c.Y, r, Color.Hex("#3A424D"));
        p.Circle(c.X, c.Y, r - 2, Ink);
        for (int i = 0; i <= marks; i++)
        {
            float deg = -Speedometer.HalfSweep + 2f * Speedometer.HalfSweep * i / marks;
            float a = deg * MathF.PI / 180f;
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            var side = new Vector2(-dir.Y, dir.X);
            bool big = i % major == 0;
            float outer = r - 4, inner = big ? r - 13 : r - 9, half = big ? 1.6f : 0.9f;
            var col = i >= redFrom ? Red : big ? Paper : Paper.Shade(-0.3f);
            p.Polygon([c + dir * inner + side * half, c + dir * outer + side * half, c + dir * outer - side * half, c + dir * inner - side * half], col);
        }
        // A lit arc low in the dial, where the needle's hub sits.
        p.Circle(c.X, c.Y + r * 0.45f, r * 0.12f, Accent.WithAlpha(0.35f));
    }

    /// <summary>
    /// The mirrors' glass, the left one in the left half and the right one in the right half: the sky
    /// and a hazy distance behind, the road falling away and the bus's own side along the inner edge.
    /// </summary>
    public static Texture2D MirrorGlass()
    {
        const int W = 128, H = 160, Half = W / 2;
        var p = new Painter(W, H, Color.Hex("#8FC3EA"));
        for (int m = 0; m < 2; m++)
        {
            int x0 = m * Half;
            bool left = m == 0;
            p.ClipTo(x0, 0, Half, H);
            p.Gradient(x0, 0, Half, H * 0.5f, Color.Hex("#7DB7E6"), Color.Hex("#CFE6F7"));
            // A hazy distance along the horizon: it serves a street as well as open country.
            float vanish = left ? x0 + Half * 0.8f : x0 + Half * 0.2f;
            p.Gradient(x0, H * 0.4f, Half, H * 0.14f, Color.Hex("#C9D4DD"), Color.Hex("#A7B0B8"));
            // The road and its pavement, and a lane line running back.
            p.Polygon([new(x0, H), new(vanish, H * 0.52f), new(x0 + Half, H)], Color.Hex("#5E646B"));
            p.Polygon([new(x0, H * 0.72f), new(vanish, H * 0.52f), new(x0, H * 0.85f)], Color.Hex("#B5B2AA"));
            float lane = left ? x0 + Half * 0.35f : x0 + Half * 0.65f;
            p.Polygon([new(lane - 2, H), new(vanish, H * 0.52f), new(lane + 3, H)], Color.Hex("#E8E6E0"));
            // The bus's side along the inner edge: body, the dark window band, the skirt.
            float inner = left ? x0 + Half : x0;
            float reach = left ? -Half * 0.3f : Half * 0.3f;
            p.Polygon([new(inner, H * 0.1f), new(inner + reach, H * 0.4f), new(inner + reach, H * 0.95f), new(inner, H)], Color.Hex("#E9E9E6"));
            p.Polygon([new(inner, H * 0.2f), new(inner + reach, H * 0.44f), new(inner + reach * 0.8f, H * 0.58f), new(inner, H * 0.55f)], Color.Hex("#1E252D"));
            // A sheen across the glass.
            p.Polygon([new(x0 + Half * 0.1f, 0), new(x0 + Half * 0.35f, 0), new(x0 + Half * 0.05f, H * 0.5f), new(x0, H * 0.5f)], Color.Hex("#FFFFFF22"));
            // The glass's dark frame.
            p.Rect(x0, 0, Half, 2, Ink);
            p.Rect(x0, H - 2, Half, 2, Ink);
            p.Rect(x0, 0, 2, H, Ink);
            p.Rect(x0 + Half - 2, 0, 2, H, Ink);
        }
        p.NoClip();
        return p.ToTexture("bus_cab_mirror");
    }
}
