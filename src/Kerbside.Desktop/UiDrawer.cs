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
/// Draws the UI over the 3D view in the layout's order: panels, pictures and icons as anti-aliased
/// rounded shapes (borders, soft shadows, gradients), text from the font cache, sliders; then the GUI
/// pass's buttons and the notice toast. A button's eased scale and shade reach every graphic on its
/// object and below it. So does a turn of an element's own transform (a rotation about the view axis,
/// clockwise on screen, and a uniform scale), about the centre of its rectangle: the nearest turned
/// element on the way up counts. It only changes the drawing, never the layout or what the pointer hits.
/// <para>
/// Shapes go through their own shader, text through raylib's plain one. Changing a uniform between
/// two shapes would flush the batch, and on a software renderer a flush costs more than a small
/// shape, so each shape's parameters go into a row of a float texture instead and consecutive shapes
/// share one draw. That takes two walks over the same graphics each frame: the first writes the
/// rows, the second draws.
/// </para>
/// </summary>
internal sealed unsafe class UiDrawer
{
    private const int TexelsPerShape = 8;
    private const int MaxShapes = 4096;

    public static readonly EngineColor Night = EngineColor.Hex("#16202B");
    public static readonly EngineColor Surface = EngineColor.Hex("#243447");
    public static readonly EngineColor Paper = EngineColor.Hex("#F4F1EA");

    private readonly Fonts _fonts;
    private readonly IconAtlas _icons = new();
    private readonly TextLayout _layout = new();

    private Shader _shader;
    private bool _loaded, _shaderOk;
    private int _locShapes;
    private uint _shapeTexture;
    private int _shapeCapacity;
    private Vector4[] _rows = new Vector4[64 * TexelsPerShape];
    private int _shapeCount;
    private int _screenW, _screenH;

    /// <summary>False in the walk that writes the shapes' rows, true in the walk that draws.</summary>
    private bool _drawing;
    private int _cursor;
    private bool _overflowReported;
    private bool _shapeMode;

    /// <summary>The turn of the graphic being drawn; shapes it emits (not their shadows) are turned with it.</summary>
    private Turn _turn = new(Vector2.Zero, 1, 0, 1);

    private struct ShapeParams
    {
        public Rect Box;
        public float Radius, BorderWidth, Blur, ClipX, CastY;
        public EngineColor Top, Bottom, Border;
        public RlTexture Picture;
        public bool HasIcon;
        public IconAtlas.Entry Icon;
        public EngineColor IconColor;
        public Vector2 IconCenter;
        public float IconHalf;

        /// <summary>The shape's turn on screen, as the cosine and sine of its angle (0 and 0 for none).</summary>
        public float Cos, Sin;
    }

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

