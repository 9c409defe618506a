using System.Numerics;
using Kerbside.Engine;
using Kerbside.Kits.Waypoints;

namespace Kerbside.Game;

/// <summary>
/// Drives a traffic vehicle like a careful driver on top of its path follower: eases off before bends,
/// keeps its distance from whatever is ahead in its lane (another vehicle or the bus), and pulls away
/// smoothly. Halting for the bus at close range is the halt volume's job; this only keeps it gentle.
/// </summary>
public sealed class TrafficDriver : Behaviour
{
    /// <summary>Body length, metres: distances are kept between bumpers.</summary>
    [Range(0.5, 100)]
    public float length = 4.4f;

    /// <summary>Metres kept clear to the vehicle ahead when stopped.</summary>
    [Range(0, 1000)]
    public float gap = 5f;

    /// <summary>Metres per second squared it brakes at comfortably for what is ahead.</summary>
    [Range(0.1, 100)]
    public float braking = 3f;

    /// <summary>Share of the speed kept in a right-angle bend.</summary>
    [Range(0.01, 100)]
    public float bendSpeed = 0.45f;

    /// <summary>Metres per second squared, up and down.</summary>
    [Range(0.01, 100)]
    public float acceleration = 2.5f;

    private static readonly List<TrafficDriver> Drivers = new(32);

    private PathFollower? _follower;
    private Transform? _bus;
    private float _scale;

    protected override void Awake() => _follower = GetComponent<PathFollower>();

    protected override void Start() => _bus = GameObject.FindWithTag("Player")?.Transform;

    protected override void OnEnable()
    {
        // Drivers of a scene left behind without being switched off (a host replaced) are no traffic here.
        for (int i = Drivers.Count - 1; i >= 0; i--)
            if (Drivers[i].GameObject.Scene != GameObject.Scene) Drivers.RemoveAt(i);
        Drivers.Add(this);
    }

    protected override void OnDisable() => Drivers.Remove(this);

    protected override void FixedUpdate()
    {
        var f = _follower;
        if (f == null || f.path == null || !f.HasStarted) return;
        float want = MathF.Min(Bend(f), Clearance());
        // Change speed at a car's rate, not at once.
        float perSecond = Time.FixedDeltaTime / MathF.Max(1f, f.speed);
        _scale += Math.Clamp(want - _scale, -2f * braking * perSecond, acceleration * perSecond);
        f.speedScale = _scale;
    }

    /// <summary>How much of the speed suits the bend ahead: the turn between now and about 12 m on.</summary>
    private float Bend(PathFollower f)
    {
        var path = f.path!;
        int n = path.Count;
        if (n < 3) return 1f;
        int a = f.TargetIndex;
        int b = Math.Min(a + 3, path.closed ? a + 3 : n - 1) % n;
        var here = Flat(path.WorldPoint(a) - Transform.Position);
        var ahead = Flat(path.WorldPoint(b) - path.WorldPoint(a));
        if (here == Vector3.Zero || ahead == Vector3.Zero) return 1f;
        float cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(here), Vector3.Normalize(ahead)), -1f, 1f);
        // cos 1: straight on; cos 0: a right angle.
        return bendSpeed + (1f - bendSpeed) * MathF.Max(0f, cos);
    }

    /// <summary>
    /// How much of the speed the road ahead allows: the speed it can still brake from before the gap
    /// behind the next vehicle, 0 at the gap.
    /// </summary>
    private float Clearance()
    {
        float speed = MathF.Max(1f, _follower!.speed);
        float look = gap + speed * speed / (2f * braking) + speed;
        var pos = Transform.Position;
        var fwd = Flat(Transform.Forward);
        var right = new Vector3(-fwd.Z, 0, fwd.X);
        float clear = float.MaxValue;
        for (int i = 0; i < Drivers.Count; i++)
        {
            var o = Drivers[i];
            if (o == this || o.GameObject.Scene != GameObject.Scene) continue;
            clear = MathF.Min(clear, Ahead(pos, fwd, right, o.Transform.Position, (length + o.length) * 0.5f, look));
        }
        // The bus is followed only when it goes this vehicle's way: one waiting across the lane at a
        // junction is not ahead in it (the halt volume stops the vehicle short of the bus if it must).
        if (_bus != null && Vector3.Dot(Flat(_bus.Forward), fwd) > 0.5f)
            clear = MathF.Min(clear, Ahead(pos, fwd, right, _bus.Position, length * 0.5f + BusModel.Length * 0.5f, look));
        if (clear == float.MaxValue) return 1f;
        float room = MathF.Max(0f, clear - gap);
        return MathF.Min(1f, MathF.Sqrt(2f * braking * room) / speed);
    }

    private static float Ahead(Vector3 pos, Vector3 fwd, Vector3 right, Vector3 other, float bumpers, float look)
    {
        var d = other - pos;
        float along = Vector3.Dot(d, fwd);
        if (along <= 0f || along > look + bumpers) return float.MaxValue;
        if (MathF.Abs(Vector3.Dot(d, right)) > 2.4f) return float.MaxValue;
        return along - bumpers;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
