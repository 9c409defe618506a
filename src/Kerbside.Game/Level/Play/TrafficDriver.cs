using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Art;
using Kerbside.Kits.Waypoints;

namespace Kerbside.Game.Level.Play;

/// <summary>
/// Drives a traffic vehicle like a careful driver on top of its path follower: eases off before bends,
/// keeps its distance from whatever is ahead in its lane (another vehicle or the bus), and pulls away
/// smoothly. Halting for the bus at close range is the halt volume's job; this only keeps it gentle.
/// A vehicle that touches the bus stops dead and hoots, then backs off along its way when the bus is
/// ahead of it and there is room behind (or else waits), and drives on once the bus is clear of it.
/// One halted a while for a bus that stands across its way does the same without the touch: the bus
/// may be waiting for it. Two vehicles that meet head on in a junction do not both wait: one goes.
/// </summary>
public sealed class TrafficDriver : Behaviour
{
    /// <summary>Body length, metres: distances are kept between bumpers.</summary>
    [Range(0.5, 100)]
    public float length = 4.4f;

    /// <summary>Body width, metres.</summary>
    [Range(0.1, 100)]
    public float width = 1.8f;

    /// <summary>Seconds a vehicle that touched the bus stands before it backs off.</summary>
    [Range(0, 100)]
    public float touchPause = 0.8f;

    /// <summary>The most it backs off, metres, and how fast, m/s.</summary>
    [Range(0, 100)]
    public float backOff = 4f;
    [Range(0.1, 100)]
    public float backSpeed = 1.5f;

    /// <summary>
    /// Seconds it stands halted for a bus standing across its way before it backs off to give it room,
    /// and backs off again while the bus still stands; it backs this many times <see cref="backOff"/> at most.
    /// </summary>
    [Range(0, 100)]
    public float giveWayAfter = 3f;
    [Range(1, 10)]
    public int giveWayTimes = 3;

    /// <summary>Metres between the bodies that count as clear of the bus, and the seconds it stays so before driving on.</summary>
    [Range(0, 100)]
    public float clearGap = 1.5f;
    [Range(0, 100)]
    public float clearSeconds = 1f;

    /// <summary>How a vehicle stands with the bus.</summary>
    public enum Contact { None, Touched, Backing, Waiting }

    /// <summary>What the last contact with the bus left it doing.</summary>
    public Contact State { get; private set; }

    /// <summary>Contacts with the bus so far.</summary>
    public int Touches { get; private set; }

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
    private BoxCollider? _busBox;
    private Rigidbody? _busBody;
    private float _scale, _timer, _backed, _backTo, _heldFor;
    private bool _touching, _givingWay, _busBlocks;

    protected override void Awake() => _follower = GetComponent<PathFollower>();

