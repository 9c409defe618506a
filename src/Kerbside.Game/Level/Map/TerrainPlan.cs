using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Level.Map;

/// <summary>Ground from a height function: base height, hills and gentle noise, flattened along the roads.</summary>
public sealed class TerrainPlan
{
    [Range(-MapLimits.Reach, MapLimits.Reach)]
    public Vector2 min = new(-500, -500);
    [Range(-MapLimits.Reach, MapLimits.Reach)]
    public Vector2 max = new(500, 500);
    [Range(1, 500)]
    public float cell = 10f;
    [Range(-MapLimits.Height, MapLimits.Height)]
    public float baseHeight;
    [Range(0, 1000)]
    public float noise = 2f;
    [Range(1, 100_000)]
    public float noiseScale = 120f;
    public int seed = 7;

    /// <summary>Hills as points (x, height, z) with <see cref="hillRadius"/>; negative heights make hollows.</summary>
    [Range(-MapLimits.Reach, MapLimits.Reach), Entries(0, 1024)]
    public Vector3[] hills = [];
    [Range(1, MapLimits.Reach)]
    public float hillRadius = 120f;

    /// <summary>"grass" (green, darker with height), or "farmland" (fields and grass).</summary>
    public string look = "grass";
}
