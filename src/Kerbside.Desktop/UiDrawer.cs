using System.Numerics;
using Kerbside.Engine;
using Raylib_cs;
using EngineColor = Kerbside.Engine.Color;
using EngineImage = Kerbside.Engine.Image;
using Rect = Kerbside.Engine.Rect;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using ShapeParams = Kerbside.Desktop.ShapeBatch.ShapeParams;

namespace Kerbside.Desktop;

/// <summary>
/// Draws the UI over the 3D view in the layout's order: panels, pictures and icons as anti-aliased
/// rounded shapes (borders, soft shadows, gradients), text from the font cache, sliders; then the GUI
/// pass's buttons and the notice toast. A button's eased scale and shade reach every graphic on its
/// object and below it. So does a turn of an element's own transform (a rotation about the view axis,
/// clockwise on screen, and a uniform scale), about the centre of its rectangle: the nearest turned
/// element on the way up counts. It only changes the drawing, never the layout or what the pointer hits.
/// <para>
/// Shapes go through the <see cref="ShapeBatch"/>, text through raylib's plain shader. The batch
/// needs every shape of the frame before it draws, so the drawer walks the same graphics twice each
/// frame: the first walk writes the shapes' rows, the second draws.
/// </para>
/// </summary>
internal sealed class UiDrawer
{
    private readonly Fonts _fonts;
    private readonly IconAtlas _icons;
    private readonly ShapeBatch _shapes;
    private readonly TextLayout _layout = new();

    /// <summary>The turn of the graphic being drawn; shapes it emits (not their shadows) are turned with it.</summary>
    private Turn _turn = new(Vector2.Zero, 1, 0, 1);

    /// <summary>A turn about a point: where a graphic's rectangle goes and how its shape is turned.</summary>
    private readonly struct Turn(Vector2 pivot, float cos, float sin, float scale)
    {
        public readonly Vector2 Pivot = pivot;
        public readonly float Cos = cos, Sin = sin, Scale = scale;
        public bool Turns => Sin != 0 || Cos != 1;

        public Rect Apply(Rect r)
        {
            var d = (r.Center - Pivot) * Scale;
            var c = Pivot + new Vector2(d.X * Cos - d.Y * Sin, d.X * Sin + d.Y * Cos);
            return new Rect(c.X - r.Width * Scale * 0.5f, c.Y - r.Height * Scale * 0.5f, r.Width * Scale, r.Height * Scale);
        }
    }

    public UiDrawer(Fonts fonts)
    {
        _fonts = fonts;
        _icons = new IconAtlas();
        _shapes = new ShapeBatch(_icons);
    }

    /// <summary>Everything of the UI for this frame, after the 3D view.</summary>
    public void Draw(int width, int height)
    {
        _shapes.BeginFrame(width, height);
        _fonts.NextFrame();
        if (!_shapes.Shaded)
        {
            Walk(width, height);
            return;
        }
        Walk(width, height);
        _shapes.BeginDrawing();
        Walk(width, height);
        _shapes.EndDrawing();
    }

    private void Walk(int width, int height)
    {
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
            var button = ButtonOver(g.GameObject, out var turned);
            var turn = TurnOf(turned);
            rect = turn.Apply(rect);
            _turn = turn;
            _shapes.SetTurn(turn.Cos, turn.Sin);
            if (button != null)
            {
                var brt = button.GameObject.GetComponent<RectTransform>();
                var pivot = brt != null ? brt.ScreenRect.Center : rect.Center;
                buttonScale = button.VisualScale;
                rect = ScaleAbout(rect, pivot, buttonScale);
                shade = button.VisualShade;
                if (!button.interactable) alpha *= UiTheme.Current.DisabledFade;
            }
            buttonScale *= turn.Scale;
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
        _turn = new Turn(Vector2.Zero, 1, 0, 1);
        _shapes.SetTurn(1, 0);
        DrawFocusRing(scale);
        DrawGuiButtons(scale);
        DrawNotice(width, height, scale);
    }

    /// <summary>The nearest active button on this object or above it, and the nearest turned object.</summary>
    private static Button? ButtonOver(GameObject go, out GameObject? turned)
    {
        Button? button = null;
        turned = null;
        for (var o = go; o != null && (button == null || turned == null); o = o.Parent)
        {
            if (button == null)
            {
                var b = o.GetComponent<Button>();
                if (b != null && b.IsActiveAndEnabled) button = b;
            }
            if (turned == null)
            {
                var t = o.Transform;
                if (t.LocalRotation != Quaternion.Identity || t.LocalScale != Vector3.One) turned = o;
            }
        }
        return button;
    }

