using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Art;
using Kerbside.Kits.Waypoints;

namespace Kerbside.Game.Level.Play;

/// <summary>
/// Plans a passenger's walk at the moment the stop sets it walking, from where the bus actually halted:
/// boarding, from its place in the queue at the kerb along the pavement to the front door, out to it
/// and in; leaving, from the aisle out of the door and away along the pavement. The walk always has four
/// points, the third being the doorway, so the scene can bind the moment a passenger steps in or off.
/// Boarders keep their turn in <see cref="order"/>: each waits, standing, until it can reach the door
/// one <see cref="gap"/> after the one before, so the one the scene waits for comes last.
/// </summary>
public sealed class PassengerWalk : Behaviour, ISceneBuilt
{
    /// <summary>Walks out of the bus (a drop-off) instead of into it.</summary>
    public bool leaving;

    /// <summary>Place in the queue, from 0: boarders reach the door in this order, leavers come out in it.</summary>
    [Range(0, 1000)]
    public int order;

    /// <summary>How many walk with this one (the queue's length).</summary>
    [Range(1, 1000)]
    public int of = 1;

    /// <summary>A brisk walking pace, metres per second.</summary>
    [Range(0.1, 100)]
    public float pace = 1.8f;

    /// <summary>The front door in the bus's own space (+Z ahead, -X its right side), at floor level.</summary>
    public Vector3 door = BusModel.FrontDoor;

    /// <summary>Seconds between one boarder stepping in and the next.</summary>
    [Range(0, 100)]
    public float gap = 0.45f;

    /// <summary>The quickest a queue hurries to a bus that halted away from it, metres per second.</summary>
    private const float Fastest = 2.6f;

    /// <summary>Seconds the first boarder may take to the door at an easy pace before the queue hurries.</summary>
    private const float HurryAfter = 1.2f;

    /// <summary>Metres between leavers in the aisle.</summary>
    private const float AisleSpacing = 0.55f;

    private PathFollower? _follower;
    private Animator? _animator;
    private WaypointPath? _path;
    private readonly Vector3[] _points = new Vector3[4];
    private float _baseStep = 1.8f;
    private float _step;
    private float _wait;

    /// <summary>The four points of the walk in the world, once planned.</summary>
    public Vector3[] Planned { get; } = new Vector3[4];

    /// <summary>Seconds this boarder stood waiting for its turn before setting off.</summary>
    public float Waited { get; private set; }

    /// <summary>True while the passenger is on the bus: a boarder once through the door, a leaver until it steps off.</summary>
    public bool Aboard
    {
        get
        {
            if (_follower == null || !_follower.HasStarted || !GameObject.ActiveInHierarchy) return false;
            bool through = _follower.IsFinished || _follower.TargetIndex > 2;
            return leaving ? !through : through;
        }
    }

    // Made with the scene, so a stop switched on later in the route makes nothing.
    public void Built() => MakePath();

    private void MakePath()
    {
        if (_path != null) return;
        // The path lives beside the passenger, not on it: its points must not move with the walker.
        var holder = GameObject.Create(GameObject.Name + "Walk", GameObject.Parent, active: false);
        _path = holder.AddComponent<WaypointPath>();
        holder.SetActive(true);
    }

