using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>
/// Puts its object on a named road of the level's map when the level is switched on: so many metres
/// along it, in a lane to the right or left of the centre line, facing the way of travel. Start marks,
/// goals and stops stay on the road however the map's roads are drawn.
/// </summary>
public sealed class RoadMark : Behaviour
{
    public string road = "";

    /// <summary>Metres along the road from its first point; negative counts back from its end.</summary>
    public float distance;

    /// <summary>Metres left of the centre line; negative is to the right (the lane of right-hand traffic).</summary>
    public float lane;

    /// <summary>Face against the road's direction (driving it from its end).</summary>
    public bool reverse;

    protected override void Awake()
    {
        var map = FindMap() ?? throw new InvalidOperationException($"{GameObject.Path}: RoadMark: no map in this level");
        var (pos, rot) = map.RoadPose(road, distance, lane, reverse);
        Transform.SetPositionAndRotation(pos, rot);
    }

    private MapBuilder? FindMap()
    {
        for (var p = GameObject.Parent; p != null; p = p.Parent)
        {
            var m = p.GetComponentInChildren<MapBuilder>();
            if (m != null) return m;
        }
        return null;
    }
}
