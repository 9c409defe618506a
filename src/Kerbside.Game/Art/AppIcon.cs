using Kerbside.Engine;

namespace Kerbside.Game.Art;

/// <summary>
/// The game's icon: the red bus side-on, on a strip of road under a sky, on a rounded tile. Drawn on a
/// 256-unit grid at four times the size asked for and averaged down, so that its edges are smooth.
/// </summary>
public static class AppIcon
{
    private const int Supersample = 4;

    /// <summary>The icon's pixels, <paramref name="size"/> a side, row by row from the top.</summary>
    public static Color[] Draw(int size)
    {
        if (size < 16) throw new ArgumentOutOfRangeException(nameof(size), size, "an icon is at least 16 pixels a side");
        int big = size * Supersample;
        var p = new Painter(big, big, Color.Clear);
        float u = big / 256f;
        void Rect(float x, float y, float w, float h, Color c) => p.Rect(x * u, y * u, w * u, h * u, c);
        void Circle(float x, float y, float r, Color c) => p.Circle(x * u, y * u, r * u, c);

        // Sky over a road, with a pale kerb between them and a dashed lane line.
        p.Gradient(0, 0, big, 172 * u, Color.Hex("#6CB4EE"), Color.Hex("#D8ECFA"));
        var cloud = Color.Hex("#F4F8FC");
        Circle(66, 58, 13, cloud);
        Circle(84, 50, 18, cloud);
        Circle(104, 58, 13, cloud);
        Rect(66, 58, 38, 13, cloud);
        Rect(0, 172, 256, 84, Color.Hex("#3B4450"));
        Rect(0, 168, 256, 8, Color.Hex("#C9CDD2"));
        foreach (var x in new[] { 20f, 92f, 164f, 236f }) Rect(x, 224, 44, 7, Color.Hex("#F4F1EA"));

        // The bus's shadow, then its body: rounded at the roof, a darker skirt, the nose to the right.
        p.Ellipse(128 * u, 199 * u, 106 * u, 7 * u, new Color(0, 0, 0, 90));
        var body = BusPaint.Red.Body;
        Rect(24, 92, 210, 96, body);
        Rect(34, 80, 190, 12, body);
        Circle(34, 92, 12, body);
        Circle(224, 92, 12, body);
        Rect(24, 168, 210, 20, BusPaint.Red.Skirt);
        // The window band with its pillars, the door and the windscreen.
        Rect(36, 100, 148, 36, BusPaint.Glass);
        foreach (var x in new[] { 71f, 108f, 145f }) Rect(x, 100, 5, 36, BusPaint.Pillar);
        Rect(190, 100, 26, 62, BusPaint.Glass);
        Rect(202, 100, 2, 62, BusPaint.Pillar);
        Rect(220, 100, 12, 42, BusPaint.Glass);
        // The destination board over the door, and a headlight.
        Rect(188, 84, 38, 10, BusPaint.Yellow);
        Rect(222, 152, 10, 8, Color.Hex("#F4F1EA"));
        // Wheels under their arches.
        foreach (var x in new[] { 72f, 186f })
        {
            Circle(x, 186, 24, BusPaint.Arch);
            Circle(x, 188, 19, Color.Hex("#22272E"));
            Circle(x, 188, 8, Color.Hex("#C9CDD2"));
            Circle(x, 188, 3, Color.Hex("#8C939B"));
        }

        RoundCorners(p, 44 * u);
        return Average(p.Pixels, big, Supersample);
    }

    /// <summary>Clears what lies outside a square with corners rounded to radius <paramref name="r"/>.</summary>
    private static void RoundCorners(Painter p, float r)
    {
        int n = p.Width;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float cx = Math.Clamp(x + 0.5f, r, n - r), cy = Math.Clamp(y + 0.5f, r, n - r);
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                if (dx * dx + dy * dy > r * r) p.Pixels[y * n + x] = Color.Clear;
            }
    }

    /// <summary>Each block of <paramref name="k"/> x <paramref name="k"/> pixels to one, colours weighted by their cover.</summary>
    private static Color[] Average(Color[] src, int n, int k)
    {
        int m = n / k;
        var dst = new Color[m * m];
        for (int y = 0; y < m; y++)
            for (int x = 0; x < m; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (int j = 0; j < k; j++)
                    for (int i = 0; i < k; i++)
                    {
                        var c = src[(y * k + j) * n + x * k + i];
                        r += c.R * c.A;
                        g += c.G * c.A;
                        b += c.B * c.A;
                        a += c.A;
                    }
                dst[y * m + x] = a == 0 ? Color.Clear
                    : new Color((byte)(r / a), (byte)(g / a), (byte)(b / a), (byte)((a + k * k / 2) / (k * k)));
            }
        return dst;
    }
}
