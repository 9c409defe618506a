namespace Kerbside.Game.Level.Map;

/// <summary>An opening in a road's guard rails, by distance along the road (negative counts back from its end).</summary>
public sealed class RailGap
{
    /// <summary>"left", "right" or "middle", as seen driving the road in its own direction.</summary>
    public string side = "right";
    public float from;
    public float to;
}
