using Kerbside.Engine;

namespace Kerbside.Game.Level.Map;

/// <summary>Lines of trees or lamp posts along a road side, every <see cref="spacing"/> metres.</summary>
public sealed class RowPlan
{
    public string road = "";

    /// <summary>"lamp", "tree", or "bays": a car park's bay lines, <see cref="offset"/> metres long in from each edge.</summary>
    public string kind = "lamp";
    [Range(0.5, 10_000)]
    public float spacing = 30f;
    [Range(-100, 100)]
    public float offset = 1f;
    public bool bothSides = true;
}
