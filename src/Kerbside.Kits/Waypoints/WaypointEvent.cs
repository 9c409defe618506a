using Kerbside.Engine;

namespace Kerbside.Kits.Waypoints;

/// <summary>The calls to make when a follower reaches one of its path's points.</summary>
public sealed class WaypointEvent
{
    public int index;
    public EventList onReached = new();
}
