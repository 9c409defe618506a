using Kerbside.Engine;
using Kerbside.Game.Level.Map;

namespace Kerbside.Game.Level.Play;

/// <summary>
/// A level's route over its map's named roads: the legs the bus drives and the stops along them, the
/// last being the final drop-off. The start mark, the stops, the autopilot and the content checks all
/// read this one declaration. The line is traced on first use, whatever order the level's objects wake in.
/// </summary>
public sealed class LevelRoute : Behaviour, ISceneCheck
{
    public MapBuilder map = null!;
    public List<RouteLeg> legs = new();
    public List<RouteStop> stops = new();

    private RouteLine? _line;

    public RouteLine Line => _line ??= map.Network.Trace(legs, closed: false, busTurns: true);

    /// <summary>The distance along the line of a stop's bay (its middle).</summary>
    public float StopDistance(int stop)
    {
        var s = stops[stop];
        return Line.LegStarts[s.leg] + s.at;
    }

    /// <summary>The road a stop stands on, the distance along that road and whether the leg drives it backwards.</summary>
    public (Road road, float distance, bool reverse) StopOnRoad(int stop)
    {
        var s = stops[stop];
        var leg = legs[s.leg];
        var road = map.Network.Road(leg.road);
        float from = road.Resolve(leg.from), to = road.Resolve(leg.to);
        bool reverse = to < from;
        return (road, reverse ? from - s.at : from + s.at, reverse);
    }

    /// <summary>The stop's pose at the kerb on the right as driven, in the middle of its bay, facing the way of travel.</summary>
    public RoadPose StopPose(int stop)
    {
        var (road, d, reverse) = StopOnRoad(stop);
        return road.At(d, road.Width * 0.5f, reverse);
    }

    public void Check(SceneCheck check)
    {
        if (legs.Count == 0) check.Fail(this, "legs", "a route needs at least one leg");
        try
        {
            _ = Line;
        }
        catch (RouteException e)
        {
            check.Fail(this, e.Field, e.Problem);
        }
        if (stops.Count < 2) check.Fail(this, "stops", $"a route needs at least one pick-up and the final drop-off, has {stops.Count} stops");
        float last = -1;
        for (int i = 0; i < stops.Count; i++)
        {
            var s = stops[i];
            if (s.leg < 0 || s.leg >= legs.Count) check.Fail(this, $"stops[{i}].leg", $"there is no leg {s.leg} (the route has {legs.Count})");
            var leg = legs[s.leg];
            var road = map.Network.Road(leg.road);
            float length = MathF.Abs(road.Resolve(leg.to) - road.Resolve(leg.from));
            if (!(s.at >= 0 && s.at <= length)) check.Fail(this, $"stops[{i}].at", $"{s.at} m is outside leg {s.leg}, which is {length:0.#} m long");
            float d = StopDistance(i);
            if (d <= last) check.Fail(this, $"stops[{i}]", "stops must come in the order they are driven");
            last = d;
        }
    }
}
