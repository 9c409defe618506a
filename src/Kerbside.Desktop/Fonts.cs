/*
 * Finds a font file, keeps its bytes in memory and turns them into glyph textures on demand, one
 * face per pixel size and weight. The constructor only reads files; Get uploads textures, so it
 * needs an open window. Callers take a Face from Get and pass it to the static Advance and Draw,
 * which keep no state and must step by the same widths. NextFrame has to run once a frame for
 * eviction to tell idle faces from those in use. If reading or loading fails, Get answers with
 * raylib's own font from then on.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Kerbside.Desktop;

/// <summary>
/// One TrueType family, regular and bold, found on the system and loaded once per pixel size, with the
/// characters the game shows (Latin-1 and a few signs such as the euro and arrows). Without a usable
/// font, raylib's own pixel font draws at whole multiples of its 10 px size.
/// </summary>
internal sealed unsafe class Fonts
{
    /// <summary>Beyond this the map falls back to '?'.</summary>
    private const int MapSize = 0x2800;

    private static readonly int[] Codepoints = MakeCodepoints();

    /// <summary>
    /// Kept for the object's lifetime, because each new pixel size is rasterised from these bytes
    /// again.
    /// </summary>
    private readonly byte[]? _regular;
    private readonly byte[]? _bold;
    private readonly string _regularType = ".ttf", _boldType = ".ttf";
    /// <summary>Dragging a window's edge passes through many sizes: keep only this many loaded.</summary>
    private const int MaxFaces = 24;

    private readonly Dictionary<int, Face> _faces = new();
    /// <summary>
    /// Has the same keys as _faces, each with the value of _frame at its last use; the two are
    /// changed together.
    /// </summary>
    private readonly Dictionary<int, long> _lastUsed = new();
    private long _frame;
    private int[]? _ttfMap;
    private int[]? _defaultMap;
    private bool _ttfBroken;

    public Fonts()
    {
        var (regular, bold) = FindFiles();
        if (regular != null)
        {
            try
            {
                _regular = File.ReadAllBytes(regular);
                _regularType = Path.GetExtension(regular).ToLowerInvariant();
                if (bold != null)
                {
                    _bold = File.ReadAllBytes(bold);
                    _boldType = Path.GetExtension(bold).ToLowerInvariant();
                }
                // Set only after the reads succeed, so it stays null when either file throws.
                RegularFile = regular;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DesktopLog.Warn($"cannot read the font {regular}: {e.Message}; text uses raylib's built-in font");
                _regular = null;
            }
        }
        else DesktopLog.Warn("no TrueType font found (looked in the usual font folders and asked fc-match); text uses raylib's built-in font");
    }

    /// <summary>The regular font's file, or null when raylib's built-in font is used.</summary>
    public string? RegularFile { get; }

    public bool UsesBuiltIn => _regular == null || _ttfBroken;

    /// <summary>The face for a pixel size, loading it on first use.</summary>
    public Face Get(bool bold, int px)
    {
        // Only the loaded size is limited: Draw scales to the size it is given, so text asked for
        // at 3 px comes from the 6 px face and is shrunk.
        px = Math.Clamp(px, 6, 400);
        if (UsesBuiltIn) return BuiltIn(px);
        // The weight sits in the lowest bit: 20 px regular is 40, 20 px bold is 41. Without a bold
        // file, the odd key holds a face made from the regular data.
        int key = px * 2 + (bold ? 1 : 0);
        if (_faces.TryGetValue(key, out var face))
        {
            _lastUsed[key] = _frame;
            return face;
        }
        if (_faces.Count >= MaxFaces) EvictOldest();
        var data = bold && _bold != null ? _bold : _regular!;
        var type = bold && _bold != null ? _boldType : _regularType;
        var font = Raylib.LoadFontFromMemory(type, data, px, Codepoints, Codepoints.Length);
        // On failure raylib hands back its default font, which is itself valid, so the texture ids
        // are compared as well.
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            _ttfBroken = true;
            DesktopLog.Warn($"the font {RegularFile} could not be loaded; text uses raylib's built-in font");
            return BuiltIn(px);
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _ttfMap ??= BuildMap(font);
        face = new Face(font, _ttfMap, 0, px);
        _faces[key] = face;
        _lastUsed[key] = _frame;
        return face;
    }

    /// <summary>Counts frames, so that the faces used longest ago can go first.</summary>
    public void NextFrame() => _frame++;

    private void EvictOldest()
    {
        int oldest = -1;
        long when = long.MaxValue;
        foreach (var (key, used) in _lastUsed)
        {
            // A face used in this frame is spared: its texture may still be waiting in raylib's
            // batch, and callers may hold the Face. If all were used in this frame nothing is
            // unloaded, and the cache grows past MaxFaces for a while.
            if (used < when && used < _frame)
            {
                when = used;
                oldest = key;
            }
        }
        if (oldest < 0) return;
        Raylib.UnloadFont(_faces[oldest].Font);
        _faces.Remove(oldest);
        _lastUsed.Remove(oldest);
    }

    private Face BuiltIn(int px)
    {
        var font = Raylib.GetFontDefault();
        _defaultMap ??= BuildMap(font);
        // The pixel font is even only at whole multiples of its size.
        var size = MathF.Max(1, MathF.Round(px / (float)font.BaseSize)) * font.BaseSize;
        // With a base size of 10, 26 px rounds to 3 multiples, giving size 30 and spacing 3;
        // anything under 10 px still gets 10.
        return new Face(font, _defaultMap, size / font.BaseSize, size);
    }

    private static int[] BuildMap(Font font)
    {
        var map = new int[MapSize];
        int question = 0;
        for (int i = 0; i < font.GlyphCount; i++)
            if (font.Glyphs[i].Value == '?') question = i;
        // Every slot starts at the glyph for '?', or at glyph 0 if the font has none, so a lookup
        // needs no test for missing characters.
        Array.Fill(map, question);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var v = font.Glyphs[i].Value;
            // The unsigned cast turns a negative value into a huge one, so a single comparison
            // guards both ends of the array.
            if ((uint)v < MapSize) map[v] = i;
        }
        return map;
    }

    private static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x152, 0x153, 0x160, 0x161, 0x178, 0x17D, 0x17E]);
        // The highest value here, 0x2715, lies below MapSize; a sign at 0x2800 or above would be
        // loaded but always drawn as '?'.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x2605]);
        return list.ToArray();
    }

    private static (string? regular, string? bold) FindFiles()
    {
        string[] dirs =
        [
            "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu",
            "/usr/share/fonts/dejavu-sans-fonts", "/usr/share/fonts/truetype", "/usr/local/share/fonts",
            "/Library/Fonts", "/System/Library/Fonts/Supplemental",
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/fonts"),
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library/Fonts"),
            Environment.GetFolderPath(Environment.SpecialFolder.Fonts),
        ];
        (string, string)[] families = [("DejaVuSans.ttf", "DejaVuSans-Bold.ttf"), ("segoeui.ttf", "segoeuib.ttf"), ("Arial.ttf", "Arial Bold.ttf"), ("arial.ttf", "arialbd.ttf")];
        // Families are the outer loop, so a preferred family in the last folder wins over a later
        // one in the first. The bold file counts only if it is in the same folder.
        foreach (var (reg, bold) in families)
        {
            foreach (var d in dirs)
            {
                // An unknown special folder comes back empty, and combining that with a file name
                // would search the working directory.
                if (string.IsNullOrEmpty(d)) continue;
                var r = Path.Combine(d, reg);
                if (!File.Exists(r)) continue;
                var b = Path.Combine(d, bold);
                return (r, File.Exists(b) ? b : null);
            }
        }
        // fc-match answers with the nearest font it has, so this may be another family altogether.
        var fr = FcMatch("DejaVu Sans");
        if (fr == null) return (null, null);
        return (fr, FcMatch("DejaVu Sans:bold"));
    }

    /// <summary>The file fontconfig picks for a pattern, if it is a TrueType font.</summary>
    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            // Output is read to its end before the wait, so the child cannot stall on a full pipe
            // while we wait for it to exit.
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) return null;
            var ext = Path.GetExtension(output).ToLowerInvariant();
            return ext is ".ttf" or ".otf" && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // A system without fc-match ends up here, and the caller treats it like a font that
            // was not found.
            return null;
        }
    }

    // ---- Measuring and drawing, allocation-free -------------------------------------------------

    public static int GlyphIndex(in Face face, int codepoint) =>
        (uint)codepoint < MapSize ? face.Map[codepoint] : face.Map['?'];

    /// <summary>The advance of one codepoint at a drawing size.</summary>
    public static float Advance(in Face face, int codepoint, float size)
    {
        var idx = GlyphIndex(face, codepoint);
        var g = face.Font.Glyphs[idx];
        var scale = size / face.Font.BaseSize;
        // A glyph with no advance of its own moves on by its width. In the built-in font at size
        // 30, such a glyph 5 px wide takes 5 * 3 + 3 = 18.
        var adv = g.AdvanceX != 0 ? g.AdvanceX : face.Font.Recs[idx].Width;
        return adv * scale + face.Spacing * (size / face.Size);
    }

    /// <summary>Draws s[start..end) with its top-left at <paramref name="pos"/>.</summary>
    public static void Draw(in Face face, string s, int start, int end, Vector2 pos, float size, RlColor tint)
    {
        var font = face.Font;
        float scale = size / font.BaseSize;
        float pad = font.GlyphPadding;
        float x = pos.X;
        for (int i = start; i < end; i++)
        {
            // Passed by reference so that a character made of two chars can move i past its second
            // half.
            int cp = Engine.TextLayout.Codepoint(s, ref i);
            var idx = GlyphIndex(face, cp);
            var g = font.Glyphs[idx];
            var rec = font.Recs[idx];
            if (cp != ' ' && cp != '\t' && cp != 0xA0)
            {
                // Source and target grow by the same padding on each side, scaled for the target,
                // so the glyph stays in place and its smoothed edge is not cut off.
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(x + (g.OffsetX - pad) * scale, pos.Y + (g.OffsetY - pad) * scale,
                    (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale);
                Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, tint);
            }
            // Must match Advance, or drawn text drifts from the widths the layout measured. Blanks
            // are not drawn but still move x.
            x += (g.AdvanceX != 0 ? g.AdvanceX : rec.Width) * scale + face.Spacing * (size / face.Size);
        }
    }
}
