using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Art;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Play;
using Kerbside.Kits.Waypoints;

namespace Kerbside.Tests.Level.Play;

/// <summary>
/// A shipped level in a fresh headless process with the bus put on its route just short of one of its
/// stops, that stop shown as its turn would show it, and the bus rolling in at a chosen speed.
/// </summary>
internal sealed class AtStop
{
    public required GameRun Run { get; init; }
    public required LevelRoute Route { get; init; }
    public required Rigidbody Bus { get; init; }
    public required GameObject Stop { get; init; }
    public required BoxCollider Volume { get; init; }

    public TimerGame Timer => GameRun.Comp<TimerGame>();

    /// <summary>The stop's riders (pick-up) or leavers (terminus), in their order.</summary>
    public List<PassengerWalk> Walkers { get; } = new();

    public bool IsTerminus => Volume.GetComponent<droppassangers>() != null;

    /// <summary>
    /// Level <paramref name="level"/>, the bus <paramref name="before"/> metres short of the near edge of
    /// stop <paramref name="stop"/>'s volume (its front that far away; -1: the terminus), moving at
    /// <paramref name="speed"/> m/s along the route.
    /// </summary>
    public static AtStop Level(int level, int stop, float before = 6f, float speed = 8f)
    {
        var run = GameRun.Level(level).Frames(2);
        var root = GameRun.Comp<Level_Manager>().Levels[level - 1];
        var route = root.GetComponent<LevelRoute>()!;
        if (stop < 0) stop = route.stops.Count - 1;
        var places = new List<RoutePlace>();
        root.GetComponentsInChildren(places);
        var place = places.Single(p => p.stop == stop);
        // Shown as the trigger past the stop before shows it: the stop and its passengers.
        place.GameObject.SetActive(true);
        place.GameObject.FindChild("Riders")!.SetActive(true);
        var volume = place.GameObject.FindChild("Bay")!.GetComponent<BoxCollider>()!;
        var bus = GameRun.Obj("Bus").GetComponent<Rigidbody>()!;
        var at = new AtStop { Run = run, Route = route, Bus = bus, Stop = place.GameObject, Volume = volume };
        place.GameObject.GetComponentsInChildren(at.Walkers);
        at.Walkers.Sort((a, b) => a.order.CompareTo(b.order));

        float near = route.StopDistance(stop) + volume.Transform.LocalPosition.Z + volume.center.Z - volume.size.Z * 0.5f;
        var pose = route.Line.PoseAt(near - before - BusModel.Length / 2);
        var flat = Vector3.Normalize(new Vector3(pose.Forward.X, 0, pose.Forward.Z));
        bus.Transform.SetPositionAndRotation(pose.Position + new Vector3(0, 0.3f, 0), Transform.LookRotation(flat, Vector3.UnitY));
        run.Frames(30);
        bus.velocity = flat * speed;
        return at;
    }

    /// <summary>Where the bus's front stands along the stop, metres from the middle of its bay (+ ahead).</summary>
    public float FrontAlongBay()
    {
        var t = Stop.Transform;
        var front = Bus.position + Vector3.Transform(new Vector3(0, 0, BusModel.Length / 2), Bus.rotation);
        return Vector3.Dot(front - t.Position, t.Forward);
    }

    /// <summary>Frames until the stop has taken the bus (made it kinematic); the game time then.</summary>
    public float UntilEntered(float timeout = 10f)
    {
        Run.Until("the bus's entry into the stop", () => Bus.isKinematic, timeout);
        return Time.Elapsed;
    }

    public static bool Finished(PassengerWalk w) => w.GetComponent<PathFollower>()!.IsFinished;
}
