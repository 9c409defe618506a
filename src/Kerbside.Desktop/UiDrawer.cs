using System.Numerics;
using Kerbside.Engine;
using Raylib_cs;
using EngineColor = Kerbside.Engine.Color;
using EngineImage = Kerbside.Engine.Image;
using Rect = Kerbside.Engine.Rect;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Kerbside.Desktop;

/// <summary>
/// Draws the UI over the 3D view in the layout's order: panels and icons through a rounded-box shader
/// (anti-aliased edges, borders, soft shadows, gradients), text from the font cache, sliders; then the
/// GUI pass's buttons and the notice toast. A button's eased scale and shade reach every graphic on
/// its object and below it.
/// </summary>
internal sealed unsafe class UiDrawer
{
    private const int MaxLines = 64;

    public static readonly EngineColor Ink = EngineColor.Hex("#1B2430");
    public static readonly EngineColor Night = EngineColor.Hex("#16202B");
    public static readonly EngineColor Surface = EngineColor.Hex("#243447");
    public static readonly EngineColor Paper = EngineColor.Hex("#F4F1EA");

    private readonly Fonts _fonts;
    private readonly Dictionary<int, RlTexture> _icons = new();
    private readonly Line[] _lines = new Line[MaxLines];

    private Shader _shape;
    private bool _loaded, _shapeOk;
    private int _locHalf, _locRadius, _locBorder, _locTop, _locBottom, _locBorderColor, _locBlur, _locUseTex, _locClip, _locCast;
    private Mode _mode;

    private enum Mode { Plain, Shape }

    private struct Line
    {
        public int Start, End;
        public float Width;
    }

    public UiDrawer(Fonts fonts) => _fonts = fonts;

