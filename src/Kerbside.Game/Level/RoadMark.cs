using Kerbside.Engine;
using Kerbside.Game.Level.Map;

namespace Kerbside.Game.Level;

/// <summary>
/// Puts its object on a named road of the level's map when the level is switched on: so many metres
/// along it, in a lane to the right or left of the centre line, facing the way of travel. Start marks,
/// goals and stops stay on the road however the map's roads are drawn. It asks the map's road network,
/// which needs no geometry, so the map may come before or after the marks in a level file.
/// </summary>
public sealed class RoadMark : Behaviour, ISceneCheck
{
    public string road = "";

    /// <summary>Metres along the road from its first point; negative counts back from its end.</summary>
    public float distance;

    /// <summary>
    /// Metres left of the centre line as travelled; negative is to the right (the lane of right-hand
    /// traffic). Facing against the road, its sides turn with you.
    /// </summary>
    [Range(-100, 100)]
    public float lane;

    /// <summary>Face against the road's direction (driving it from its end).</summary>
    public bool reverse;

    protected override void Awake()
    {
        var map = FindMap() ?? throw new InvalidOperationException($"{GameObject.Path}: RoadMark: no map in this level");
        var network = map.Network;
        if (!network.TryGetRoad(road, out var r)) throw new InvalidOperationException($"{GameObject.Path}: RoadMark.road: {network.UnknownRoad(road)}");
        var pose = r.At(distance, -lane, reverse);
        Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
    }

    public void Check(SceneCheck check)
    {
        var map = FindMap();
        if (map == null)
        {
            check.Fail(this, "road", "no map in this level to find the road on (a MapBuilder beside the mark or above it)");
            return;
        }
        var network = map.Network;
        if (!network.TryGetRoad(road, out var r)) check.Fail(this, "road", network.UnknownRoad(road));
        else if (!float.IsFinite(distance) || MathF.Abs(distance) > r.Length)
            check.Fail(this, "distance", $"{distance} m is off the road \"{road}\", which is {r.Length:0.#} m long (negative distances count back from its end)");
        else if (!float.IsFinite(lane)) check.Fail(this, "lane", "expected a number of metres");
    }

    /// <summary>The map of the level this mark belongs to: the first one under the nearest parent that has one.</summary>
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
