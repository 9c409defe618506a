using System.Numerics;
using Kerbside.Engine;
using Kerbside.Kits.Vehicles;
using static Kerbside.Game.Level.Map.MapMesh;

namespace Kerbside.Game.Level.Map;

/// <summary>
/// The map's lamp posts, signs, bins and bollards. They stand as they were built until the bus meets
/// one: then it breaks from its foot and falls as a light body, pushed the way the bus was going, with
/// a thud, and it costs the bus a little of its speed (never much of it). Nothing else knocks them over.
/// </summary>
public sealed class StreetFurniture : Behaviour
{
    /// <summary>How each kind stands and falls: its footprint's radius, the box it falls as, its mass, and the speed (m/s) breaking it takes off the bus.</summary>
    internal readonly record struct Build(float Radius, Vector3 Box, float Mass, float Cost);

    internal static Build Of(FurnitureKind kind) => kind switch
    {
        FurnitureKind.Lamp => new Build(0.1f, new Vector3(0.16f, LampFade.PostHeight, 0.16f), 80f, 0.8f),
        FurnitureKind.Bin => new Build(0.3f, new Vector3(0.56f, 0.9f, 0.56f), 15f, 0.3f),
        FurnitureKind.Bollard => new Build(0.1f, new Vector3(0.2f, 0.9f, 0.2f), 30f, 0.5f),
        _ => new Build(0.06f, new Vector3(0.1f, SignHeight, 0.1f), 12f, 0.4f),
    };

    /// <summary>The most of the bus's speed one piece takes, as a share of it.</summary>
    public const float MostOfSpeed = 0.15f;

    /// <summary>Metres around the bus's body within which a piece counts as met, on top of what the bus covers in a step.</summary>
    private const float Reach = 0.05f;

    /// <summary>Grid cells the pieces are sorted into, metres.</summary>
    private const float Cell = 16f;

    public const float SignHeight = 2.6f;

    private FurniturePlace[] _places = [];
    private Transform[] _standing = [];
    private bool[] _down = [];
    private readonly Dictionary<(int, int), List<int>> _grid = new();
    private Rigidbody? _bus;
    private BoxCollider? _busBox;
    private BusRig? _rig;
    private LampFade? _lamps;
    private int[] _lampIndex = [];
    private int _lookFor;

    /// <summary>The pieces falling now: which, its body, and when it went.</summary>
    private readonly List<(int piece, Rigidbody body, float at)> _falling = new(8);

    /// <summary>Seconds a piece knocked flying passes through the bus that knocked it, and after which it lies where it came to rest.</summary>
    private const float PassSeconds = 1.5f, SettleSeconds = 6f;

    /// <summary>How many pieces are there.</summary>
    public int Count => _places.Length;

    /// <summary>How many the bus has knocked over.</summary>
    public int Knocked { get; private set; }

    /// <summary>Game time of the last knock, or minus infinity.</summary>
    public float LastKnockAt { get; private set; } = float.NegativeInfinity;

    /// <summary>True once piece <paramref name="i"/> is down.</summary>
    public bool IsDown(int i) => _down[i];

    /// <summary>The object that stands for piece <paramref name="i"/> (the one that falls).</summary>
    public Transform Piece(int i) => _standing[i];

    public FurnitureKind KindOf(int i) => _places[i].Kind;

    /// <summary>Takes the pieces, each with the object that stands for it; lamps are also looked after by <paramref name="lamps"/>, the <paramref name="lampIndex"/>-th post for each lamp (-1 for other kinds).</summary>
    internal void SetPieces(FurniturePlace[] places, Transform[] standing, LampFade? lamps, int[] lampIndex)
    {
        _places = places;
        _standing = standing;
        _down = new bool[places.Length];
        _lamps = lamps;
        _lampIndex = lampIndex;
        for (int i = 0; i < places.Length; i++)
        {
            var key = Key(places[i].Foot);
            if (!_grid.TryGetValue(key, out var list)) _grid[key] = list = new List<int>(8);
            list.Add(i);
        }
    }

