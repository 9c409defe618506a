using System.Numerics;
using Kerbside.Engine;
using Kerbside.Kits.Waypoints;

namespace Kerbside.Game;

/// <summary>
/// Plans a passenger's walk at the moment the stop sets it walking, from where the bus actually halted:
/// boarding, from its place at the shelter out to the bus's door side, along it to the door and in;
/// leaving, from the aisle out of the door and away along the pavement. The walk always has four
/// points, so the scene can bind the last one's arrival. Boarders are paced to arrive one after another
/// in <see cref="order"/>, so the one the scene waits for comes last.
/// </summary>
public sealed class PassengerWalk : Behaviour
{
    /// <summary>Walks out of the bus (a drop-off) instead of into it.</summary>
    public bool leaving;

    /// <summary>Place in the queue, from 0: boarders arrive in this order, leavers come out in it.</summary>
    [Range(0, 1000)]
    public int order;

    /// <summary>How many walk with this one (the queue's length).</summary>
    [Range(1, 1000)]
    public int of = 1;

    /// <summary>An easy walking pace, metres per second.</summary>
    [Range(0.1, 100)]
    public float pace = 1.35f;

    /// <summary>The front door in the bus's own space (+Z ahead, -X its right side), at floor level.</summary>
    public Vector3 door = BusModel.FrontDoor;

    /// <summary>Seconds between one boarder's arrival and the next.</summary>
    [Range(0, 100)]
    public float gap = 0.8f;

    private const float Slowest = 0.45f;
    private const float Fastest = 2.1f;

    private PathFollower? _follower;
    private Animator? _animator;
    private WaypointPath? _path;
    private float _baseStep = 1.8f;

    /// <summary>The four points of the walk in the world, once planned.</summary>
    public Vector3[] Planned { get; } = new Vector3[4];

    protected override void Awake()
    {
        _follower = GetComponent<PathFollower>() ?? throw new InvalidOperationException($"{GameObject.Path}: PassengerWalk needs a PathFollower");
        _animator = GetComponent<Animator>() ?? GameObject.GetComponentInChildren<Animator>();
        if (_animator != null) _baseStep = _animator.speed;
        // The path lives beside the passenger, not on it: its points must not move with the walker.
        var holder = GameObject.Create(GameObject.Name + "Walk", GameObject.Parent, active: false);
        _path = holder.AddComponent<WaypointPath>();
        holder.SetActive(true);
        _follower.path = _path;
        _follower.faceTravel = true;
        _follower.turnRate = 360f;
        _follower.loop = false;
        _follower.Starting += Plan;
    }

    protected override void OnDestroy()
    {
        if (_follower != null) _follower.Starting -= Plan;
    }

    private void Plan()
    {
        var bus = GameObject.FindWithTag("Player");
        if (bus == null || _path == null || _follower == null) return;
        var body = bus.GetComponent<Rigidbody>();
        var pos = body != null ? body.position : bus.Transform.Position;
        var rot = body != null ? body.rotation : bus.Transform.Rotation;
        var fwd = Flat(Vector3.Transform(Vector3.UnitZ, rot));
        var right = new Vector3(-fwd.Z, 0, fwd.X);
        var doorAt = pos + Vector3.Transform(door, rot);
        var outside = doorAt + right * 1.1f;
        var inAisle = doorAt - right * 0.9f + new Vector3(0, BusModel.FloorY, 0);

        if (leaving)
        {
            // Out through the door one behind another, then off along the pavement, the last farthest.
            var start = inAisle - fwd * (0.7f * (order + 1));
            float along = (order % 2 == 0 ? 1f : -1f) * (3f + 2.2f * order);
            var away = outside + right * (2.6f + 0.5f * (order % 3)) + fwd * along;
            away.Y = outside.Y + 0.15f;
            Set(start, inAisle, outside, away, pace);
            return;
        }

        var here = Transform.Position;
        // First out to a line beside the bus's door side, so nobody cuts through the bus.
        float onLine = Math.Clamp(Vector3.Dot(here - outside, fwd), -BusModel.Length, 3f);
        var beside = outside + fwd * onLine;
        beside.Y = here.Y;
        var deep = inAisle - fwd * (0.6f * Math.Max(0, of - 1 - order));
        Set(here, beside, outside, deep, BoardingSpeed(here, beside, outside, deep));
    }

    /// <summary>A pace at which this boarder arrives in its turn.</summary>
    private float BoardingSpeed(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        float length = Vector3.Distance(a, b) + Vector3.Distance(b, c) + Vector3.Distance(c, d);
        // The whole queue works from one time, the walk from where the group stands, so each boarder
        // can find its turn alone.
        var group = GameObject.Parent?.Transform.Position ?? a;
        group.Y = c.Y;
        float first = MathF.Max(3f, (Vector3.Distance(group, c) + 4f) / pace);
        float arrive = first + gap * order;
        return Math.Clamp(length / arrive, Slowest, Fastest);
    }

    private void Set(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float speed)
    {
        Planned[0] = a;
        Planned[1] = b;
        Planned[2] = c;
        Planned[3] = d;
        var t = _path!.Transform;
        _path.points = [t.InverseTransformPoint(a), t.InverseTransformPoint(b), t.InverseTransformPoint(c), t.InverseTransformPoint(d)];
        _path.closed = false;
        _follower!.speed = speed;
        // Steps in time with the pace, so the feet do not slide.
        if (_animator != null) _animator.speed = _baseStep * speed / 1.35f;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(v);
    }
}
