using System.Numerics;

namespace Kerbside.Engine;

/// <summary>The look of a scene's air: sky gradient, fog, sun and ambient light.</summary>
public sealed class SceneLighting : Behaviour
{
    public Color skyTop = Color.Hex("#6CB4EE");
    public Color skyHorizon = Color.Hex("#D8ECFA");
    public Color fogColor = Color.Hex("#D8ECFA");
    [Range(0, 1e6)]
    public float fogStart = 120f;
    [Range(0, 1e6)]
    public float fogEnd = 600f;
    public Color sunColor = Color.Hex("#FFF4E0");
    public Color ambient = Color.Hex("#8A9BB0");

    /// <summary>Direction the sunlight travels, in world space.</summary>
    public Vector3 sunDirection = new(-0.4f, -0.8f, 0.45f);

    /// <summary>0 by day, 1 at night: lamps and lit windows glow by this much.</summary>
    [Range(0, 1)]
    public float night;

    public static SceneLighting? Current { get; private set; }

    protected internal override void OnEnable() => Current = this;

    protected internal override void OnDisable()
    {
        if (Current == this) Current = null;
    }

    internal static void Reset() => Current = null;
}
