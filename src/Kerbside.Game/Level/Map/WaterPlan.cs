using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Level.Map;

/// <summary>Water: a canal, a river or a lake; its surface fails the level when the bus touches it.</summary>
public sealed class WaterPlan
{
    public string name = "Water";
    [Range(-MapLimits.Reach, MapLimits.Reach)]
    public Vector2 min;
    [Range(-MapLimits.Reach, MapLimits.Reach)]
    public Vector2 max;
    [Range(-MapLimits.Height, MapLimits.Height)]
    public float level;
    [Range(0, 500)]
    public float depth = 3f;

    /// <summary>Stone walls around the edge (a canal).</summary>
    public bool walls;

    /// <summary>Touching it fails the level; a shallow ford or a pond for looks does not.</summary>
    public bool hazard = true;
}
