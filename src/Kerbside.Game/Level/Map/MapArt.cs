/*
 * Draws the map's textures pixel by pixel and registers them, with the materials that use them,
 * under fixed names in the asset registry. Textures are registered as factory functions, and
 * materials as callbacks that set colour, texture and flags. A material finds its texture by name,
 * so the names in the two registration methods must match. Every drawing method fills a row-major
 * array, indexed y times width plus x, from noise with constant seeds, so a texture has the same
 * pattern each time it is made.
 */
using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>Textures and materials of the maps: surfaces, walls, windows, water.</summary>
internal static class MapArt
{
    public static void Register()
    {
        Assets.RegisterTexture("tex_asphalt", () => Speckle("tex_asphalt", 128, Color.Hex("#5A5F66"), 0.10f, 11));
        Assets.RegisterTexture("tex_dirt", () => Speckle("tex_dirt", 128, Color.Hex("#9C7A54"), 0.16f, 12));
        Assets.RegisterTexture("tex_cobble", Cobble);
        Assets.RegisterTexture("tex_pavement", Pavement);
        // A white base brings no hue of its own, so this texture carries only grain.
        Assets.RegisterTexture("tex_ground", () => Speckle("tex_ground", 128, Color.Hex("#FFFFFF"), 0.12f, 13));
        Assets.RegisterTexture("tex_windows", () => Windows("tex_windows", modern: true));
        Assets.RegisterTexture("tex_windows_old", () => Windows("tex_windows_old", modern: false));
    }

    public static void RegisterMaterials()
    {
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

    /// <summary>
    /// The texture is looked up inside the callback, so its name must be registered by the time
    /// that runs. A null texture leaves a plain colour.
    /// </summary>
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
                // With both noises in 0 to 1, the sum spans -0.8 to 0.8; an amount of 0.10 then
                // shades by at most 0.16 either way.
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
                // Odd rows shift by half a stone, so joints don't line up: in row 1 a joint starts
                // at x = 8, in row 0 at x = 0. Eight rows fit the height, an even number, so the
                // stagger carries on when the texture repeats vertically.
                int sx = (x + (row % 2) * 8) % 16, sy = y % 16;
                bool joint = sx < 2 || sy < 2;
                // The first hash takes the stone's column and row, giving a whole stone one tone;
                // the second adds grain per pixel. The column uses the same shift as the joints,
                // or tones would change mid-stone.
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
                // Joints lie only on the low edges of each 32-pixel slab; the next slab, or the
                // next repeat, closes the other side.
                bool joint = x % 32 == 0 || y % 32 == 0;
                float v = (Noise.Hash01(x, y, 31) - 0.5f) * 0.08f + (Noise.Hash01(x / 32, y / 32, 32) - 0.5f) * 0.06f;
                px[y * size + x] = joint ? Color.Hex("#9E9A92") : slab.Shade(v);
            }
        return new Texture2D("tex_pavement", size, size, px);
    }

    /// <summary>One bay of one storey: the wall, a window with a frame and a sill; walls tile it.</summary>
    private static Texture2D Windows(string name, bool modern)
    {
        const int w = 32, h = 32;
        var px = new Color[w * h];
        var wall = Color.White;
        var frame = modern ? Color.Hex("#D5D8DC") : Color.Hex("#E9E1D3");
        var glassTop = modern ? Color.Hex("#5F7C97") : Color.Hex("#4A4A52");
        var glassBottom = modern ? Color.Hex("#2B3A4C") : Color.Hex("#2A2A30");
        // The pane is half-open, x0 to x1 - 1 and y0 to y1 - 1: 24 by 20 pixels when modern, 14 by
        // 20 when old.
        int x0 = modern ? 4 : 9, x1 = modern ? 28 : 23, y0 = modern ? 6 : 7, y1 = modern ? 26 : 27;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                Color c = wall.Shade((Noise.Hash01(x, y, 41) - 0.5f) * -0.06f - 0.02f);
                // Paints one pixel beyond the pane on each side; the glass then covers the middle
                // and leaves a ring. Later steps overwrite earlier ones, so their order matters.
                if (x >= x0 - 1 && x <= x1 && y >= y0 - 1 && y <= y1) c = frame;
                if (x >= x0 && x < x1 && y >= y0 && y < y1)
                {
                    float t = (y - y0) / (float)(y1 - y0);
                    c = Color.Lerp(glassTop, glassBottom, t);
                    if (x - x0 + (y - y0) < 6) c = c.Shade(0.25f); // a glint in the corner
                    // Glazing bars cross at x = 16, y = 17, drawn after the glint so it can't
                    // cover them.
                    if (!modern && (x == (x0 + x1) / 2 || y == (y0 + y1) / 2)) c = frame;
                }
                // The sill sits just below the frame and is a pixel wider at each end. For the old
                // window it fills rows 28 and 29, right up to the storey line at 30.
                if (y == y1 + 1 || y == y1 + 2)
                    if (x >= x0 - 2 && x <= x1 + 1) c = Color.Hex("#BDB6AA");
                if (y >= h - 2) c = wall.Shade(-0.12f); // the line between storeys
                px[y * w + x] = c;
            }
        return new Texture2D(name, w, h, px);
    }
}
