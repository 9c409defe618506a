using System.Numerics;
using Raylib_cs;
using EngineColor = Kerbside.Engine.Color;
using Rect = Kerbside.Engine.Rect;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Kerbside.Desktop;

/// <summary>
/// The UI's anti-aliased shapes (rounded boxes, borders, soft shadows, gradients, pictures and atlas
/// icons) through one shader. Changing a uniform between two shapes would flush the batch, and on a
/// software renderer a flush costs more than a small shape, so each shape's parameters go into a row
/// of a float texture instead and consecutive shapes share one draw. A frame therefore emits the same
/// shapes twice: once while <see cref="Drawing"/> is false, which writes the rows, and once while it
/// is true, which draws them. Without the shader, shapes are drawn square through raylib's own calls.
/// </summary>
internal sealed unsafe class ShapeBatch(IconAtlas icons)
{
    private const int TexelsPerShape = 8;
    private const int MaxShapes = 4096;

    private readonly IconAtlas _icons = icons;
    private Shader _shader;
    private bool _loaded, _shaderOk;
    private int _locShapes;
    private uint _shapeTexture;
    private int _shapeCapacity;
    private Vector4[] _rows = new Vector4[64 * TexelsPerShape];
    private int _shapeCount;
    private int _screenW, _screenH;
    private int _cursor;
    private bool _overflowReported;
    private bool _shapeMode;
    private float _turnCos = 1, _turnSin;

    /// <summary>What one shape shows; a shape with <see cref="Box"/> of no size draws nothing.</summary>
    internal struct ShapeParams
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

    /// <summary>False in the walk that writes the shapes' rows, true in the walk that draws (always true without the shader).</summary>
    public bool Drawing { get; private set; }

    /// <summary>False when the shape shader did not compile: shapes are then drawn square.</summary>
    public bool Shaded => _shaderOk;

    /// <summary>The turn on screen of the graphic being drawn; shapes emitted after it (not shadows) are turned with it.</summary>
    public void SetTurn(float cos, float sin)
    {
        _turnCos = cos;
        _turnSin = sin;
    }

    private bool Turns => _turnSin != 0 || _turnCos != 1;

    /// <summary>Starts a frame: the walk that follows writes the rows (or, without the shader, draws at once).</summary>
    public void BeginFrame(int width, int height)
    {
        _screenW = width;
        _screenH = height;
        EnsureLoaded();
        Drawing = !_shaderOk;
        _shapeCount = 0;
    }

    /// <summary>Uploads the rows written and binds them: the walk that follows draws.</summary>
    public void BeginDrawing()
    {
        UploadRows();
        Drawing = true;
        _cursor = 0;
        _shapeMode = false;
        Rlgl.DrawRenderBatchActive();
        // The rows sit on texture unit 1 for the whole UI; raylib binds each draw's own texture on unit 0.
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(_shapeTexture);
        Rlgl.ActiveTextureSlot(0);
        Raylib.SetShaderValue(_shader, _locShapes, 1, ShaderUniformDataType.Sampler2D);
    }

    /// <summary>Flushes the last shapes and lets go of the rows' texture unit.</summary>
    public void EndDrawing()
    {
        Plain();
        Rlgl.DrawRenderBatchActive();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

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

    private void Shapes()
    {
        if (_shapeMode) return;
        Raylib.BeginShaderMode(_shader);
        _shapeMode = true;
    }

    /// <summary>Back to raylib's plain shader, for text and anything else drawn between shapes.</summary>
    public void Plain()
    {
        if (!_shapeMode) return;
        Raylib.EndShaderMode();
        _shapeMode = false;
    }

    /// <summary>A soft shadow of a box, cast <paramref name="offset"/> pixels downwards.</summary>
    public void Shadow(Rect caster, float offset, float radius, EngineColor color, float blur)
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
    public void Emit(ShapeParams s)
    {
        // Shadows stay square to the screen: they fall downwards whatever casts them.
        if (s.Blur <= 0 && Turns)
        {
            s.Cos = _turnCos;
            s.Sin = _turnSin;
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
            if (Drawing) Fallback(s);
            return;
        }
        if (!Drawing)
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
            // Text drawn just before leaves its font bound to the batch's draw, and a quad added to
            // that draw samples a bare corner of the atlas: the fill would not show at all.
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(s.Top.R, s.Top.G, s.Top.B, s.Top.A);
            Rlgl.Vertex2f(r.X, r.Y);
            Rlgl.Color4ub(s.Bottom.R, s.Bottom.G, s.Bottom.B, s.Bottom.A);
            Rlgl.Vertex2f(r.X, r.Bottom);
            Rlgl.Vertex2f(r.Right, r.Bottom);
            Rlgl.Color4ub(s.Top.R, s.Top.G, s.Top.B, s.Top.A);
            Rlgl.Vertex2f(r.Right, r.Y);
            Rlgl.End();
            Rlgl.SetTexture(0);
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
    public static bool SolidInside(in ShapeParams s, Vector2 half, out Vector2 inside)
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

    private static Rectangle ToRec(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static RlColor Rl(EngineColor c) => new(c.R, c.G, c.B, c.A);
}