    private static Turn TurnOf(GameObject? turned)
    {
        var rt = turned?.GetComponent<RectTransform>();
        if (turned == null || rt == null) return new Turn(Vector2.Zero, 1, 0, 1);
        var t = turned.Transform;
        var q = t.LocalRotation;
        // The roll about the view axis; +Z turns +X towards +Y, which is clockwise with y down.
        var angle = 2f * MathF.Atan2(q.Z, q.W);
        var scale = MathF.Max(0f, t.LocalScale.X);
        return new Turn(rt.ScreenRect.Center, MathF.Cos(angle), MathF.Sin(angle), scale);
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

    // ---- Images and sliders -------------------------------------------------------------------

    private void DrawImage(EngineImage im, Rect r, float scale, float buttonScale, float alpha, float shade)
    {
        var fill = Tint(im.color, alpha, shade);
        bool shaped = im.shape != Shape.None;
        bool hasFill = shaped && (fill.A > 0 || im.texture != null);
        bool hasBorder = shaped && im.border.A > 0 && im.borderWidth > 0;
        bool hasIcon = !im.icon.IsNone;
        if (!hasFill && !hasBorder && !hasIcon) return;

        var shape = new ShapeParams { Box = r, ClipX = float.MaxValue };
        switch (im.shape)
        {
            case Shape.Rounded:
                shape.Radius = im.radius * scale * buttonScale;
                break;
            case Shape.Circle:
                {
                    var d = MathF.Min(r.Width, r.Height);
                    shape.Box = new Rect(r.Center.X - d * 0.5f, r.Center.Y - d * 0.5f, d, d);
                    shape.Radius = d * 0.5f;
                    break;
                }
            case Shape.Pill:
                shape.Radius = MathF.Min(r.Width, r.Height) * 0.5f;
                break;
        }
        if (im.shadow && hasFill && fill.A > 0)
        {
            var shadow = new EngineColor(0, 0, 0, (byte)MathF.Round(UiTheme.Current.ShadowOpacity * 255 * alpha * (fill.A / 255f)));
            _shapes.Shadow(shape.Box, 4f * scale, shape.Radius, shadow, 8f * scale);
        }
        if (hasFill)
        {
            shape.Top = fill;
            shape.Bottom = im.gradientBottom.A > 0 ? Tint(im.gradientBottom, alpha, shade) : fill;
        }
        if (hasBorder)
        {
            shape.Border = Tint(im.border, alpha, shade);
            shape.BorderWidth = im.borderWidth * scale * buttonScale;
        }
        if (hasFill && im.texture != null) shape.Picture = GpuResources.Texture(im.texture);

        if (hasIcon)
        {
            // The icon's pixel size comes from the unscaled rectangle, so a button easing its scale
            // does not rasterise a new icon every frame; it is drawn stretched instead.
            var unscaled = MathF.Min(r.Width, r.Height) / buttonScale;
            int px = (int)MathF.Round(unscaled * Math.Clamp(im.iconScale, 0.05f, 1f));
            if (px >= 4)
            {
                var icon = new ShapeParams { Box = r, ClipX = float.MaxValue, HasIcon = true, IconColor = Tint(im.iconColor, alpha, shade) };
                icon.Icon = _icons.Get(im.icon, px);
                icon.IconHalf = px * buttonScale * 0.5f;
                var c = r.Center;
                // At rest, put the icon's pixels on the screen's pixels so it stays sharp.
                icon.IconCenter = buttonScale == 1f && !_turn.Turns ? new Vector2(MathF.Round(c.X - px * 0.5f) + px * 0.5f, MathF.Round(c.Y - px * 0.5f) + px * 0.5f) : c;
                // A big shape keeps its icon apart, so that its inside can be drawn plain.
                var box = shape.Box;
                bool split = !_turn.Turns && ShapeBatch.SolidInside(shape, new Vector2(box.Width * 0.5f, box.Height * 0.5f), out _);
                if (shape.Picture.Id == 0 && (hasFill || hasBorder) && !split)
                {
                    // One shape carries both the fill and the icon.
                    shape.HasIcon = true;
                    shape.Icon = icon.Icon;
                    shape.IconColor = icon.IconColor;
                    shape.IconCenter = icon.IconCenter;
                    shape.IconHalf = icon.IconHalf;
                    _shapes.Emit(shape);
                    return;
                }
                if (hasFill || hasBorder) _shapes.Emit(shape);
                // Only the icon: a shape with nothing of its own, as large as the icon.
                var half = MathF.Max(icon.IconHalf, 1f);
                icon.Box = new Rect(icon.IconCenter.X - half, icon.IconCenter.Y - half, half * 2, half * 2);
                _shapes.Emit(icon);
                return;
            }
        }
        if (hasFill || hasBorder) _shapes.Emit(shape);
    }

    private void DrawSlider(Slider s, Rect r, float alpha, float shade)
    {
        var radius = MathF.Min(r.Width, r.Height) * 0.5f;
        var back = Tint(Multiply(s.back, s.color), alpha, shade);
        var fill = Tint(Multiply(s.fill, s.color), alpha, shade);
        _shapes.Emit(new ShapeParams { Box = r, Radius = radius, Top = back, Bottom = back, ClipX = float.MaxValue });
        var n = Math.Clamp(s.Normalized, 0f, 1f);
        if (n > 0) _shapes.Emit(new ShapeParams { Box = r, Radius = radius, Top = fill, Bottom = fill, ClipX = -r.Width * 0.5f + r.Width * n });
    }

    /// <summary>
    /// The keyboard and pad focus: a light ring a little outside the focused button, following its
    /// shape and its eased scale, edged in the theme's focus edge so it reads on the accent buttons and on a bright sky.
    /// </summary>
    private void DrawFocusRing(float scale)
    {
        var ring = Focus.Ring;
        if (ring.Alpha <= 0.01f) return;
        var r = ring.Rect.Scaled(ring.Scale);
        if (r.Width <= 0 || r.Height <= 0) return;
        // Never thinner than a small window can show plainly.
        var gap = MathF.Max(3.5f, 5f * scale);
        var stroke = MathF.Max(2.5f, 3f * scale);
        var edge = MathF.Max(1f, 1.5f * scale);
        var theme = UiTheme.Current;
        var ink = theme.FocusEdge with { A = (byte)MathF.Round(theme.FocusEdge.A * ring.Alpha) };
        var light = theme.Focus with { A = (byte)MathF.Round(theme.Focus.A * ring.Alpha) };
        _shapes.Emit(RingShape(r, ring, scale, gap + stroke + edge, stroke + 2 * edge, ink));
        _shapes.Emit(RingShape(r, ring, scale, gap + stroke, stroke, light));
    }

    /// <summary>A border-only shape <paramref name="grow"/> pixels outside the button's outline.</summary>
    private static ShapeParams RingShape(Rect r, FocusRing ring, float scale, float grow, float width, EngineColor color)
    {
        Rect box;
        float radius;
        switch (ring.Shape)
        {
            case Shape.Circle:
                {
                    var d = MathF.Min(r.Width, r.Height) + 2 * grow;
                    box = new Rect(r.Center.X - d * 0.5f, r.Center.Y - d * 0.5f, d, d);
                    radius = d * 0.5f;
                    break;
                }
            case Shape.Pill:
                box = new Rect(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow);
                radius = MathF.Min(box.Width, box.Height) * 0.5f;
                break;
            case Shape.Rect:
                box = new Rect(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow);
                radius = grow;
                break;
            default:
                box = new Rect(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow);
                radius = ring.Radius * scale * ring.Scale + grow;
                break;
        }
        return new ShapeParams { Box = box, Radius = radius, Border = color, BorderWidth = width, ClipX = float.MaxValue };
    }

    private static EngineColor Multiply(EngineColor a, EngineColor b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    // ---- Text ---------------------------------------------------------------------------------

    private void DrawText(Text t, Rect r, float scale, float buttonScale, float alpha, float shade)
    {
        if (!_shapes.Drawing) return;
        var s = t.text;
        if (string.IsNullOrEmpty(s)) return;
        var color = Tint(t.color, alpha, shade);
        if (color.A == 0) return;
        int px = UI.TextPixels(t.fontSize);
        var face = _fonts.Get(t.bold, px);
        float size = face.Size * buttonScale;
        var shadow = t.shadow ? new EngineColor(0, 0, 0, (byte)MathF.Round(color.A * UiTheme.Current.TextShadowOpacity)) : EngineColor.Clear;
        DrawBlock(face, s, r, size, t.align, t.valign, t.wrap, color, shadow, buttonScale == 1f, scale);
    }

    /// <summary>Lays out and draws a block of text in a rectangle; wrapping breaks at spaces, or inside a word too long for a line.</summary>
    private void DrawBlock(in Face face, string s, Rect r, float size, TextAlign align, TextVAlign valign, bool wrap,
        EngineColor color, EngineColor shadow, bool snap, float scale)
    {
        if (!_shapes.Drawing || color.A == 0) return;
        int n = _layout.BreakLines(new FaceMeasure(face, size), s, wrap ? r.Width : float.MaxValue);
        float lineHeight = size * 1.18f;
        float blockHeight = size + (n - 1) * lineHeight;
        float y = valign switch
        {
            TextVAlign.Top => r.Y,
            TextVAlign.Bottom => r.Bottom - blockHeight,
            _ => r.Y + (r.Height - blockHeight) * 0.5f,
        };
        _shapes.Plain();
        var rl = Rl(color);
        var rs = Rl(shadow);
        var shadowOffset = MathF.Max(1f, MathF.Round(2f * scale));
        for (int i = 0; i < n; i++)
        {
            ref var line = ref _layout.Lines[i];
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

    // ---- The GUI pass's buttons and the notice ------------------------------------------------------

    private void DrawGuiButtons(float scale)
    {
        var commands = GUI.Commands;
        var surface = UiTheme.Current.Surface;
        var paper = UiTheme.Current.Paper;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            var fill = c.Hot ? surface.Shade(0.12f) : surface;
            _shapes.Emit(new ShapeParams
            {
                Box = c.Rect,
                Radius = 8f * scale,
                Top = fill,
                Bottom = fill,
                ClipX = float.MaxValue,
                Border = paper.WithAlpha(0.25f),
                BorderWidth = MathF.Max(1f, scale),
            });
            int px = (int)MathF.Round(Math.Clamp(c.Rect.Height * 0.42f, 10f, 28f * scale));
            var face = _fonts.Get(false, px);
            DrawBlock(face, c.Label, c.Rect, face.Size, TextAlign.Center, TextVAlign.Middle, false, paper, EngineColor.Clear, true, scale);
        }
    }

    private void DrawNotice(int width, int height, float scale)
    {
        if (!Notice.Visible || Notice.HostedByScene) return;
        var opacity = Notice.Opacity;
        if (opacity <= 0) return;
        var text = Notice.Text;
        var face = _fonts.Get(false, (int)MathF.Round(20 * scale));
        int n = _layout.BreakLines(new FaceMeasure(face, face.Size), text, MathF.Min(width * 0.8f, 900 * scale));
        float textWidth = 0;
        for (int i = 0; i < n; i++) textWidth = MathF.Max(textWidth, _layout.Lines[i].Width);
        float pad = 24 * scale;
        float h = MathF.Max(48 * scale, face.Size + (n - 1) * face.Size * 1.18f + pad);
        float w = textWidth + pad * 2;
        // Above the strip a bottom banner may take.
        float bottomGap = 90 * scale;
        var r = new Rect((width - w) * 0.5f, height - bottomGap - h, w, h);
        var radius = n > 1 ? 16 * scale : h * 0.5f;
        _shapes.Shadow(r, 4 * scale, radius, new EngineColor(0, 0, 0, (byte)(UiTheme.Current.ShadowOpacity * 255 * opacity)), 8 * scale);
        var paper = UiTheme.Current.Paper;
        var fill = UiTheme.Current.Night.WithAlpha(0.94f * opacity);
        _shapes.Emit(new ShapeParams
        {
            Box = r,
            Radius = radius,
            Top = fill,
            Bottom = fill,
            ClipX = float.MaxValue,
            Border = paper.WithAlpha(0.18f * opacity),
            BorderWidth = MathF.Max(1f, 2 * scale),
        });
        DrawBlock(face, text, new Rect(r.X + pad, r.Y, r.Width - 2 * pad, r.Height), face.Size, TextAlign.Center, TextVAlign.Middle, true,
            paper.WithAlpha(opacity), EngineColor.Clear, true, scale);
    }

    internal static RlColor Rl(EngineColor c) => new(c.R, c.G, c.B, c.A);
}
