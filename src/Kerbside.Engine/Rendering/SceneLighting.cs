using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// The look of a scene's air: sky gradient, fog, sun and ambient light. Unset, it is a plain grey day;
/// a game gives its own colours in its scene files. The defaults are also what a backend draws when a
/// scene has no lighting at all.
/// </summary>
public sealed class SceneLighting : Behaviour
{
    public static readonly Color DefaultSkyTop = Color.Hex("#9E9E9E");
    public static readonly Color DefaultSkyHorizon = Color.Hex("#D0D0D0");
    public static readonly Color DefaultFogColor = Color.Hex("#D0D0D0");
    public static readonly Color DefaultSunColor = Color.Hex("#FFFFFF");
    public static readonly Color DefaultAmbient = Color.Hex("#808080");
    public static readonly Vector3 DefaultSunDirection = new(-0.4f, -0.8f, 0.45f);
    public const float DefaultFogStart = 120f;
    public const float DefaultFogEnd = 600f;

    public Color skyTop = DefaultSkyTop;
    public Color skyHorizon = DefaultSkyHorizon;
    public Color fogColor = DefaultFogColor;
    [Range(0, 1e6)]
    public float fogStart = DefaultFogStart;
    [Range(0, 1e6)]
    public float fogEnd = DefaultFogEnd;
    public Color sunColor = DefaultSunColor;
    public Color ambient = DefaultAmbient;

    /// <summary>Direction the sunlight travels, in world space.</summary>
    public Vector3 sunDirection = DefaultSunDirection;

    /// <summary>0 by day, 1 at night: lamps and lit windows glow by this much.</summary>
    [Range(0, 1)]
    public float night;

    public static SceneLighting? Current { get; private set; }

    protected internal override void OnEnable() => Current = this;

    protected internal override void OnDisable()
    {
        if (Current == this) Current = null;
    }

    static SceneLighting() => ProcessState.Join(Reset);

    private static void Reset() => Current = null;
}
