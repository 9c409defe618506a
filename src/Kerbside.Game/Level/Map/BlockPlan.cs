using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Level.Map;

/// <summary>A city block filled with buildings along its edges.</summary>
public sealed class BlockPlan
{
    [Range(-MapLimits.Reach, MapLimits.Reach)]
    public Vector2 min;
    [Range(-MapLimits.Reach, MapLimits.Reach)]
    public Vector2 max;
    [Range(-MapLimits.Height, MapLimits.Height)]
    public float baseHeight;
    [Range(0, 100)]
    public int floorsMin = 2;
    [Range(0, 100)]
    public int floorsMax = 6;

    /// <summary>Frontage of one building in metres.</summary>
    [Range(2, 1000)]
    public float lot = 14f;
    [Range(1, 1000)]
    public float depth = 14f;
    public int seed = 1;

    /// <summary>"modern" or "old" (pitched roofs, warm colours).</summary>
    public string style = "modern";

    /// <summary>A park in the middle instead of a courtyard.</summary>
    public bool park;

    /// <summary>A paved market square with rows of stalls instead of buildings.</summary>
    public bool market;

    /// <summary>Degrees the block is turned about its middle, the way an object's yaw turns it (0 keeps it square to x and z).</summary>
    [Range(-3600, 3600)]
    public float yaw;

    /// <summary>A point of the block as planned (square to x and z), where it stands once turned.</summary>
    internal Vector2 Turn(Vector2 p)
    {
        if (yaw == 0) return p;
        var c = (min + max) * 0.5f;
        float a = yaw * MathF.PI / 180f, cos = MathF.Cos(a), sin = MathF.Sin(a);
        var d = p - c;
        return c + new Vector2(d.X * cos + d.Y * sin, -d.X * sin + d.Y * cos);
    }

    /// <summary>The ground the block covers once turned, square to x and z.</summary>
    internal (Vector2 min, Vector2 max) Bounds()
    {
        if (yaw == 0) return (min, max);
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var corner in new[] { min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y) })
        {
            var q = Turn(corner);
            lo = Vector2.Min(lo, q);
            hi = Vector2.Max(hi, q);
        }
        return (lo, hi);
    }
}