    private static (int, int) Key(Vector3 p) => ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Z / Cell));

    protected override void FixedUpdate()
    {
        Settle();
        if (_places.Length == 0 || !FindBus()) return;
        var body = _bus!;
        if (body.isKinematic) return;
        var box = _busBox!;
        var rot = body.rotation;
        var fwd3 = Vector3.Transform(Vector3.UnitZ, rot);
        var centre = body.position + Vector3.Transform(box.center, rot);
        var fwd = new Vector2(fwd3.X, fwd3.Z);
        if (fwd.LengthSquared() < 1e-6f) return;
        fwd = Vector2.Normalize(fwd);
        var side = new Vector2(fwd.Y, -fwd.X);
        float reach = Reach + body.velocity.Length() * Time.FixedDeltaTime;
        float halfLength = box.size.Z * 0.5f + reach, halfWidth = box.size.X * 0.5f + reach;
        var c = new Vector2(centre.X, centre.Z);
        float r = halfLength + halfWidth;
        int x0 = (int)MathF.Floor((c.X - r) / Cell), x1 = (int)MathF.Floor((c.X + r) / Cell);
        int z0 = (int)MathF.Floor((c.Y - r) / Cell), z1 = (int)MathF.Floor((c.Y + r) / Cell);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_grid.TryGetValue((x, z), out var list)) continue;
                for (int k = 0; k < list.Count; k++)
                {
                    int i = list[k];
                    if (_down[i]) continue;
                    var p = _places[i];
                    var d = new Vector2(p.Foot.X, p.Foot.Z) - c;
                    float along = MathF.Abs(Vector2.Dot(d, fwd)), across = MathF.Abs(Vector2.Dot(d, side));
                    float radius = Of(p.Kind).Radius;
                    if (along > halfLength + radius || across > halfWidth + radius) continue;
                    // Only what stands higher than the body's floor is met: all of them do, but a piece on a
                    // slope well below the bus is not in its way.
                    if (p.Foot.Y + Of(p.Kind).Box.Y < centre.Y - box.size.Y * 0.5f) continue;
                    Knock(i, body);
                }
            }
    }

    /// <summary>Breaks piece <paramref name="i"/> from its foot: a light body falling away from the bus, a thud, and a little of the bus's speed gone.</summary>
    public void Knock(int i, Rigidbody bus)
    {
        if (_down[i]) return;
        _down[i] = true;
        Knocked++;
        LastKnockAt = Time.Elapsed;
        var p = _places[i];
        var build = Of(p.Kind);
        var piece = _standing[i];
        if (_lampIndex.Length > i && _lampIndex[i] >= 0) _lamps?.Fell(_lampIndex[i]);
        var go = piece.GameObject;
        // Moving now, it is drawn on its own rather than with the pieces still standing.
        Unbatch(go);
        // The body first, so the box is its shape from the start and never a static one of its own.
        var rb = go.AddComponent<Rigidbody>();
        var collider = go.AddComponent<BoxCollider>();
        collider.center = new Vector3(0, build.Box.Y * 0.5f, 0);
        collider.size = build.Box;
        collider.friction = 0.6f;
        // Rolling into a stop's volume is not the bus arriving.
        collider.unseenByTriggers = true;
        rb.mass = build.Mass;
        rb.centerOfMass = new Vector3(0, build.Box.Y * 0.4f, 0);
        // Thrown on the way the bus drove at it (it passes through the bus: it cannot end up under the
        // wheels), tipping away from it. Not to the side: a piece by a wall would be driven into it.
        var v = bus.GetPointVelocity(p.Foot + Vector3.UnitY);
        var thrown = new Vector3(v.X, 0, v.Z) * 1.1f;
        float speed = thrown.Length() / 1.1f;
        rb.velocity = thrown + Vector3.UnitY * MathF.Min(2f, 0.15f * speed);
        if (thrown.LengthSquared() > 0.01f) rb.angularVelocity = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, thrown)) * MathF.Min(6f, 2.5f * speed / MathF.Max(0.5f, build.Box.Y));
        // Breaking it takes a little of the bus's speed: some, never most.
        var busV = bus.velocity;
        var busFlat = new Vector3(busV.X, 0, busV.Z);
        float busSpeed = busFlat.Length();
        if (busSpeed > 0.1f)
        {
            float cost = MathF.Min(build.Cost, MostOfSpeed * busSpeed);
            bus.ApplyImpulse(-busFlat / busSpeed * (cost * bus.mass));
        }
        // Flying off, it does not catch on the bus again: what it cost is the cost above.
        bus.World?.PassThrough(bus, rb, pass: true);
        _falling.Add((i, rb, Time.Elapsed));
        _rig?.Thud(Math.Clamp(build.Mass / 100f, 0.15f, 0.6f));
    }

    private static void Unbatch(GameObject go)
    {
        var r = go.GetComponent<MeshRenderer>();
        if (r != null) r.batched = false;
        var children = go.Children;
        for (int k = 0; k < children.Count; k++) Unbatch(children[k]);
    }

    /// <summary>
    /// Pieces that have flown clear meet the bus again; those that have come to rest lie still for good,
    /// and one that fell through the ground lies on it.
    /// </summary>
    private void Settle()
    {
        for (int k = _falling.Count - 1; k >= 0; k--)
        {
            var (i, rb, at) = _falling[k];
            if (!rb.IsAlive)
            {
                _falling.RemoveAt(k);
                continue;
            }
            float age = Time.Elapsed - at;
            var foot = _places[i].Foot;
            bool lost = rb.position.Y < foot.Y - 3f;
            if (age < PassSeconds && !lost) continue;
            if (_bus != null && _bus.IsAlive) _bus.World?.PassThrough(_bus, rb, pass: false);
            if (lost)
            {
                rb.isKinematic = true;
                rb.position = new Vector3(rb.position.X, foot.Y + 0.1f, rb.position.Z);
                rb.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 0.5f);
            }
            else if (age >= SettleSeconds) rb.isKinematic = true;
            else continue;
            _falling.RemoveAt(k);
        }
    }

    /// <summary>Finds the bus (tagged "Player") and its body's box now and then until it is there.</summary>
    private bool FindBus()
    {
        if (_bus != null && _bus.IsAlive) return true;
        if (_lookFor-- > 0) return false;
        _lookFor = 60;
        var bus = GameObject.FindWithTag("Player");
        _bus = bus?.GetComponent<Rigidbody>();
        if (_bus == null) return false;
        var comps = bus!.Components;
        for (int k = 0; k < comps.Count; k++)
            if (comps[k] is BoxCollider { isTrigger: false } b) _busBox = b;
        _rig = bus.GetComponent<BusRig>();
        if (_busBox == null) _bus = null;
        return _bus != null;
    }

    // ---------- the look of each kind, foot at the origin, facing +Z ----------

    private static readonly Lazy<Mesh> BinMesh = new(() =>
    {
        var mb = new MeshBuilder();
        mb.Cylinder(Vector3.Zero, 0.28f, 0.82f, 8, Color.Hex("#2F5D46"), caps: false);
        mb.Cylinder(new Vector3(0, 0.82f, 0), 0.3f, 0.08f, 8, Color.Hex("#23483A"));
        return mb.Build("street_bin");
    });

    private static readonly Lazy<Mesh> BollardMesh = new(() =>
    {
        var mb = new MeshBuilder();
        mb.Cylinder(Vector3.Zero, 0.09f, 0.72f, 6, Color.Hex("#3A3F47"), caps: false);
        mb.Cylinder(new Vector3(0, 0.72f, 0), 0.095f, 0.1f, 6, Color.Hex("#E8E4D8"), caps: false);
        mb.Cylinder(new Vector3(0, 0.82f, 0), 0.09f, 0.08f, 6, Color.Hex("#3A3F47"));
        return mb.Build("street_bollard");
    });

    private static readonly Lazy<Mesh> SignMesh = new(() =>
    {
        var mb = new MeshBuilder();
        mb.Cylinder(Vector3.Zero, 0.04f, SignHeight, 6, Color.Hex("#8A939C"), caps: false);
        // A blue plate facing the road (+Z), white edged.
        mb.Box(new Vector3(0, SignHeight - 0.3f, 0.05f), new Vector3(0.64f, 0.44f, 0.04f), Color.Hex("#F4F1EA"));
        mb.Box(new Vector3(0, SignHeight - 0.3f, 0.075f), new Vector3(0.58f, 0.38f, 0.01f), Color.Hex("#2F6FB3"));
        return mb.Build("street_sign");
    });

    /// <summary>The lamp's head over the road, along +Z from the top of its post.</summary>
    internal static readonly Lazy<Mesh> LampHead = new(() =>
    {
        var mb = new MeshBuilder();
        OpenBox(mb, new Vector3(0, LampFade.HeadHeight, 0.7f), new Vector3(0.45f, 0.16f, 1.55f), Color.White);
        return mb.Build("map_lamp_head_piece");
    });

    internal static Mesh MeshOf(FurnitureKind kind) => kind switch
    {
        FurnitureKind.Bin => BinMesh.Value,
        FurnitureKind.Bollard => BollardMesh.Value,
        FurnitureKind.Sign => SignMesh.Value,
        _ => LampFade.PostMesh,
    };
}
