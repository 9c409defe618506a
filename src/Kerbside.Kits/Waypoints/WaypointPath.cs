using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Kits.Waypoints;

/// <summary>A line of points, local to this object, that followers move along; closed paths join the last point to the first.</summary>
public sealed class WaypointPath : Behaviour
{
    [Range(-100_000, 100_000)]
    public Vector3[] points = [];
    public bool closed;

    public int Count => points.Length;

    public Vector3 WorldPoint(int i) => Transform.TransformPoint(points[i]);

    /// <summary>Length of the whole path in metres (closing segment included when closed).</summary>
    public float Length
    {
        get
        {
            float len = 0;
            for (int i = 1; i < points.Length; i++) len += Vector3.Distance(WorldPoint(i - 1), WorldPoint(i));
            if (closed && points.Length > 1) len += Vector3.Distance(WorldPoint(points.Length - 1), WorldPoint(0));
            return len;
        }
    }
}
