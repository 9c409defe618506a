using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Level.Map;

/// <summary>Trees scattered over an area, kept off the roads, the water and the blocks.</summary>
public sealed class TreePlan
{
    [Range(-MapLimits.Reach, MapLimits.Reach)]
    public Vector2 min;
    [Range(-MapLimits.Reach, MapLimits.Reach)]
    public Vector2 max;
    [Range(0, 100_000)]
    public int count = 100;
    public int seed = 3;

    /// <summary>"round", "pine" or "mixed".</summary>
    public string kind = "mixed";
    [Range(0, 1000)]
    public float keepOff = 4f;
}