    protected override void Awake()
    {
        _follower = GetComponent<PathFollower>() ?? throw new InvalidOperationException($"{GameObject.Path}: PassengerWalk needs a PathFollower");
        _animator = GetComponent<Animator>() ?? GameObject.GetComponentInChildren<Animator>();
        if (_animator != null) _baseStep = _animator.speed;
        MakePath();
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

    // Stands in the queue until its turn, then sets off.
    protected override void FixedUpdate()
    {
        if (_wait <= 0 || _follower == null || !_follower.HasStarted) return;
        _wait -= Time.FixedDeltaTime;
        if (_wait > 0) return;
        _follower.speedScale = 1f;
        if (_animator != null) _animator.speed = _step;
    }

    /// <summary>The bus's door as the passengers see it where the bus stands.</summary>
    private readonly struct Doorway
    {
        public readonly Vector3 Forward, Right, Outside, Inside;

        public Doorway(Rigidbody? body, Transform bus, Vector3 door)
        {
            var pos = body != null ? body.position : bus.Position;
            var rot = body != null ? body.rotation : bus.Rotation;
            Forward = Flat(Vector3.Transform(Vector3.UnitZ, rot));
            Right = new Vector3(-Forward.Z, 0, Forward.X);
            var at = pos + Vector3.Transform(door, rot);
            Outside = at + Right * 0.5f;
            Inside = at - Right * 0.7f + new Vector3(0, BusModel.FloorY, 0);
        }

        /// <summary>Where a boarder standing here turns out to the door: level with it, along the pavement.</summary>
        public Vector3 Level(Vector3 here) => here + Forward * Vector3.Dot(Outside - here, Forward);

        /// <summary>Metres from here to the doorway by the pavement.</summary>
        public float ToDoor(Vector3 here)
        {
            var level = Level(here);
            level.Y = here.Y;
            return Vector3.Distance(here, level) + Vector3.Distance(level, Outside);
        }
    }

    private void Plan()
    {
        var bus = GameObject.FindWithTag("Player");
        if (bus == null || _path == null || _follower == null) return;
        var way = new Doorway(bus.GetComponent<Rigidbody>(), bus.Transform, door);
        _wait = 0;
        Waited = 0;
        _follower.speedScale = 1f;

        if (leaving)
        {
            // Out through the door one behind another, then off along the pavement, the first farthest.
            var start = way.Inside - way.Forward * (AisleSpacing * (order + 1));
            int after = Math.Max(0, of - 1 - order);
            float along = (order % 2 == 0 ? 1f : -1f) * (1.2f + 1.6f * after);
            var away = way.Outside + way.Right * (1.6f + 0.4f * (order % 3)) + way.Forward * along;
            away.Y = way.Outside.Y + 0.15f;
            Set(start, way.Inside, way.Outside, away, pace, 0);
            return;
        }

        var here = Transform.Position;
        var level = way.Level(here);
        level.Y = here.Y;
        var deep = way.Inside - way.Forward * (0.55f * Math.Max(0, of - 1 - order));
        // The whole queue works out one timetable from where everyone stands, so each boarder finds its turn alone.
        float speed = pace, first = Timetable(way, pace);
        if (first > HurryAfter)
        {
            speed = MathF.Min(Fastest, pace * first / HurryAfter);
            first = Timetable(way, speed);
        }
        float wait = MathF.Max(0, first + gap * order - way.ToDoor(here) / speed);
        Set(here, level, way.Outside, deep, speed, wait);
    }

    /// <summary>When the first boarder reaches the door at this speed, late enough that no one behind has to hurry.</summary>
    private float Timetable(in Doorway way, float speed)
    {
        float first = way.ToDoor(Transform.Position) / speed - gap * order;
        var parent = GameObject.Parent;
        if (parent == null) return MathF.Max(0, first);
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var w = child.GetComponent<PassengerWalk>();
            if (w == null || w.leaving || !child.ActiveSelf) continue;
            first = MathF.Max(first, way.ToDoor(child.Transform.Position) / speed - w.gap * w.order);
        }
        return MathF.Max(0, first);
    }

    private void Set(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float speed, float wait)
    {
        Planned[0] = a;
        Planned[1] = b;
        Planned[2] = c;
        Planned[3] = d;
        var t = _path!.Transform;
        _points[0] = t.InverseTransformPoint(a);
        _points[1] = t.InverseTransformPoint(b);
        _points[2] = t.InverseTransformPoint(c);
        _points[3] = t.InverseTransformPoint(d);
        _path.points = _points;
        _path.closed = false;
        _follower!.speed = speed;
        // Steps in time with the pace, so the feet do not slide; stands still while it waits its turn.
        _step = _baseStep * speed / 1.35f;
        _wait = Waited = wait;
        if (wait > 0) _follower.speedScale = 0f;
        if (_animator != null) _animator.speed = wait > 0 ? 0f : _step;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(v);
    }
}
