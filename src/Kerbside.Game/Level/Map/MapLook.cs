using Kerbside.Engine;

namespace Kerbside.Game.Level.Map;

/// <summary>Textures and materials of the maps: surfaces, walls, windows, water.</summary>
internal static class MapLook
{
    public static void Register()
    {
        Assets.RegisterTexture("tex_asphalt", () => Speckle("tex_asphalt", 128, Color.Hex("#5A5F66"), 0.10f, 11));
        Assets.RegisterTexture("tex_dirt", () => Speckle("tex_dirt", 128, Color.Hex("#9C7A54"), 0.16f, 12));
        Assets.RegisterTexture("tex_cobble", Cobble);
        Assets.RegisterTexture("tex_pavement", Pavement);
        Assets.RegisterTexture("tex_ground", () => Speckle("tex_ground", 128, Color.Hex("#FFFFFF"), 0.12f, 13));
        Assets.RegisterTexture("tex_windows", () => Windows("tex_windows", modern: true));
        Assets.RegisterTexture("tex_windows_old", () => Windows("tex_windows_old", modern: false));
    }

    // Plain materials drawn together: the colour each brings to its vertices.
    private static readonly Dictionary<string, (string merged, Color tint)> Merged = new(StringComparer.Ordinal)
    {
        // Paint and kerbs are a fraction of a pixel tall from a few hundred metres: their own meshes,
        // which stop being drawn there (see the map's draw distances).
        ["map_kerb"] = ("map_detail", Color.Hex("#B9B6AE")),
        ["map_marking"] = ("map_detail", Color.Hex("#F4F1EA")),
        ["map_marking_yellow"] = ("map_detail", Color.Hex("#F2B705")),
        ["map_roof"] = ("map_plain", Color.White),
        ["map_concrete"] = ("map_plain", Color.Hex("#A7A9AC")),
        ["map_rail"] = ("map_plain", Color.Hex("#D9DCE0")),
        ["map_lamp"] = ("map_plain", Color.White),
        ["map_tree"] = ("map_plain", Color.White),
        ["map_glass_lit"] = ("map_glow", Color.Hex("#F0C46C")),
        ["map_lamp_head"] = ("map_glow", Color.Hex("#FFF0C8")),
    };

    /// <summary>The material a map part is drawn with, and the colour its vertices carry for it.</summary>
    public static (string material, Color tint) Merge(string material) =>
        Merged.TryGetValue(material, out var m) ? m : (material, Color.White);

    public static void RegisterMaterials()
    {
        Def("map_plain", "#FFFFFF", null);
        Def("map_detail", "#FFFFFF", null);
        Assets.RegisterMaterial("map_glow", m => m.Unlit = true);
        Def("map_asphalt", "#FFFFFF", "tex_asphalt");
        Def("map_dirt", "#FFFFFF", "tex_dirt");
        Def("map_cobble", "#FFFFFF", "tex_cobble");
        Def("map_pavement", "#FFFFFF", "tex_pavement");
        Def("map_kerb", "#B9B6AE", null);
        Def("map_marking", "#F4F1EA", null);
        Def("map_marking_yellow", "#F2B705", null);
        Def("map_terrain", "#FFFFFF", "tex_ground");
        Def("map_wall", "#FFFFFF", "tex_windows");
        Def("map_wall_old", "#FFFFFF", "tex_windows_old");
        Def("map_roof", "#FFFFFF", null);
        Def("map_concrete", "#A7A9AC", null);
        Def("map_rail", "#D9DCE0", null);
        Def("map_lamp", "#FFFFFF", null);
        Def("map_tree", "#FFFFFF", null);
        Def("map_water", "#2E6FA7C8", null, transparent: true);
        // Lit windows and lamp heads keep their own colour whatever the light: unlit, no extra glow.
        Assets.RegisterMaterial("map_glass_lit", m =>
        {
            m.Color = Color.Hex("#F0C46C");
            m.Unlit = true;
        });
        Assets.RegisterMaterial("map_lamp_head", m =>
        {
            m.Color = Color.Hex("#FFF0C8");
            m.Unlit = true;
        });
    }

    private const float MarkPeriod = 9f;

