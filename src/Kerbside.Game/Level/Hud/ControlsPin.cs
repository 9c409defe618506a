using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.State;

namespace Kerbside.Game.Level.Hud;

/// <summary>
/// The pause panel's switch for the on-screen driving controls: on, they always show; off, they fade
/// while keys or a pad drive (or, set so in the settings, do not show at all). It is the on-screen
/// controls setting, so it is kept with the other settings. The switch's knob slides in
/// real time, since the game is paused while it is used.
/// </summary>
public sealed class ControlsPin : Behaviour
{
    public Image track = null!;
    public RectTransform knob = null!;

    /// <summary>The knob's offset from the track's middle when off and when on, reference pixels.</summary>
    [Range(0, 1000)]
    public float travel = 14f;

    public Color offColor = Color.Hex("#3A4D63");
    public Color onColor = Color.Hex("#3FB950");

    private float _at;

    /// <summary>Bound to the switch's button.</summary>
    public void Toggle() => Settings.Controls = ControlsLook.Pinned ? OnScreenControls.Auto : OnScreenControls.On;

    protected override void OnEnable() => _at = ControlsLook.Pinned ? 1f : 0f;

    protected override void Update()
    {
        float want = ControlsLook.Pinned ? 1f : 0f;
        float step = Time.UnscaledDeltaTime / 0.12f;
        _at = _at < want ? MathF.Min(want, _at + step) : MathF.Max(want, _at - step);
        knob.pos = new Vector2(-travel + 2f * travel * _at, 0);
        track.color = Color.Lerp(offColor, onColor, _at);
    }
}
