using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Ads;
using Kerbside.Kits.Ads;

namespace Kerbside.Game.Level.Hud;

/// <summary>
/// Keeps a group of controls at the bottom of the screen clear of the ad banner's strip, centred on
/// the bottom edge: where the window is wide they stand beside it, and where it is too narrow for that
/// the whole group rises just above it, together, so the pedals stay side by side. The strip is kept
/// free whether or not a banner has loaded into it, so nothing jumps when one does.
/// </summary>
public sealed class BannerClearance : Behaviour
{
    /// <summary>The controls that move as one.</summary>
    public RectTransform[] items = [];

    /// <summary>Reference pixels kept free round the banner.</summary>
    [Range(0, 1000)]
    public float gap = 8;

    private Vector2[] _placed = [];
    private float _lift;

    /// <summary>Reference pixels the group stands higher than the scene placed it (0 beside the banner).</summary>
    public float Lift => _lift;

    protected override void Awake()
    {
        _placed = new Vector2[items.Length];
        for (int i = 0; i < items.Length; i++) _placed[i] = items[i].pos;
    }

    protected override void Update()
    {
        // This frame's layout has run: each rectangle stands _lift higher than its own place.
        float scale = UI.Scale;
        // A banner on the top edge leaves the bottom free.
        if (scale <= 0 || AdManager.instance is { isOnTop: true }) return;
        var strip = Strip(Screen.Width, Screen.Height, scale, gap);
        float need = 0;
        for (int i = 0; i < items.Length; i++)
        {
            var r = items[i].ScreenRect;
            float bottom = r.Bottom + _lift * scale;
            if (r.Right <= strip.X || r.X >= strip.Right || bottom <= strip.Y) continue;
            need = MathF.Max(need, (bottom - strip.Y) / scale);
        }
        if (MathF.Abs(need - _lift) < 0.01f) return;
        _lift = need;
        for (int i = 0; i < items.Length; i++) items[i].pos = _placed[i] - new Vector2(0, _lift);
    }

    /// <summary>The bottom banner's place with its gap round it, in screen pixels.</summary>
    public static Rect Strip(float width, float height, float scale, float gap)
    {
        float w = (AdSize.Banner.Width + 2 * gap) * scale;
        float h = (AdSize.Banner.Height + gap) * scale;
        return new Rect((width - w) * 0.5f, height - h, w, h);
    }
}