    protected override void Start()
    {
        _bus = GameObject.FindWithTag("Player")?.Transform;
        if (_bus == null) return;
        _busBody = _bus.GameObject.GetComponent<Rigidbody>();
        var comps = _bus.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is BoxCollider { isTrigger: false } box) _busBox = box;
    }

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
        if (React(f)) return;
        float want = MathF.Min(Bend(f), Clearance());
        // Change speed at a car's rate, not at once.
        float perSecond = Time.FixedDeltaTime / MathF.Max(1f, f.speed);
        _scale += Math.Clamp(want - _scale, -2f * braking * perSecond, acceleration * perSecond);
        f.speedScale = _scale;
    }

    /// <summary>Metres between the bodies within which it counts as touching the bus: a little inside the bus's damage zone, which counts the hit first.</summary>
    private const float TouchMargin = 0.1f;

    /// <summary>
    /// Touching the bus: stop and hoot; a moment later back off (bus ahead, room behind) or wait; drive
    /// on when the bus has been clear a while. True while it stands or backs for the bus.
    /// </summary>
    private bool React(PathFollower f)
    {
        bool touching = Near(TouchMargin);
        bool began = touching && !_touching;
        _touching = touching;
        if (began && State is Contact.None or Contact.Waiting)
        {
            Touches++;
            State = Contact.Touched;
            _timer = 0;
            _givingWay = false;
            Hoot();
        }
        if (State == Contact.None)
        {
            // Halted by its halt volume for a bus that stands beside its way, not on it: the way is clear.
            if (f.IsPaused && BusStill() && BusOnPath(f, HaltLook, BesideRoom) == float.MaxValue) f.Resume();
            _heldFor = (f.IsPaused || (_busBlocks && _scale < 0.05f)) && BusStandsAcross() ? _heldFor + Time.FixedDeltaTime : 0;
            if (_heldFor < giveWayAfter) return false;
            // Straight on to backing off (or waiting) as after a touch, without the hoot or the count.
            _heldFor = 0;
            State = Contact.Touched;
            _timer = touchPause;
            _givingWay = true;
        }
        _scale = 0;
        f.speedScale = 0;
        float dt = Time.FixedDeltaTime;
        _timer += dt;
        switch (State)
        {
            case Contact.Touched:
                if (_timer < touchPause) break;
                _backed = 0;
                _backTo = backOff;
                _heldFor = 0;
                State = BusAhead() && RoomBehind() ? Contact.Backing : Contact.Waiting;
                _timer = 0;
                break;
            case Contact.Backing:
                float moved = f.Back(backSpeed * dt);
                _backed += moved;
                // After a touch, back till clear of the bus; giving way, the whole way.
                if (moved <= 0 || _backed >= _backTo || (!_givingWay && !Near(clearGap + 1f)))
                {
                    State = Contact.Waiting;
                    _timer = 0;
                }
                break;
            case Contact.Waiting:
                // Giving way, it waits for the bus to go, not just to stand a little way off.
                bool busStands = BusStandsAcross();
                if (touching || Near(clearGap) || BusInTheWay() || (_givingWay && busStands && BusWithin(GiveWayReach))) _timer = 0;
                else if (_timer >= clearSeconds) State = Contact.None;
                // Still in the way of a bus that stands waiting for it: give it more room.
                _heldFor = busStands ? _heldFor + dt : 0;
                if (State == Contact.Waiting && _heldFor >= giveWayAfter && _backed < backOff * giveWayTimes - 0.1f && BusAhead() && RoomBehind())
                {
                    _heldFor = 0;
                    _backTo = MathF.Min(_backed + backOff, backOff * giveWayTimes);
                    _givingWay = true;
                    State = Contact.Backing;
                }
                break;
        }
        return true;
    }

    private void Hoot() => GameObject.Find("horn")?.GetComponent<playhorn>()?.playhorn1();

    /// <summary>True when this vehicle's body and the bus's, seen from above, come within <paramref name="margin"/> metres of each other.</summary>
    private bool Near(float margin)
    {
        if (_bus == null || _busBox == null || !_bus.GameObject.ActiveInHierarchy) return false;
        var pos = Transform.Position;
        var busFwd = Flat(_bus.Forward);
        var busCentre = _bus.Position + busFwd * _busBox.center.Z;
        var d = busCentre - pos;
        float reach = length * 0.5f + _busBox.size.Z * 0.5f + margin + 1f;
        if (d.X * d.X + d.Z * d.Z > reach * reach) return false;
        var fwd = Flat(Transform.Forward);
        var a1 = Vector2.Normalize(new Vector2(fwd.X, fwd.Z));
        var b1 = Vector2.Normalize(new Vector2(busFwd.X, busFwd.Z));
        return AutopilotGround.Overlap(new Vector2(pos.X, pos.Z), a1, new Vector2(a1.Y, -a1.X), length * 0.5f + margin, width * 0.5f + margin,
            new Vector2(busCentre.X, busCentre.Z), b1, new Vector2(b1.Y, -b1.X), _busBox.size.Z * 0.5f, _busBox.size.X * 0.5f);
    }

    /// <summary>True when the bus stands still not going this vehicle's way: it may be waiting for it to move.</summary>
    private bool BusStandsAcross() => BusStill() && Vector3.Dot(Flat(_bus!.Forward), Flat(Transform.Forward)) < 0.5f;

    private bool BusStill()
    {
        if (_bus == null || _busBody == null || !_bus.GameObject.ActiveInHierarchy) return false;
        var v = _busBody.isKinematic ? Vector3.Zero : _busBody.velocity;
        return v.X * v.X + v.Z * v.Z < 0.25f;
    }

    /// <summary>Metres of its path looked along for the bus standing on it before it drives on out of its halt volume, and the room kept beside the bus's body then.</summary>
    private const float HaltLook = 12f, BesideRoom = 0.8f;

    /// <summary>Metres from the bus within which a vehicle giving way to it waits for it to move.</summary>
    private const float GiveWayReach = 30f;

    private bool BusWithin(float metres) => _bus != null && Vector3.DistanceSquared(_bus.Position, Transform.Position) < metres * metres;

    /// <summary>True while it stands or backs for the bus after a touch or giving way: it will not move towards the bus.</summary>
    public bool StandsForBus => State != Contact.None;

    /// <summary>True when the bus's middle is ahead of this vehicle's.</summary>
    private bool BusAhead() => _bus != null && Vector3.Dot(_bus.Position - Transform.Position, Flat(Transform.Forward)) > 0;

    /// <summary>True while the bus stands in the way just ahead, where driving on would touch it again.</summary>
    private bool BusInTheWay()
    {
        if (_bus == null || _busBox == null) return false;
        var fwd = Flat(Transform.Forward);
        var right = new Vector3(-fwd.Z, 0, fwd.X);
        var d = _bus.Position - Transform.Position;
        float along = Vector3.Dot(d, fwd), across = MathF.Abs(Vector3.Dot(d, right));
        float busReach = _busBox.size.Z * 0.5f;
        return along > -busReach && along < length * 0.5f + busReach + gap && across < width * 0.5f + busReach + 1f;
    }

    /// <summary>True when no other vehicle stands within a car's length behind, in this one's lane.</summary>
    private bool RoomBehind()
    {
        var pos = Transform.Position;
        var back = -Flat(Transform.Forward);
        var right = new Vector3(-back.Z, 0, back.X);
        for (int i = 0; i < Drivers.Count; i++)
        {
            var o = Drivers[i];
            if (o == this || o.GameObject.Scene != GameObject.Scene) continue;
            if (Ahead(pos, back, right, o.Transform.Position, (length + o.length) * 0.5f, backOff + 2f) != float.MaxValue) return false;
        }
        return true;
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
        int me = Drivers.IndexOf(this);
        for (int i = 0; i < Drivers.Count; i++)
        {
            var o = Drivers[i];
            if (o == this || o.GameObject.Scene != GameObject.Scene) continue;
            float bumpers = (length + o.length) * 0.5f;
            float ahead = Ahead(pos, fwd, right, o.Transform.Position, bumpers, look);
            if (ahead == float.MaxValue) continue;
            // Met head on, each in the other's way: the one earlier in the list goes, or both would stand for good.
            var ofwd = Flat(o.Transform.Forward);
            if (i < me || Vector3.Dot(ofwd, fwd) >= 0.5f) { clear = MathF.Min(clear, ahead); continue; }
            if (Ahead(o.Transform.Position, ofwd, new Vector3(-ofwd.Z, 0, ofwd.X), pos, bumpers, look) != float.MaxValue) continue;
            clear = MathF.Min(clear, ahead);
        }
        // The bus is followed only when it goes this vehicle's way; one standing across the lane, or
        // where a bend of the path runs into it, is stopped short of.
        float onPath = float.MaxValue;
        if (_bus != null && Vector3.Dot(Flat(_bus.Forward), fwd) > 0.5f)
            clear = MathF.Min(clear, Ahead(pos, fwd, right, _bus.Position, length * 0.5f + BusModel.Length * 0.5f, look));
        else onPath = MathF.Min(BusOnPath(_follower!, look, 0.3f), BusComing(_follower!, look));
        _busBlocks = onPath < float.MaxValue;
        if (clear == float.MaxValue && !_busBlocks) return 1f;
        float room = MathF.Min(MathF.Max(0f, clear - gap), MathF.Max(0f, onPath - BusGap));
        return MathF.Min(1f, MathF.Sqrt(2f * braking * room) / speed);
    }

    /// <summary>Metres kept from the bus standing on the path ahead, bumper to body.</summary>
    private const float BusGap = 1.5f;

    /// <summary>
    /// Metres from the bonnet along the path to where the bus's body, with room for this vehicle's
    /// width and <paramref name="room"/> more, stands on it within <paramref name="look"/>; MaxValue where it does not.
    /// </summary>
    private float BusOnPath(PathFollower f, float look, float room, Vector3 busMoved = default)
    {
        if (_bus == null || _busBox == null || !_bus.GameObject.ActiveInHierarchy || f.path == null) return float.MaxValue;
        var pos = Transform.Position;
        var busFwd = Flat(_bus.Forward);
        var centre = _bus.Position + busMoved + busFwd * _busBox.center.Z;
        // Its own body reaches half its width beside its path, whichever side of the bus it passes.
        float halfLength = _busBox.size.Z * 0.5f + width * 0.5f + room, halfWidth = _busBox.size.X * 0.5f + width * 0.5f + room;
        float reach = look + length * 0.5f + halfLength + halfWidth;
        float dx = centre.X - pos.X, dz = centre.Z - pos.Z;
        if (dx * dx + dz * dz > reach * reach || busFwd.LengthSquared() < 1e-6f) return float.MaxValue;
        busFwd = Vector3.Normalize(busFwd);
        var busSide = new Vector3(-busFwd.Z, 0, busFwd.X);
        var path = f.path;
        int target = Math.Clamp(f.TargetIndex, 0, path.Count - 1);
        float end = look + length * 0.5f, walked = 0;
        var at = pos;
        for (int k = 0; k < path.Count && walked <= end; k++)
        {
            var next = path.WorldPoint(target);
            float len = Vector3.Distance(at, next);
            for (float d = 0; d < len && walked + d <= end; d += 1f)
            {
                var q = Vector3.Lerp(at, next, d / len) - centre;
                if (MathF.Abs(q.X * busFwd.X + q.Z * busFwd.Z) < halfLength && MathF.Abs(q.X * busSide.X + q.Z * busSide.Z) < halfWidth)
                    return MathF.Max(0f, walked + d - length * 0.5f);
            }
            walked += len;
            at = next;
            if (target + 1 < path.Count) target++;
            else if (path.closed && f.loop) target = 0;
            else break;
        }
        return float.MaxValue;
    }

    /// <summary>Seconds ahead a moving bus is foreseen on this vehicle's path, and metres short of it within which the vehicle is too far in to stop and goes on.</summary>
    private const float YieldSeconds = 2.5f, Committed = 1.5f;

    /// <summary>
    /// Metres along the path to where the bus, moving on as it goes, will be in the way within
    /// <see cref="YieldSeconds"/>: a car turning or crossing gives way to a bus coming, as drivers do,
    /// instead of cutting in front of it. MaxValue when it will not, or when the car is already in.
    /// </summary>
    private float BusComing(PathFollower f, float look)
    {
        if (_busBody == null || _busBody.isKinematic) return float.MaxValue;
        var v = Flat(_busBody.velocity);
        if (v.LengthSquared() < 1f) return float.MaxValue;
        float nearest = float.MaxValue;
        for (float t = 0.5f; t <= YieldSeconds + 1e-3f; t += 0.5f)
        {
            float d = BusOnPath(f, look, 0.3f, v * t);
            if (d < Committed) return float.MaxValue;
            nearest = MathF.Min(nearest, d);
        }
        return nearest;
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
