using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Level.Map;

/// <summary>A named road of a map's network (see <see cref="RoadNetwork"/> for distances and sides).</summary>
public sealed class Road
{
    internal Road(RoadPlan plan, RoadPath path)
    {
        Plan = plan;
        Path = path;
        Name = plan.name;
        Width = plan.width;
        Lanes = plan.lanes;
        OneWay = plan.oneWay;
        Pavement = plan.pavement;
        Kerb = plan.kerb;
        Surface = plan.surface;
        Bridge = plan.bridge;
        Closed = plan.closed;
        Points = path.Points.AsReadOnly();
        Distances = path.Distances.AsReadOnly();
        // A road with too few points to have ends (the map's check reports it) keeps a node of its own.
        Start = End = new RoadNode(plan.name, path.Points.Count > 0 ? path.Points[0] : Vector3.Zero, Vector2.Zero, 0, 0, junction: false);
    }

    internal RoadPlan Plan { get; }
    internal RoadPath Path { get; }

    public string Name { get; }

    /// <summary>Centre line samples, each on the road's surface, and the distance along the road at each.</summary>
    public IReadOnlyList<Vector3> Points { get; }
    public IReadOnlyList<float> Distances { get; }
    public float Length => Path.Length;

    /// <summary>Of the carriageway, metres.</summary>
    public float Width { get; }
    public int Lanes { get; }
    public bool OneWay { get; }

    /// <summary>On each side, metres; 0 for none.</summary>
    public float Pavement { get; }
    public float Kerb { get; }
    public string Surface { get; }
    public bool Bridge { get; }

    /// <summary>A loop: its last point is its first.</summary>
    public bool Closed { get; }

    /// <summary>The nodes at its first and last points (one node for both on a loop).</summary>
    public RoadNode Start { get; internal set; }
    public RoadNode End { get; internal set; }

    /// <summary>A distance as metres from the first point: negative ones count back from the end.</summary>
    public float Resolve(float distance) => float.IsNegative(distance) ? Length + distance : distance;

    /// <summary>
    /// The pose <paramref name="distance"/> metres along the road, <paramref name="right"/> metres to the
    /// right of the centre line as travelled, facing along the road or, with <paramref name="reverse"/>,
    /// against it. Distances beyond the ends stay at the ends.
    /// </summary>
    public RoadPose At(float distance, float right = 0f, bool reverse = false)
    {
        float d = Resolve(distance);
        var (p, left) = Path.At(d);
        var (ahead, _) = Path.At(MathF.Min(Length, d + 1f));
        var (behind, _) = Path.At(MathF.Max(0, d - 1f));
        var fwd = ahead - behind;
        fwd = new Vector3(fwd.X, 0, fwd.Z);
        if (reverse) fwd = -fwd;
        fwd = fwd.LengthSquared() < 1e-10f ? Vector3.UnitZ : Vector3.Normalize(fwd);
        var rot = Transform.LookRotation(fwd, Vector3.UnitY);
        var pos = p + Vector3.Normalize(left) * (reverse ? right : -right);
        return new RoadPose(pos, rot, fwd, Vector3.Cross(fwd, Vector3.UnitY));
    }

    public override string ToString() => Name;
}