    public UiDrawer(Fonts fonts) => _fonts = fonts;

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _shader = Raylib.LoadShaderFromMemory(Shaders.ShapeVertex, Shaders.ShapeFragment);
        _shaderOk = _shader.Id != Rlgl.GetShaderIdDefault();
        if (!_shaderOk)
        {
            DesktopLog.Warn("the UI shader did not compile: panels are drawn with square corners");
            return;
        }
        _locShapes = Raylib.GetShaderLocation(_shader, "shapes");
    }

    /// <summary>Everything of the UI for this frame, after the 3D view.</summary>
    public void Draw(int width, int height)
    {
        _screenW = width;
        _screenH = height;
        EnsureLoaded();
        _fonts.NextFrame();
        if (!_shaderOk)
        {
            _drawing = true;
            Walk(width, height);
            return;
        }
        _drawing = false;
        _shapeCount = 0;
        Walk(width, height);
        UploadRows();

        _drawing = true;
        _cursor = 0;
        _shapeMode = false;
        Rlgl.DrawRenderBatchActive();
        // The rows sit on texture unit 1 for the whole UI; raylib binds each draw's own texture on unit 0.
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(_shapeTexture);
        Rlgl.ActiveTextureSlot(0);
        Raylib.SetShaderValue(_shader, _locShapes, 1, ShaderUniformDataType.Sampler2D);
        Walk(width, height);
        Plain();
        Rlgl.DrawRenderBatchActive();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    private void Shapes()
    {
        if (_shapeMode) return;
        Raylib.BeginShaderMode(_shader);
        _shapeMode = true;
    }

    private void Plain()
    {
        if (!_shapeMode) return;
        Raylib.EndShaderMode();
        _shapeMode = false;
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
            if (button != null)
            {
                var brt = button.GameObject.GetComponent<RectTransform>();
                var pivot = brt != null ? brt.ScreenRect.Center : rect.Center;
                buttonScale = button.VisualScale;
                rect = ScaleAbout(rect, pivot, buttonScale);
                shade = button.VisualShade;
                if (!button.interactable) alpha *= 0.4f;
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
        bool hasIcon = im.icon != Icon.None;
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
            var shadow = new EngineColor(0, 0, 0, (byte)MathF.Round(0.3f * 255 * alpha * (fill.A / 255f)));
            Shadow(shape.Box, 4f * scale, shape.Radius, shadow, 8f * scale);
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
                bool split = !_turn.Turns && SolidInside(shape, new Vector2(box.Width * 0.5f, box.Height * 0.5f), out _);
                if (shape.Picture.Id == 0 && (hasFill || hasBorder) && !split)
                {
                    // One shape carries both the fill and the icon.
                    shape.HasIcon = true;
                    shape.Icon = icon.Icon;
                    shape.IconColor = icon.IconColor;
                    shape.IconCenter = icon.IconCenter;
                    shape.IconHalf = icon.IconHalf;
                    Emit(shape);
                    return;
                }
                if (hasFill || hasBorder) Emit(shape);
                // Only the icon: a shape with nothing of its own, as large as the icon.
                var half = MathF.Max(icon.IconHalf, 1f);
                icon.Box = new Rect(icon.IconCenter.X - half, icon.IconCenter.Y - half, half * 2, half * 2);
                Emit(icon);
                return;
            }
        }
        if (hasFill || hasBorder) Emit(shape);
    }

    private void DrawSlider(Slider s, Rect r, float alpha, float shade)
    {
        var radius = MathF.Min(r.Width, r.Height) * 0.5f;
        var back = Tint(Multiply(s.back, s.color), alpha, shade);
        var fill = Tint(Multiply(s.fill, s.color), alpha, shade);
        Emit(new ShapeParams { Box = r, Radius = radius, Top = back, Bottom = back, ClipX = float.MaxValue });
        var n = Math.Clamp(s.Normalized, 0f, 1f);
        if (n > 0) Emit(new ShapeParams { Box = r, Radius = radius, Top = fill, Bottom = fill, ClipX = -r.Width * 0.5f + r.Width * n });
    }

    /// <summary>
    /// The keyboard and pad focus: an accent ring a little outside the focused button, following its
    /// shape and its eased scale, edged in ink so it reads on the accent buttons and on a bright sky.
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
        var ink = FocusInk with { A = (byte)MathF.Round(FocusInk.A * ring.Alpha) };
        var accent = FocusAccent with { A = (byte)MathF.Round(255 * ring.Alpha) };
        Emit(RingShape(r, ring, scale, gap + stroke + edge, stroke + 2 * edge, ink));
        Emit(RingShape(r, ring, scale, gap + stroke, stroke, accent));
    }

    private static readonly EngineColor FocusAccent = EngineColor.Hex("#F2B705");
    private static readonly EngineColor FocusInk = EngineColor.Hex("#1B2430D9");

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

    // ---- Shapes -------------------------------------------------------------------------------

    /// <summary>A soft shadow of a box, cast <paramref name="offset"/> pixels downwards.</summary>
    private void Shadow(Rect caster, float offset, float radius, EngineColor color, float blur)
    {
        if (!_shaderOk) return;
        var shape = new ShapeParams
        {
            Box = new Rect(caster.X, caster.Y + offset, caster.Width, caster.Height),
            Radius = radius,
            Top = color,
            Blur = MathF.Max(1f, blur),
            CastY = -offset,
            ClipX = float.MaxValue,
        };
        Emit(shape);
    }

    /// <summary>Writes the shape's row in the first walk; draws its quads in the second.</summary>
    private void Emit(ShapeParams s)
    {
        // Shadows stay square to the screen: they fall downwards whatever casts them.
        if (s.Blur <= 0 && _turn.Turns)
        {
            s.Cos = _turn.Cos;
            s.Sin = _turn.Sin;
        }
        else
        {
            s.Cos = 1;
            s.Sin = 0;
        }
        var r = s.Box;
        if (r.Width <= 0 || r.Height <= 0) return;
        if (!_shaderOk)
        {
            if (_drawing) Fallback(s);
            return;
        }
        if (!_drawing)
        {
            if (_shapeCount < MaxShapes) WriteRow(_shapeCount, s);
            _shapeCount++;
            return;
        }
        int row = _cursor++;
        if (row >= MaxShapes)
        {
            if (!_overflowReported) DesktopLog.Warn($"more than {MaxShapes} UI shapes in one frame: the rest are not drawn");
            _overflowReported = true;
            return;
        }
        if (IsPlainRect(s))
        {
            // A square, borderless fill shows no edge to smooth: raylib's plain shader draws it the
            // same for a fraction of the work per pixel (the dimmers behind menus cover the screen).
            Plain();
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(s.Top.R, s.Top.G, s.Top.B, s.Top.A);
            Rlgl.Vertex2f(r.X, r.Y);
            Rlgl.Color4ub(s.Bottom.R, s.Bottom.G, s.Bottom.B, s.Bottom.A);
            Rlgl.Vertex2f(r.X, r.Bottom);
            Rlgl.Vertex2f(r.Right, r.Bottom);
            Rlgl.Color4ub(s.Top.R, s.Top.G, s.Top.B, s.Top.A);
            Rlgl.Vertex2f(r.Right, r.Y);
            Rlgl.End();
            return;
        }
        var half = new Vector2(r.Width * 0.5f, r.Height * 0.5f);
        var c = r.Center;
        if (s.Blur <= 0 && SolidInside(s, half, out var inside))
        {
            // Only the rim needs the shape shader; the inside, which it would fill with the plain
            // gradient, goes to raylib's own shader, a tenth of the work per pixel.
            Shapes();
            Rlgl.SetTexture(_icons.FirstPage.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub((byte)row, (byte)(row >> 8), (byte)(row >> 16), 255);
            var outer = half + new Vector2(1.5f);
            Corners(c, -outer.X, -outer.Y, outer.X, -inside.Y);
            Corners(c, -outer.X, inside.Y, outer.X, outer.Y);
            Corners(c, -outer.X, -inside.Y, -inside.X, inside.Y);
            Corners(c, inside.X, -inside.Y, outer.X, inside.Y);
            Rlgl.End();
            Rlgl.SetTexture(0);
            Plain();
            if (s.Top.A == 0 && s.Bottom.A == 0) return;
            var top = Gradient(s, -inside.Y / (2f * half.Y) + 0.5f);
            var bottom = Gradient(s, inside.Y / (2f * half.Y) + 0.5f);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(top.R, top.G, top.B, top.A);
            Rlgl.Vertex2f(c.X - inside.X, c.Y - inside.Y);
            Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
            Rlgl.Vertex2f(c.X - inside.X, c.Y + inside.Y);
            Rlgl.Vertex2f(c.X + inside.X, c.Y + inside.Y);
            Rlgl.Color4ub(top.R, top.G, top.B, top.A);
            Rlgl.Vertex2f(c.X + inside.X, c.Y - inside.Y);
            Rlgl.End();
            return;
        }
        var texture = s.Picture.Id != 0 ? s.Picture.Id : s.HasIcon ? s.Icon.Page.Id : _icons.FirstPage.Id;
        Shapes();
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        // The colour carries the shape's row.
        Rlgl.Color4ub((byte)row, (byte)(row >> 8), (byte)(row >> 16), 255);
        if (s.Blur > 0)
        {
            // Only the frame that can show: the middle lies under the caster.
            var radius = Math.Clamp(s.Radius, 0, MathF.Min(half.X, half.Y));
            var outer = half + new Vector2(s.Blur + 1.5f);
            var inset = radius + 1f;
            float ix0 = -half.X + inset, ix1 = half.X - inset;
            float iy0 = -half.Y + s.CastY + inset, iy1 = half.Y + s.CastY - inset;
            if (ix1 <= ix0 || iy1 <= iy0) Corners(c, -outer.X, -outer.Y, outer.X, outer.Y);
            else
            {
                Corners(c, -outer.X, -outer.Y, outer.X, iy0);
                Corners(c, -outer.X, iy1, outer.X, outer.Y);
                Corners(c, -outer.X, iy0, ix0, iy1);
                Corners(c, ix1, iy0, outer.X, iy1);
            }
        }
        else Corners(c, -half.X - 1.5f, -half.Y - 1.5f, half.X + 1.5f, half.Y + 1.5f, s.Cos, s.Sin);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// A fill with nothing the shape shader adds: no corners, border, picture, icon, clip, shadow or
    /// turn, and every edge on a pixel boundary or off the screen, where smoothing changes nothing.
    /// </summary>
    private bool IsPlainRect(in ShapeParams s)
    {
        if (s.Radius > 0 || s.Blur > 0 || s.HasIcon || s.Picture.Id != 0 || s.ClipX != float.MaxValue || s.Sin != 0 || s.Cos != 1) return false;
        if (s.BorderWidth > 0 && s.Border.A > 0) return false;
        var r = s.Box;
        return Sharp(r.X, 0, _screenW) && Sharp(r.Right, 0, _screenW) && Sharp(r.Y, 0, _screenH) && Sharp(r.Bottom, 0, _screenH);
    }

    /// <summary>Below this many pixels inside, a shape is drawn whole: splitting it costs a batch flush.</summary>
    private const float SplitArea = 6000f;

    /// <summary>
    /// The half size of the largest centred rectangle a plain fill shape (no picture, icon, clip or
    /// turn) covers fully, past its border and its smoothed edge; false when that is too small to pay.
    /// </summary>
    private static bool SolidInside(in ShapeParams s, Vector2 half, out Vector2 inside)
    {
        inside = default;
        if (s.HasIcon || s.Picture.Id != 0 || s.ClipX != float.MaxValue || s.Sin != 0 || s.Cos != 1) return false;
        var radius = Math.Clamp(s.Radius, 0, MathF.Min(half.X, half.Y));
        // A pixel counts as inside once its centre lies a pixel past the border.
        float margin = MathF.Max(s.BorderWidth, 0f) + 1.5f;
        // The corner of the rectangle must clear the rounded corner's arc by the margin as well.
        float inset = radius > margin ? radius - (radius - margin) / MathF.Sqrt(2f) : margin;
        inside = new Vector2(MathF.Floor(half.X - inset), MathF.Floor(half.Y - inset));
        return inside.X > 0 && inside.Y > 0 && 4f * inside.X * inside.Y >= SplitArea;
    }

    /// <summary>The fill's gradient at <paramref name="t"/> from its top (0) to its bottom (1), as the shape shader mixes it.</summary>
    private static RlColor Gradient(in ShapeParams s, float t)
    {
        var v = Vector4.Lerp(s.Top.ToVector4(), s.Bottom.ToVector4(), Math.Clamp(t, 0f, 1f)) * 255f;
        return new RlColor((byte)MathF.Round(v.X), (byte)MathF.Round(v.Y), (byte)MathF.Round(v.Z), (byte)MathF.Round(v.W));
    }

    private static bool Sharp(float edge, float min, float max) =>
        edge <= min || edge >= max || MathF.Abs(edge - MathF.Round(edge)) < 0.01f;

    private void WriteRow(int row, in ShapeParams s)
    {
        int need = (row + 1) * TexelsPerShape;
        if (need > _rows.Length) Array.Resize(ref _rows, Math.Max(need, _rows.Length * 2));
        var half = new Vector2(s.Box.Width * 0.5f, s.Box.Height * 0.5f);
        var radius = Math.Clamp(s.Radius, 0, MathF.Min(half.X, half.Y));
        // What the texture is for: 1 a picture over the box, 2 an icon from the atlas, 0 nothing.
        int mode = s.Picture.Id != 0 ? 1 : s.HasIcon ? 2 : 0;
        var o = row * TexelsPerShape;
        _rows[o + 0] = new Vector4(half.X, half.Y, radius, s.BorderWidth);
        _rows[o + 1] = s.Top.ToVector4();
        _rows[o + 2] = s.Bottom.ToVector4();
        _rows[o + 3] = s.Border.ToVector4();
        _rows[o + 4] = new Vector4(s.Blur, s.ClipX, s.CastY, mode);
        if (s.HasIcon)
        {
            var e = s.Icon;
            float inv = 1f / IconAtlas.PageSize;
            _rows[o + 5] = s.IconColor.ToVector4();
            _rows[o + 6] = new Vector4(s.IconCenter - s.Box.Center, s.IconHalf, 0);
            _rows[o + 7] = new Vector4(e.X * inv, e.Y * inv, (e.X + e.Px) * inv, (e.Y + e.Px) * inv);
        }
    }

    private void UploadRows()
    {
        int rows = Math.Min(_shapeCount, MaxShapes);
        if (rows > _shapeCapacity || _shapeTexture == 0)
        {
            if (_shapeTexture != 0) Rlgl.UnloadTexture(_shapeTexture);
            _shapeCapacity = Math.Min(MaxShapes, Math.Max(256, NextPow2(rows)));
            _shapeTexture = Rlgl.LoadTexture(null, TexelsPerShape, _shapeCapacity, PixelFormat.UncompressedR32G32B32A32, 1);
            var t = new RlTexture { Id = _shapeTexture, Width = TexelsPerShape, Height = _shapeCapacity, Mipmaps = 1, Format = PixelFormat.UncompressedR32G32B32A32 };
            Raylib.SetTextureFilter(t, TextureFilter.Point);
        }
        if (rows == 0) return;
        fixed (Vector4* p = _rows) Rlgl.UpdateTexture(_shapeTexture, 0, 0, TexelsPerShape, rows, PixelFormat.UncompressedR32G32B32A32, p);
    }

    private static int NextPow2(int v)
    {
        int p = 1;
        while (p < v) p <<= 1;
        return p;
    }

    /// <summary>
    /// A quad from local (x0, y0) to (x1, y1) about a centre, turned by the angle whose cosine and sine
    /// are given; its texture coordinates are the local offsets, so the shader draws the shape turned.
    /// </summary>
    private static void Corners(Vector2 c, float x0, float y0, float x1, float y1, float cos = 1, float sin = 0)
    {
        Corner(c, x0, y0, cos, sin);
        Corner(c, x0, y1, cos, sin);
        Corner(c, x1, y1, cos, sin);
        Corner(c, x1, y0, cos, sin);
    }

    private static void Corner(Vector2 c, float x, float y, float cos, float sin)
    {
        Rlgl.TexCoord2f(x, y);
        Rlgl.Vertex2f(c.X + x * cos - y * sin, c.Y + x * sin + y * cos);
    }

    /// <summary>Without the shader: square boxes in raylib's own drawing, icons from the atlas.</summary>
    private void Fallback(in ShapeParams s)
    {
        Plain();
        var r = s.Box;
        if (s.Border.A > 0) Raylib.DrawRectangleRec(ToRec(r), Rl(s.Border));
        var b = s.BorderWidth;
        var inner = new Rect(r.X + b, r.Y + b, r.Width - 2 * b, r.Height - 2 * b);
        if (s.ClipX < r.Width * 0.5f) inner = inner with { Width = MathF.Max(0, s.ClipX + r.Width * 0.5f - b) };
        if (s.Top.A > 0 || s.Bottom.A > 0)
        {
            if (s.Picture.Id != 0)
                Raylib.DrawTexturePro(s.Picture, new Rectangle(0, 0, s.Picture.Width, s.Picture.Height), ToRec(inner), Vector2.Zero, 0, Rl(s.Top));
            else Raylib.DrawRectangleGradientV((int)inner.X, (int)inner.Y, (int)inner.Width, (int)inner.Height, Rl(s.Top), Rl(s.Bottom));
        }
        if (s.HasIcon)
        {
            var e = s.Icon;
            var d = s.IconHalf * 2;
            Raylib.DrawTexturePro(e.Page, new Rectangle(e.X, e.Y, e.Px, e.Px),
                new Rectangle(s.IconCenter.X - s.IconHalf, s.IconCenter.Y - s.IconHalf, d, d), Vector2.Zero, 0, Rl(s.IconColor));
        }
    }

    // ---- Text ---------------------------------------------------------------------------------

    private void DrawText(Text t, Rect r, float scale, float buttonScale, float alpha, float shade)
    {
        if (!_drawing) return;
        var s = t.text;
        if (string.IsNullOrEmpty(s)) return;
        var color = Tint(t.color, alpha, shade);
        if (color.A == 0) return;
        int px = UI.TextPixels(t.fontSize);
        var face = _fonts.Get(t.bold, px);
        float size = face.Size * buttonScale;
        var shadow = t.shadow ? new EngineColor(0, 0, 0, (byte)MathF.Round(color.A * 0.45f)) : EngineColor.Clear;
        DrawBlock(face, s, r, size, t.align, t.valign, t.wrap, color, shadow, buttonScale == 1f, scale);
    }

    /// <summary>Lays out and draws a block of text in a rectangle; wrapping breaks at spaces, or inside a word too long for a line.</summary>
    private void DrawBlock(in Face face, string s, Rect r, float size, TextAlign align, TextVAlign valign, bool wrap,
        EngineColor color, EngineColor shadow, bool snap, float scale)
    {
        if (!_drawing || color.A == 0) return;
        int n = _layout.BreakLines(face, s, size, wrap ? r.Width : float.MaxValue);
        float lineHeight = size * 1.18f;
        float blockHeight = size + (n - 1) * lineHeight;
        float y = valign switch
        {
            TextVAlign.Top => r.Y,
            TextVAlign.Bottom => r.Bottom - blockHeight,
            _ => r.Y + (r.Height - blockHeight) * 0.5f,
        };
        Plain();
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
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            var fill = c.Hot ? Surface.Shade(0.12f) : Surface;
            Emit(new ShapeParams
            {
                Box = c.Rect,
                Radius = 8f * scale,
                Top = fill,
                Bottom = fill,
                ClipX = float.MaxValue,
                Border = Paper.WithAlpha(0.25f),
                BorderWidth = MathF.Max(1f, scale),
            });
            int px = (int)MathF.Round(Math.Clamp(c.Rect.Height * 0.42f, 10f, 28f * scale));
            var face = _fonts.Get(false, px);
            DrawBlock(face, c.Label, c.Rect, face.Size, TextAlign.Center, TextVAlign.Middle, false, Paper, EngineColor.Clear, true, scale);
        }
    }

    private void DrawNotice(int width, int height, float scale)
    {
        if (!Notice.Visible || Notice.HostedByScene) return;
        var opacity = Notice.Opacity;
        if (opacity <= 0) return;
        var text = Notice.Text;
        var face = _fonts.Get(false, (int)MathF.Round(20 * scale));
        int n = _layout.BreakLines(face, text, face.Size, MathF.Min(width * 0.8f, 900 * scale));
        float textWidth = 0;
        for (int i = 0; i < n; i++) textWidth = MathF.Max(textWidth, _layout.Lines[i].Width);
        float pad = 24 * scale;
        float h = MathF.Max(48 * scale, face.Size + (n - 1) * face.Size * 1.18f + pad);
        float w = textWidth + pad * 2;
        // Above the strip a bottom banner may take.
        float bottomGap = 90 * scale;
        var r = new Rect((width - w) * 0.5f, height - bottomGap - h, w, h);
        var radius = n > 1 ? 16 * scale : h * 0.5f;
        Shadow(r, 4 * scale, radius, new EngineColor(0, 0, 0, (byte)(0.3f * 255 * opacity)), 8 * scale);
        var fill = Night.WithAlpha(0.94f * opacity);
        Emit(new ShapeParams
        {
            Box = r,
            Radius = radius,
            Top = fill,
            Bottom = fill,
            ClipX = float.MaxValue,
            Border = Paper.WithAlpha(0.18f * opacity),
            BorderWidth = MathF.Max(1f, 2 * scale),
        });
        DrawBlock(face, text, new Rect(r.X + pad, r.Y, r.Width - 2 * pad, r.Height), face.Size, TextAlign.Center, TextVAlign.Middle, true,
            Paper.WithAlpha(opacity), EngineColor.Clear, true, scale);
    }

    private static Rectangle ToRec(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    internal static RlColor Rl(EngineColor c) => new(c.R, c.G, c.B, c.A);
}
