using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Level.Play;

/// <summary>
/// Puts its object on the level's route: at one of its stops (on the kerb in the middle of the bay,
/// facing the way of travel), or on the route's line a number of metres from its start.
/// </summary>
public sealed class RoutePlace : Behaviour, ISceneCheck
{
    public LevelRoute route = null!;

    /// <summary>The stop to stand at; -1 places the object on the line at <see cref="at"/>.</summary>
    public int stop = -1;

    /// <summary>Metres along the route's line (negative counts back from its end), when no stop is given.</summary>
    [Range(-100_000, 100_000)]
    public float at;

    public void Check(SceneCheck check)
    {
        if (stop < -1 || stop >= route.stops.Count)
            check.Fail(this, "stop", $"the route of {check.Where(route.GameObject)} has no stop {stop} (it has {route.stops.Count})");
    }

    protected override void Awake()
    {
        if (stop >= 0)
        {
            var pose = route.StopPose(stop);
            Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
            return;
        }
        var line = route.Line;
        var p = line.PoseAt(at < 0 ? line.Length + at : at);
        var flat = new Vector3(p.Forward.X, 0, p.Forward.Z);
        if (flat.LengthSquared() < 1e-8f) flat = Vector3.UnitZ;
        Transform.SetPositionAndRotation(p.Position, Transform.LookRotation(Vector3.Normalize(flat), Vector3.UnitY));
    }
}