    /// <summary>
    /// The material of a marked road: the surface with its lane lines painted into the texture, so a
    /// road costs two triangles a piece however many lines it has. Made on first use per kind of road.
    /// </summary>
    public static string RoadMaterial(string surface, float width, int lanes, bool oneWay)
    {
        var name = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"road_{surface}_{width:0.0}_{lanes}{(oneWay ? "o" : "t")}");
        if (Assets.HasMaterial(name)) return name;
        var tex = "tex_" + name;
        Assets.RegisterTexture(tex, () => RoadTexture(tex, surface, width, lanes, oneWay));
        Assets.RegisterMaterial(name, m => m.MainTexture = Assets.Texture(tex));
        return name;
    }

    /// <summary>How many metres of road one repeat of a marked road's texture covers.</summary>
    public static float RoadPeriod => MarkPeriod;

    /// <summary>The material of a square junction patch, its surface painted to match the roads' (the crossings lie on the roads).</summary>
    public static string JunctionMaterial(string surface, float size)
    {
        var name = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"junction_{surface}_{size:0.0}");
        if (Assets.HasMaterial(name)) return name;
        var tex = "tex_" + name;
        Assets.RegisterTexture(tex, () => JunctionTexture(tex, surface, size));
        Assets.RegisterMaterial(name, m => m.MainTexture = Assets.Texture(tex));
        return name;
    }

    /// <summary>The bare surface at a point, in metres, the same wherever a texture samples it.</summary>
    private static Color SurfaceAt(string surface, float x, float y, int wrapY)
    {
        if (surface == "cobble")
        {
            int row = (int)MathF.Floor(y / 0.36f);
            float sx = x + (row % 2) * 0.18f;
            float fx = sx / 0.36f - MathF.Floor(sx / 0.36f), fy = y / 0.36f - row;
            bool joint = fx < 0.1f || fy < 0.1f;
            float v = Noise.Hash01((int)MathF.Floor(sx / 0.36f), ((row % wrapY) + wrapY) % wrapY, 21) * 0.25f - 0.12f;
            return joint ? Color.Hex("#4E4841") : Color.Hex("#8D8377").Shade(v);
        }
        float fine = Noise.Hash01((int)(x * 40), (int)(y * 40), 11) - 0.5f;
        float coarse = Noise.Value(x / 1.5f, y / 1.5f % wrapY, 12) - 0.5f;
        return Color.Hex("#5A5F66").Shade((fine * 0.6f + coarse) * 0.2f);
    }

    private static Texture2D RoadTexture(string name, string surface, float width, int lanes, bool oneWay)
    {
        const int w = 256, h = 256;
        var px = new Color[w * h];
        var white = Color.Hex("#EDEBE4");
        var yellow = Color.Hex("#E8B10C");
        int wrap = (int)MathF.Round(MarkPeriod / 1.5f);
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                // u runs across the road from its left edge, v along it (one texture row per 9/256 m).
                float x = (i + 0.5f) / w * width, y = (j + 0.5f) / h * MarkPeriod;
                var c = SurfaceAt(surface, x, y, wrap);
                float half = 0.075f;
                bool line = MathF.Abs(x - 0.35f) < half || MathF.Abs(x - (width - 0.35f)) < half;
                bool yel = false;
                for (int k = 1; k < Math.Max(1, lanes); k++)
                {
                    float off = width * k / lanes;
                    bool centre = !oneWay && k * 2 == lanes;
                    if (centre && lanes >= 4)
                    {
                        if (MathF.Abs(x - (off - 0.12f)) < half || MathF.Abs(x - (off + 0.12f)) < half) yel = true;
                    }
                    else if (centre)
                    {
                        if (MathF.Abs(x - off) < half && y < 3f) line = true;
                    }
                    else if (MathF.Abs(x - off) < half && y >= 3f && y < 6f) line = true;
                }
                if (line) c = Color.Lerp(c, white, 0.92f);
                if (yel) c = Color.Lerp(c, yellow, 0.92f);
                px[j * w + i] = c;
            }
        return new Texture2D(name, w, h, px);
    }

    private static Texture2D JunctionTexture(string name, string surface, float size)
    {
        const int n = 256;
        var px = new Color[n * n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
                px[j * n + i] = SurfaceAt(surface, (i + 0.5f) / n * size, (j + 0.5f) / n * size, 1 << 20);
        return new Texture2D(name, n, n, px);
    }

    private static void Def(string name, string color, string? texture, bool transparent = false) =>
        Assets.RegisterMaterial(name, m =>
        {
            m.Color = Color.Hex(color);
            m.MainTexture = texture == null ? null : Assets.Texture(texture);
            m.Transparent = transparent;
        });

    private static Texture2D Speckle(string name, int size, Color baseColor, float amount, int seed)
    {
        var px = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Two scales of grain, wrapped so the texture tiles without seams.
                float fine = Noise.Hash01(x, y, seed) - 0.5f;
                float coarse = Noise.Value(x / 16f % (size / 16f), y / 16f % (size / 16f), seed + 1) - 0.5f;
                float s = (fine * 0.6f + coarse) * amount * 2f;
                px[y * size + x] = baseColor.Shade(s);
            }
        return new Texture2D(name, size, size, px);
    }

    private static Texture2D Cobble()
    {
        const int size = 128;
        var px = new Color[size * size];
        var stone = Color.Hex("#8D8377");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int row = y / 16;
                int sx = (x + (row % 2) * 8) % 16, sy = y % 16;
                bool joint = sx < 2 || sy < 2;
                float v = Noise.Hash01((x + (row % 2) * 8) / 16, row, 21) * 0.25f - 0.12f + (Noise.Hash01(x, y, 22) - 0.5f) * 0.08f;
                px[y * size + x] = joint ? Color.Hex("#4E4841") : stone.Shade(v);
            }
        return new Texture2D("tex_cobble", size, size, px);
    }

    private static Texture2D Pavement()
    {
        const int size = 64;
        var px = new Color[size * size];
        var slab = Color.Hex("#C9C5BC");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool joint = x % 32 == 0 || y % 32 == 0;
                float v = (Noise.Hash01(x, y, 31) - 0.5f) * 0.08f + (Noise.Hash01(x / 32, y / 32, 32) - 0.5f) * 0.06f;
                px[y * size + x] = joint ? Color.Hex("#9E9A92") : slab.Shade(v);
            }
        return new Texture2D("tex_pavement", size, size, px);
    }

    /// <summary>Texels of the window textures per texel of their 32 x 32 layout: fine enough to stay sharp beside the bus.</summary>
    private const int WindowScale = 4;

    /// <summary>
    /// One bay of one storey: the wall, a window with a frame and a sill; walls tile it. Laid out on a
    /// 32 x 32 grid (the lit panes match it) and painted at four times that, so a window a few metres
    /// away still has crisp edges; mipmaps take the far ones down to the old size.
    /// </summary>
    private static Texture2D Windows(string name, bool modern)
    {
        const int s = WindowScale, w = 32 * s, h = 32 * s;
        var px = new Color[w * h];
        var wall = Color.White;
        var frame = modern ? Color.Hex("#D5D8DC") : Color.Hex("#E9E1D3");
        var glassTop = modern ? Color.Hex("#5F7C97") : Color.Hex("#4A4A52");
        var glassBottom = modern ? Color.Hex("#2B3A4C") : Color.Hex("#2A2A30");
        int x0 = (modern ? 6 : 9) * s, x1 = (modern ? 26 : 23) * s, y0 = (modern ? 8 : 7) * s, y1 = (modern ? 25 : 27) * s;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                Color c = wall.Shade((Noise.Hash01(x, y, 41) - 0.5f) * -0.06f - 0.02f);
                if (x >= x0 - s && x < x1 + s && y >= y0 - s && y < y1 + s) c = frame;
                if (x >= x0 && x < x1 && y >= y0 && y < y1)
                {
                    float t = (y - y0) / (float)(y1 - y0);
                    c = Color.Lerp(glassTop, glassBottom, t);
                    if (x - x0 + (y - y0) < 6 * s) c = c.Shade(0.25f); // a glint in the corner
                    // A thin shadow under the top of the frame gives the pane some depth up close.
                    if (y - y0 < s / 2 || x - x0 < s / 2) c = c.Shade(-0.25f);
                    if (!modern && (Math.Abs(x - (x0 + x1) / 2) < s / 2 || Math.Abs(y - (y0 + y1) / 2) < s / 2)) c = frame;
                }
                if (y >= y1 + s && y < y1 + 3 * s && x >= x0 - 2 * s && x < x1 + 2 * s) c = Color.Hex("#BDB6AA");
                if (y >= h - 2 * s) c = wall.Shade(-0.12f); // the line between storeys
                px[y * w + x] = c;
            }
        return new Texture2D(name, w, h, px);
    }
}
