using Kerbside.Engine;
using Raylib_cs;
using EngineColor = Kerbside.Engine.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Kerbside.Desktop;

/// <summary>
/// Every icon the game registered, at every pixel size it is shown at, rasterised once and packed into shared textures,
/// so that a screen full of icons draws from one texture.
/// </summary>
internal sealed unsafe class IconAtlas
{
    public const int PageSize = 1024;
    public const int MaxIconSize = 480;
    private const int Pad = 2;

    private readonly List<RlTexture> _pages = new();
    private readonly Dictionary<int, Entry> _entries = new();
    private int _x, _y, _shelf;

    public readonly struct Entry(RlTexture page, int x, int y, int px)
    {
        public readonly RlTexture Page = page;
        public readonly int X = x, Y = y, Px = px;
    }

    public Entry Get(IconId icon, int px)
    {
        px = Math.Clamp(px, 1, MaxIconSize);
        int key = icon.Index * 4096 + px;
        if (_entries.TryGetValue(key, out var e)) return e;
        if (_pages.Count == 0 || _x + px + Pad > PageSize)
        {
            _x = Pad;
            _y += _shelf + Pad;
            _shelf = 0;
        }
        if (_pages.Count == 0 || _y + px + Pad > PageSize) NewPage();
        var mask = IconRaster.Rasterize(Icons.Drawing(icon), px);
        var pixels = new EngineColor[px * px];
        for (int i = 0; i < mask.Length; i++) pixels[i] = new EngineColor(255, 255, 255, mask[i]);
        var page = _pages[^1];
        fixed (EngineColor* p = pixels) Rlgl.UpdateTexture(page.Id, _x, _y, px, px, PixelFormat.UncompressedR8G8B8A8, p);
        e = new Entry(page, _x, _y, px);
        _entries[key] = e;
        _x += px + Pad;
        _shelf = Math.Max(_shelf, px);
        return e;
    }

    private void NewPage()
    {
        var clear = new byte[PageSize * PageSize * 4];
        RlTexture tex;
        fixed (byte* p = clear)
        {
            var id = Rlgl.LoadTexture(p, PageSize, PageSize, PixelFormat.UncompressedR8G8B8A8, 1);
            tex = new RlTexture { Id = id, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        _pages.Add(tex);
        _x = Pad;
        _y = Pad;
        _shelf = 0;
    }

    /// <summary>The page new shapes bind when they show no icon, so they batch with those that do.</summary>
    public RlTexture FirstPage
    {
        get
        {
            if (_pages.Count == 0) NewPage();
            return _pages[0];
        }
    }
}
