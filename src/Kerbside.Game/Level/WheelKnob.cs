using System.Numerics;
using Kerbside.Engine;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Game;

/// <summary>A knob on the rim of the on-screen steering wheel that goes round as the wheel is turned.</summary>
public sealed class WheelKnob : Behaviour
{
    public VehicleControlOverlay overlay = null!;

    /// <summary>Distance of the knob from the wheel's centre, reference pixels.</summary>
    public float radius = 80f;

    private RectTransform? _rect;

    protected override void Awake() => _rect = GetComponent<RectTransform>();

    protected override void Update()
    {
        if (_rect == null) return;
        float a = overlay.WheelAngle * (MathF.PI / 180f);
        _rect.pos = new Vector2(MathF.Sin(a), -MathF.Cos(a)) * radius;
    }
}
