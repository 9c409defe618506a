using Kerbside.Engine;
using Kerbside.Game.Art;

namespace Kerbside.Game.Frontend;

/// <summary>
/// The splash's motion: a progress line that fills over the splash's twelve seconds of game time and a
/// bus that crosses the screen. While it runs it also builds the menu's generated art, one piece a
/// frame, so the menu appears without a stall.
/// </summary>
public sealed class SplashScreen : Behaviour
{
    /// <summary>The progress line's fill; its right anchor follows the elapsed share.</summary>
    public RectTransform fill = null!;

    /// <summary>The crossing bus; its x offset moves from <see cref="busFrom"/> to <see cref="busTo"/>.</summary>
    public RectTransform bus = null!;

    public float busFrom = -160f;
    public float busTo = 1440f;

    private float _elapsed;
    private int _menuArtBuilt;

    protected override void Start() => Apply();

    protected override void Update()
    {
        _elapsed += Time.DeltaTime;
        Apply();
        // The first frames are left alone so the splash is on screen at once.
        if (Time.FrameCount > 2 && GameAssets.BuildMenuArt(_menuArtBuilt)) _menuArtBuilt++;
    }

    private void Apply()
    {
        var t = Math.Clamp(_elapsed / Splash.Seconds, 0f, 1f);
        fill.anchorMax = new System.Numerics.Vector2(t, fill.anchorMax.Y);
        // Ease in and out so the bus pulls away and slows down like one.
        var s = t * t * (3f - 2f * t);
        bus.pos = new System.Numerics.Vector2(busFrom + (busTo - busFrom) * s, bus.pos.Y);
    }
}