    public Fonts Fonts => _fonts;

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _shape = Raylib.LoadShaderFromMemory(Shaders.ShapeVertex, Shaders.ShapeFragment);
        _shapeOk = _shape.Id != Rlgl.GetShaderIdDefault();
        if (!_shapeOk)
        {
            DesktopLog.Warn("the UI shape shader did not compile: panels are drawn with square corners");
            return;
        }
        _locHalf = Raylib.GetShaderLocation(_shape, "halfSize");
        _locRadius = Raylib.GetShaderLocation(_shape, "radius");
        _locBorder = Raylib.GetShaderLocation(_shape, "borderWidth");
        _locTop = Raylib.GetShaderLocation(_shape, "fillTop");
        _locBottom = Raylib.GetShaderLocation(_shape, "fillBottom");
        _locBorderColor = Raylib.GetShaderLocation(_shape, "borderColor");
        _locBlur = Raylib.GetShaderLocation(_shape, "blur");
        _locUseTex = Raylib.GetShaderLocation(_shape, "useTexture");
        _locClip = Raylib.GetShaderLocation(_shape, "clipX");
        _locCast = Raylib.GetShaderLocation(_shape, "castOffset");
    }

    /// <summary>Everything of the UI for this frame, after the 3D view.</summary>
    public void Draw(int width, int height)
    {
        EnsureLoaded();
        _mode = Mode.Plain;
        var scale = UI.Scale;
        var graphics = UI.Graphics;
        for (int i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (!g.IsActiveAndEnabled) continue;
            var rt = g.Rect;
            if (rt == null) continue;
            var rect = rt.ScreenRect;
            float alpha = Math.Clamp(g.Alpha, 0f, 1f);
            float shade = 0, buttonScale = 1;
            var button = ButtonOver(g.GameObject);
            if (button != null)
            {
                var brt = button.GameObject.GetComponent<RectTransform>();
                var pivot = brt != null ? brt.ScreenRect.Center : rect.Center;
                buttonScale = button.VisualScale;
                rect = ScaleAbout(rect, pivot, buttonScale);
                shade = button.VisualShade;
                if (!button.interactable) alpha *= 0.4f;
            }
            if (alpha <= 0.001f) continue;
            switch (g)
            {
                case EngineImage im:
                    DrawImage(im, rect, scale, buttonScale, alpha, shade);
                    break;
                case Text t:
                    DrawText(t, rect, scale, buttonScale, alpha, shade);
                    break;
                case Slider s:
                    DrawSlider(s, rect, alpha, shade);
                    break;
            }
        }
        DrawGuiButtons(scale);
        DrawNotice(width, height, scale);
        SetMode(Mode.Plain);
    }

    /// <summary>The nearest active button on this object or above it.</summary>
    private static Button? ButtonOver(GameObject go)
    {
        for (var o = go; o != null; o = o.Parent)
        {
            var b = o.GetComponent<Button>();
            if (b != null && b.IsActiveAndEnabled) return b;
        }
        return null;
    }

    private static Rect ScaleAbout(Rect r, Vector2 pivot, float s)
    {
        if (s == 1f) return r;
        var c = pivot + (r.Center - pivot) * s;
        return new Rect(c.X - r.Width * s * 0.5f, c.Y - r.Height * s * 0.5f, r.Width * s, r.Height * s);
    }

    private static EngineColor Tint(EngineColor c, float alpha, float shade)
    {
        if (shade != 0) c = c.Shade(shade);
        return alpha >= 1f ? c : c with { A = (byte)MathF.Round(c.A * alpha) };
    }

    // ---- Images -------------------------------------------------------------------------------

    private void DrawImage(EngineImage im, Rect r, float scale, float buttonScale, float alpha, float shade)
    {
        var fill = Tint(im.color, alpha, shade);
        var hasFill = im.shape != Shape.None && (fill.A > 0 || im.texture != null);
        var hasBorder = im.shape != Shape.None && im.border.A > 0 && im.borderWidth > 0;
        if (hasFill || hasBorder)
        {
            var box = r;
            float radius = 0;
            switch (im.shape)
            {
                case Shape.Rounded:
                    radius = im.radius * scale * buttonScale;
                    break;
                case Shape.Circle:
                    {
                        var d = MathF.Min(r.Width, r.Height);
                        box = new Rect(r.Center.X - d * 0.5f, r.Center.Y - d * 0.5f, d, d);
                        radius = d * 0.5f;
                        break;
                    }
                case Shape.Pill:
                    radius = MathF.Min(r.Width, r.Height) * 0.5f;
                    break;
            }
            if (im.shadow && fill.A > 0)
            {
                var off = 4f * scale;
                var shadow = new EngineColor(0, 0, 0, (byte)MathF.Round(0.3f * 255 * alpha * (fill.A / 255f)));
                Shadow(box, off, radius, shadow, 8f * scale);
            }
            var bottom = im.gradientBottom.A > 0 ? Tint(im.gradientBottom, alpha, shade) : fill;
            var border = hasBorder ? Tint(im.border, alpha, shade) : EngineColor.Clear;
            var tex = im.texture != null ? GpuResources.Texture(im.texture) : default;
            if (!hasFill) fill = bottom = fill with { A = 0 };
            Box(box, radius, fill, bottom, border, hasBorder ? im.borderWidth * scale * buttonScale : 0, tex, float.MaxValue);
        }
        if (im.icon != Icon.None)
        {
            var unscaled = MathF.Min(r.Width, r.Height) / buttonScale;
            int px = (int)MathF.Round(unscaled * Math.Clamp(im.iconScale, 0.05f, 1f));
            if (px >= 4) DrawIcon(im.icon, px, r.Center, buttonScale, Tint(im.iconColor, alpha, shade));
        }
    }

    private void DrawIcon(Icon icon, int px, Vector2 center, float drawScale, EngineColor color)
    {
        int key = (int)icon * 4096 + Math.Min(px, 4095);
        if (!_icons.TryGetValue(key, out var tex))
        {
            var mask = IconArt.Rasterize(icon, px);
            var pixels = new EngineColor[px * px];
            for (int i = 0; i < mask.Length; i++) pixels[i] = new EngineColor(255, 255, 255, mask[i]);
            fixed (EngineColor* p = pixels)
            {
                var img = new Raylib_cs.Image { Data = p, Width = px, Height = px, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(img);
            }
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            _icons[key] = tex;
        }
        SetMode(Mode.Plain);
        float size = px * drawScale;
        var x = center.X - size * 0.5f;
        var y = center.Y - size * 0.5f;
        if (drawScale == 1f)
        {
            x = MathF.Round(x);
            y = MathF.Round(y);
        }
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, px, px), new Rectangle(x, y, size, size), Vector2.Zero, 0, Rl(color));
    }

    private void DrawSlider(Slider s, Rect r, float alpha, float shade)
    {
        var radius = MathF.Min(r.Width, r.Height) * 0.5f;
        var back = Tint(Multiply(s.back, s.color), alpha, shade);
        var fill = Tint(Multiply(s.fill, s.color), alpha, shade);
        Box(r, radius, back, back, EngineColor.Clear, 0, default, float.MaxValue);
        var n = Math.Clamp(s.Normalized, 0f, 1f);
        if (n > 0) Box(r, radius, fill, fill, EngineColor.Clear, 0, default, -r.Width * 0.5f + r.Width * n);
    }

    private static EngineColor Multiply(EngineColor a, EngineColor b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    // ---- Shapes through the rounded-box shader -------------------------------------------------

    private void SetMode(Mode m)
    {
        if (_mode == m) return;
        if (m == Mode.Shape) Raylib.BeginShaderMode(_shape);
        else Raylib.EndShaderMode();
        _mode = m;
    }

    /// <summary>A rounded box with an inner border, filled top to bottom, optionally textured and clipped at a local x.</summary>
    private void Box(Rect r, float radius, EngineColor top, EngineColor bottom, EngineColor border, float borderWidth, RlTexture tex, float clipX)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        if (!_shapeOk)
        {
            SetMode(Mode.Plain);
            if (border.A > 0) Raylib.DrawRectangleRec(ToRec(r), Rl(border));
            var inner = new Rect(r.X + borderWidth, r.Y + borderWidth, r.Width - 2 * borderWidth, r.Height - 2 * borderWidth);
            Raylib.DrawRectangleGradientEx(ToRec(inner), Rl(top), Rl(bottom), Rl(bottom), Rl(top));
            return;
        }
        SetMode(Mode.Shape);
        Rlgl.DrawRenderBatchActive();
        var half = new Vector2(r.Width * 0.5f, r.Height * 0.5f);
        radius = Math.Clamp(radius, 0, MathF.Min(half.X, half.Y));
        Raylib.SetShaderValue(_shape, _locHalf, half, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shape, _locRadius, radius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shape, _locBorder, borderWidth, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shape, _locTop, top.ToVector4(), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shape, _locBottom, bottom.ToVector4(), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shape, _locBorderColor, border.ToVector4(), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shape, _locBlur, 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shape, _locUseTex, tex.Id != 0 ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shape, _locClip, clipX, ShaderUniformDataType.Float);
        Quad(r.Center, half + new Vector2(1.5f), tex.Id);
    }

    /// <summary>
    /// A soft shadow of a box, cast <paramref name="offset"/> pixels downwards, drawn only outside the
    /// box itself: as a frame around the part the box surely covers, so no time goes into pixels that
    /// the box hides.
    /// </summary>
    private void Shadow(Rect caster, float offset, float radius, EngineColor color, float blur)
    {
        if (!_shapeOk || caster.Width <= 0 || caster.Height <= 0) return;
        SetMode(Mode.Shape);
        Rlgl.DrawRenderBatchActive();
        var half = new Vector2(caster.Width * 0.5f, caster.Height * 0.5f);
        radius = Math.Clamp(radius, 0, MathF.Min(half.X, half.Y));
        blur = MathF.Max(1f, blur);
        Raylib.SetShaderValue(_shape, _locHalf, half, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shape, _locRadius, radius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shape, _locTop, color.ToVector4(), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shape, _locBlur, blur, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shape, _locCast, new Vector2(0, -offset), ShaderUniformDataType.Vec2);

        // Local coordinates are relative to the shadow's centre; the caster sits offset above it.
        var c = caster.Center + new Vector2(0, offset);
        var outer = half + new Vector2(blur + 1.5f);
        var inset = radius + 1f;
        float ix0 = -half.X + inset, ix1 = half.X - inset;
        float iy0 = -half.Y - offset + inset, iy1 = half.Y - offset - inset;
        Rlgl.SetTexture(0);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        if (ix1 <= ix0 || iy1 <= iy0)
        {
            Corners(c, -outer.X, -outer.Y, outer.X, outer.Y);
        }
        else
        {
            Corners(c, -outer.X, -outer.Y, outer.X, iy0);
            Corners(c, -outer.X, iy1, outer.X, outer.Y);
            Corners(c, -outer.X, iy0, ix0, iy1);
            Corners(c, ix1, iy0, outer.X, iy1);
        }
        Rlgl.End();
    }

    /// <summary>A quad from local (x0, y0) to (x1, y1) about a centre; its texture coordinates are those local offsets.</summary>
    private static void Corners(Vector2 c, float x0, float y0, float x1, float y1)
    {
        Rlgl.TexCoord2f(x0, y0);
        Rlgl.Vertex2f(c.X + x0, c.Y + y0);
        Rlgl.TexCoord2f(x0, y1);
        Rlgl.Vertex2f(c.X + x0, c.Y + y1);
        Rlgl.TexCoord2f(x1, y1);
        Rlgl.Vertex2f(c.X + x1, c.Y + y1);
        Rlgl.TexCoord2f(x1, y0);
        Rlgl.Vertex2f(c.X + x1, c.Y + y0);
    }

    /// <summary>One quad about a centre whose texture coordinates are the offsets from that centre.</summary>
    private static void Quad(Vector2 c, Vector2 h, uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Corners(c, -h.X, -h.Y, h.X, h.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---- Text ---------------------------------------------------------------------------------

    private void DrawText(Text t, Rect r, float scale, float buttonScale, float alpha, float shade)
    {
        var s = t.text;
        if (string.IsNullOrEmpty(s)) return;
        var color = Tint(t.color, alpha, shade);
        if (color.A == 0) return;
        int px = (int)MathF.Round(t.fontSize * scale);
        var face = _fonts.Get(t.bold, px);
        float size = face.Size * buttonScale;
        SetMode(Mode.Plain);
        var shadow = t.shadow ? new EngineColor(0, 0, 0, (byte)MathF.Round(color.A * 0.45f)) : EngineColor.Clear;
        DrawBlock(face, s, r, size, t.align, t.valign, t.wrap, color, shadow, buttonScale == 1f, scale);
    }

    /// <summary>Lays out and draws a block of text in a rectangle; wrapping breaks at spaces, or inside a word too long for a line.</summary>
    public void DrawBlock(in Face face, string s, Rect r, float size, TextAlign align, TextVAlign valign, bool wrap,
        EngineColor color, EngineColor shadow, bool snap, float scale)
    {
        int n = BreakLines(face, s, size, wrap ? r.Width : float.MaxValue);
        float lineHeight = size * 1.18f;
        float blockHeight = size + (n - 1) * lineHeight;
        float y = valign switch
        {
            TextVAlign.Top => r.Y,
            TextVAlign.Bottom => r.Bottom - blockHeight,
            _ => r.Y + (r.Height - blockHeight) * 0.5f,
        };
        var rl = Rl(color);
        var rs = Rl(shadow);
        var shadowOffset = MathF.Max(1f, MathF.Round(2f * scale));
        for (int i = 0; i < n; i++)
        {
            ref var line = ref _lines[i];
            float x = align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.Right - line.Width,
                _ => r.X + (r.Width - line.Width) * 0.5f,
            };
            var pos = new Vector2(x, y + i * lineHeight);
            if (snap) pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
            if (shadow.A > 0) Fonts.Draw(face, s, line.Start, line.End, pos + new Vector2(0, shadowOffset), size, rs);
            Fonts.Draw(face, s, line.Start, line.End, pos, size, rl);
        }
    }

    /// <summary>Splits text into lines no wider than <paramref name="maxWidth"/> (a newline always breaks); returns the count.</summary>
    private int BreakLines(in Face face, string s, float size, float maxWidth)
    {
        int count = 0;
        int lineStart = 0;
        int lastSpace = -1;
        float width = 0, widthAtSpace = 0;
        for (int i = 0; i < s.Length && count < MaxLines; i++)
        {
            int at = i;
            int cp = Fonts.Codepoint(s, ref i);
            if (cp == '\n')
            {
                AddLine(ref count, lineStart, at, TrimmedWidth(face, s, lineStart, at, size));
                lineStart = i + 1;
                lastSpace = -1;
                width = 0;
                continue;
            }
            float adv = Fonts.Advance(face, cp, size);
            if (cp == ' ')
            {
                lastSpace = at;
                widthAtSpace = width;
            }
            if (width + adv > maxWidth && at > lineStart && cp != ' ')
            {
                if (lastSpace > lineStart)
                {
                    AddLine(ref count, lineStart, lastSpace, widthAtSpace);
                    lineStart = lastSpace + 1;
                    width = Fonts.Measure(face, s, lineStart, i + 1, size);
                }
                else
                {
                    AddLine(ref count, lineStart, at, width);
                    lineStart = at;
                    width = adv;
                }
                lastSpace = -1;
                continue;
            }
            width += adv;
        }
        if (count < MaxLines && lineStart <= s.Length) AddLine(ref count, lineStart, s.Length, TrimmedWidth(face, s, lineStart, s.Length, size));
        return count;
    }

    private void AddLine(ref int count, int start, int end, float width)
    {
        if (count >= MaxLines) return;
        _lines[count++] = new Line { Start = start, End = end, Width = width };
    }

    private static float TrimmedWidth(in Face face, string s, int start, int end, float size)
    {
        while (end > start && s[end - 1] == ' ') end--;
        return Fonts.Measure(face, s, start, end, size);
    }

    // ---- The GUI pass's buttons and the notice ------------------------------------------------------

    private void DrawGuiButtons(float scale)
    {
        var commands = GUI.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            var fill = c.Hot ? Surface.Shade(0.12f) : Surface;
            Box(c.Rect, 8f * scale, fill, fill, Paper.WithAlpha(0.25f), MathF.Max(1f, scale), default, float.MaxValue);
            int px = (int)MathF.Round(Math.Clamp(c.Rect.Height * 0.42f, 10f, 28f * scale));
            var face = _fonts.Get(false, px);
            SetMode(Mode.Plain);
            DrawBlock(face, c.Label, c.Rect, face.Size, TextAlign.Center, TextVAlign.Middle, false, Paper, EngineColor.Clear, true, scale);
        }
    }

    private void DrawNotice(int width, int height, float scale)
    {
        if (!Notice.Visible) return;
        var opacity = Notice.Opacity;
        if (opacity <= 0) return;
        var text = Notice.Text;
        var face = _fonts.Get(false, (int)MathF.Round(20 * scale));
        int n = BreakLines(face, text, face.Size, MathF.Min(width * 0.8f, 900 * scale));
        float textWidth = 0;
        for (int i = 0; i < n; i++) textWidth = MathF.Max(textWidth, _lines[i].Width);
        float pad = 24 * scale;
        float h = MathF.Max(48 * scale, face.Size + (n - 1) * face.Size * 1.18f + pad);
        float w = textWidth + pad * 2;
        // Above the strip a bottom banner may take.
        float bottomGap = 90 * scale;
        var r = new Rect((width - w) * 0.5f, height - bottomGap - h, w, h);
        Shadow(r, 4 * scale, h * 0.5f, new EngineColor(0, 0, 0, (byte)(0.3f * 255 * opacity)), 8 * scale);
        var fill = Night.WithAlpha(0.94f * opacity);
        Box(r, n > 1 ? 16 * scale : h * 0.5f, fill, fill, Paper.WithAlpha(0.18f * opacity), MathF.Max(1f, 2 * scale), default, float.MaxValue);
        SetMode(Mode.Plain);
        DrawBlock(face, text, new Rect(r.X + pad, r.Y, r.Width - 2 * pad, r.Height), face.Size, TextAlign.Center, TextVAlign.Middle, true,
            Paper.WithAlpha(opacity), EngineColor.Clear, true, scale);
    }

    private static Rectangle ToRec(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    internal static RlColor Rl(EngineColor c) => new(c.R, c.G, c.B, c.A);
}
