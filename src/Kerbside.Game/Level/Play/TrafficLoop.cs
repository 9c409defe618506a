using Kerbside.Engine;
using Kerbside.Game.Level.Map;
using Kerbside.Kits.Waypoints;

namespace Kerbside.Game.Level.Play;

/// <summary>
/// A closed loop of lanes for traffic, declared as legs over the map's named roads like a route: it
/// fills the waypoint path on its object with points every few metres on the road surface. Vehicles
/// follow the path from different start points.
/// </summary>
public sealed class TrafficLoop : Behaviour, ISceneCheck
{
    public MapBuilder map = null!;
    public List<RouteLeg> legs = new();

    /// <summary>Metres between the path's points: a vehicle's start point is a multiple of this along the loop.</summary>
    [Range(0.5, 1000)]
    public float spacing = 4f;

    public void Check(SceneCheck check)
    {
        if (GetComponent<WaypointPath>() == null) check.Fail(this, "legs", "a traffic loop needs a WaypointPath on its object");
        if (!(spacing >= 1f)) check.Fail(this, "spacing", $"must be at least 1 m, got {spacing}");
        try
        {
            _ = map.Network.Trace(legs, closed: true);
        }
        catch (RouteException e)
        {
            check.Fail(this, e.Field, e.Problem);
        }
    }

    protected override void Awake()
    {
        var path = GetComponent<WaypointPath>();
        if (path == null) return;
        var line = map.Network.Trace(legs, closed: true);
        int n = Math.Max(3, (int)MathF.Floor(line.Length / spacing));
        var pts = new System.Numerics.Vector3[n];
        float step = line.Length / n;
        for (int i = 0; i < n; i++) pts[i] = Transform.InverseTransformPoint(line.PoseAt(i * step).Position);
        path.points = pts;
        path.closed = true;
    }
}
