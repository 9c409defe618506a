using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Level.Play;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Game.Art;

/// <summary>
/// Builds a 12 m city bus as child objects when it is created: the body in the paint material, glass,
/// trim, lights and separate wheels named Wheel_FL, Wheel_FR, Wheel_RL and Wheel_RR (with twin rear
/// tyres also Wheel_RL_Inner and Wheel_RR_Inner), each turning about its own x axis. The object's
/// origin is on the ground under the middle of the bus; it faces +Z, so its left side is +X and its
/// right side, where the doors are, -X. The side windows are tinted glass over a cabin with a floor
/// and rows of seats; <see cref="Seats"/> are the places where seated passengers show through them.
/// </summary>
public sealed class BusModel : Behaviour
{
    /// <summary>Triangles of the whole bus with every seat taken: body, glass, cabin, trim, mirrors and wipers, lamps, six wheels, eight passengers and the driver.</summary>
    public const int TriangleBudget = 3800;

    public const float Length = 12f;
    public const float Width = 2.55f;
    public const float BodyHeight = 2.9f;
    public const float BodyBottom = 0.3f;
    public const float WheelRadius = 0.5f;
    public const float WheelWidth = 0.32f;
    public const float FrontAxleZ = 3.2f;
    public const float RearAxleZ = -2.8f;

    /// <summary>Axle distances from the front of the body, in metres (the paints draw wheel arches there).</summary>
    public static readonly float[] AxlesFromFront = [Length / 2 - FrontAxleZ, Length / 2 - RearAxleZ];

    /// <summary>The body's paint: a material whose texture is one of the bus paints.</summary>
    public Material paint = null!;

    /// <summary>Twin tyres on the rear axle: six wheels instead of four.</summary>
    public bool twinRear;

    /// <summary>How many passengers sit in the seat places when the bus is built (0 to <see cref="Seats"/>.Length).</summary>
    [Range(0, 100)]
    public int seated;

    /// <summary>Picks the seated passengers' looks: each seat's person comes from this and the seat's number.</summary>
    public int seatSeed = 1;

    /// <summary>A driver at the wheel, seen through the windscreen and the left front window.</summary>
    public bool driver = true;

    /// <summary>Where the driver sits (as a seat place), behind the left half of the windscreen.</summary>
    public static readonly Vector3 DriverSeat = new(0.7f, FloorY, Length / 2 - 1.05f);

    /// <summary>Height of the cabin floor above the ground.</summary>
    public const float FloorY = 0.68f;

    /// <summary>
    /// The seat places, window seats in rows down both sides: where a seated figure's origin goes (on the
    /// floor under its hips, see <see cref="SkinnedMeshRenderer.seated"/>) and its facing as a yaw in
    /// degrees (0 is the bus's forward). Heads and shoulders show through the side windows.
    /// </summary>
    public static readonly (Vector3 Position, float Yaw)[] Seats =
    [
        (new Vector3(0.68f, FloorY, 3.55f), 0),
        (new Vector3(-0.68f, FloorY, 1.0f), 0),
        (new Vector3(0.68f, FloorY, 2.15f), 0),
        (new Vector3(-0.68f, FloorY, -1.05f), 0),
        (new Vector3(0.68f, FloorY, 0.7f), 0),
        (new Vector3(-0.68f, FloorY, -2.25f), 0),
        (new Vector3(0.68f, FloorY, -3.65f), 0),
        (new Vector3(-0.68f, FloorY, -3.7f), 0),
    ];

    /// <summary>The middle of the front door's opening on the right side (-X), on the ground beside the body.</summary>
    public static readonly Vector3 FrontDoor = DoorAt(0);

    /// <summary>The middle of the second door on the right side (-X), on the ground beside the body.</summary>
    public static readonly Vector3 MiddleDoor = DoorAt(1);

    private static Vector3 DoorAt(int i) =>
        new(-Width / 2, 0, Length / 2 - (BusPaint.Doors[i] + BusPaint.DoorWidth / 2f) * Length / BusPaint.Size);

    private GameObject[]? _passengers;
    private GameObject _brakeLights = null!;
    private EasedHalt? _halt;
    private GameObject _reverseLights = null!;
    private VehicleController? _controller;

    /// <summary>The brake lights are lit: a pedal is braking the bus (the brake, or the throttle while reversing).</summary>
    public bool BrakeLightsOn => _brakeLights.ActiveSelf;

    /// <summary>The reversing lights are lit: the gearbox is in reverse.</summary>
    public bool ReverseLightsOn => _reverseLights.ActiveSelf;

    // A bus in the menu has no controller and shows its lamps unlit.
    protected override void Start()
    {
        _controller = GetComponent<VehicleController>();
        _halt = GetComponent<EasedHalt>();
    }

    protected override void LateUpdate()
    {
        var sim = _controller != null && _controller.IsAlive ? _controller.Sim : null;
        bool braking = false, reversing = false;
        if (sim != null)
        {
            var input = _controller!.LastInput;
            reversing = sim.Reversing;
            braking = (reversing ? input.Throttle : input.Brake) > 0.05f;
        }
        // A stop bringing the bus to rest brakes as a driver would.
        if (_halt != null && _halt.Halting) braking = true;
        if (_brakeLights.ActiveSelf != braking) _brakeLights.SetActive(braking);
        if (_reverseLights.ActiveSelf != reversing) _reverseLights.SetActive(reversing);
    }

    protected override void Awake()
    {
        Part("Body", "bus_body", paint);
        Part("Glass", "bus_glass", Material.Get("bus_glass"));
        // The cabin shows through tinted glass only from near by.
        Part("Cabin", "bus_interior", Material.Get("bus_interior")).GetComponent<MeshRenderer>()!.drawDistance = 150f;
        // One pane per side, so the far one is drawn before the near one.
        Part("WindowsLeft", "bus_windows_left", Material.Get("bus_windows"));
        Part("WindowsRight", "bus_windows_right", Material.Get("bus_windows"));
        Part("Trim", "bus_trim", Material.Get("bus_trim"));
        Part("Fittings", "bus_fittings", Material.Get("bus_trim"));
        Part("Headlights", "bus_headlights", Material.Get("bus_light"));
        Part("Taillights", "bus_taillights", Material.Get("bus_taillight"));
        Part("RearLamps", "bus_rear_lamps", Material.Get("bus_lamp_off"));
        _brakeLights = Part("BrakeLights", "bus_brake_lights", Material.Get("bus_lamp_on"));
        _brakeLights.SetActive(false);
        _reverseLights = Part("ReverseLights", "bus_reverse_lights", Material.Get("bus_lamp_on"));
        _reverseLights.SetActive(false);
        Part("Board", "bus_board", Material.Get("bus_board"));

        float outer = Width / 2 - WheelWidth / 2;
        Wheel("Wheel_FL", "bus_wheel_left", new Vector3(outer, WheelRadius, FrontAxleZ));
        Wheel("Wheel_FR", "bus_wheel_right", new Vector3(-outer, WheelRadius, FrontAxleZ));
        Wheel("Wheel_RL", "bus_wheel_left", new Vector3(outer, WheelRadius, RearAxleZ));
        Wheel("Wheel_RR", "bus_wheel_right", new Vector3(-outer, WheelRadius, RearAxleZ));
        if (twinRear)
        {
            float inner = outer - WheelWidth - 0.03f;
            Wheel("Wheel_RL_Inner", "bus_wheel_left", new Vector3(inner, WheelRadius, RearAxleZ));
            Wheel("Wheel_RR_Inner", "bus_wheel_right", new Vector3(-inner, WheelRadius, RearAxleZ));
        }
        if (seated > 0) ShowSeated(seated);
        if (driver)
        {
            var go = GameObject.Create("Driver", GameObject, active: false);
            go.Transform.LocalPosition = DriverSeat;
            var f = go.AddComponent<SkinnedMeshRenderer>();
            f.seated = true;
            f.shirt = Color.Hex("#E8E4DA");
            f.trousers = Color.Hex("#2B2D42");
            f.hairStyle = SkinnedMeshRenderer.HairStyle.Cap;
            f.hair = Color.Hex("#1B2430");
            go.SetActive(true);
        }
    }

    /// <summary>
    /// Shows this many passengers sitting in the first seat places (the rest empty). The people are made on
    /// first use, one look per seat from <see cref="seatSeed"/>, and kept for later calls.
    /// </summary>
    public void ShowSeated(int count)
    {
        count = Math.Clamp(count, 0, Seats.Length);
        if (_passengers == null)
        {
            if (count == 0) return;
            _passengers = new GameObject[Seats.Length];
            for (int i = 0; i < Seats.Length; i++)
            {
                var go = GameObject.Create("Seated_" + i, GameObject, active: false);
                go.Transform.LocalPosition = Seats[i].Position;
                go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Seats[i].Yaw * MathF.PI / 180f);
                go.AddComponent<SkinnedMeshRenderer>().seated = true;
                go.AddComponent<PassengerLook>().seed = seatSeed * 97 + i;
                _passengers[i] = go;
            }
        }
        for (int i = 0; i < _passengers.Length; i++)
            if (_passengers[i].ActiveSelf != i < count) _passengers[i].SetActive(i < count);
    }

    private GameObject Part(string name, string mesh, Material material)
    {
        var go = GameObject.Create(name, GameObject);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Assets.Mesh(mesh);
        r.material = material;
        return go;
    }

    private void Wheel(string name, string mesh, Vector3 at) =>
        Part(name, mesh, Material.Get("bus_tyre")).Transform.LocalPosition = at;

    /// <summary>The fixed materials of the bus's parts; code never changes them.</summary>
    internal static void RegisterMaterials()
    {
        Assets.RegisterMaterial("bus_glass", m => m.Color = Color.Hex("#22313F"));
        Assets.RegisterMaterial("bus_trim", _ => { });
        Assets.RegisterMaterial("bus_interior", _ => { });
        // Tinted side glass: the cabin and its passengers show through, darkened.
        Assets.RegisterMaterial("bus_windows", m =>
        {
            m.Color = Color.Hex("#1E2B3660");
            m.Transparent = true;
        });
        Assets.RegisterMaterial("bus_tyre", _ => { });
        // Lamps show their own colour in any light.
        Assets.RegisterMaterial("bus_light", m =>
        {
            m.Color = Color.Hex("#FFF6D8");
            m.Unlit = true;
        });
        Assets.RegisterMaterial("bus_taillight", m =>
        {
            m.Color = Color.Hex("#D42222");
            m.Unlit = true;
        });
        // Unlit lamps: the reversing lenses and the high brake light's housing.
        Assets.RegisterMaterial("bus_lamp_off", _ => { });
        // Lit lamps glow past their edges: their vertices carry the glow's fading alpha.
        Assets.RegisterMaterial("bus_lamp_on", m =>
        {
            m.Unlit = true;
            m.Transparent = true;
        });
        // The lamps' meshes come with their materials: only this bus shows them.
        Assets.RegisterMesh("bus_rear_lamps", RearLampsMesh);
        Assets.RegisterMesh("bus_brake_lights", BrakeLightsMesh);
        Assets.RegisterMesh("bus_reverse_lights", ReverseLightsMesh);
        Assets.RegisterMaterial("bus_board", m =>
        {
            m.Color = Color.Hex("#FFD21F");
            m.Emission = 0.8f;
        });
    }

    // ---- meshes, registered as assets and shared by every bus ----

    private static (Vector2 Min, Vector2 Max) Region((int X, int Y, int W, int H) r) => BusPaint.Uv(r);

    private static readonly float SillY = BusPaint.RowHeight(BusPaint.BandBottom);
    private static readonly float PaneTopY = BusPaint.RowHeight(BusPaint.OpenTop);

    /// <summary>
    /// The painted box, its sides cut open where the panes are. Every piece keeps the texture coordinates
    /// it would have on the whole face, so the paint lines up across the cuts.
    /// </summary>
    internal static Mesh BodyMesh()
    {
        var b = new MeshBuilder();
        var size = new Vector3(Width, BodyHeight, Length);
        var uvs = new (Vector2, Vector2)[]
        {
            (Vector2.Zero, Vector2.Zero), (Vector2.Zero, Vector2.Zero), Region(BusPaint.Roof),
            Region(BusPaint.Roof), Region(BusPaint.Front), Region(BusPaint.Back),
        };
        // Roof, front and back from a box whose sides are left out; the sides are built below.
        var box = new MeshBuilder().Box(new Vector3(0, BodyBottom + BodyHeight / 2, 0), size, Color.White, uvs, bottom: false).Build("box");
        for (int t = 2 * 2; t < box.Indices.Length / 3; t++)
        {
            int i0 = box.Indices[t * 3], i1 = box.Indices[t * 3 + 1], i2 = box.Indices[t * 3 + 2];
            int a = b.AddVertex(box.Positions[i0], box.Normals[i0], box.Uvs[i0], Color.White);
            int c = b.AddVertex(box.Positions[i1], box.Normals[i1], box.Uvs[i1], Color.White);
            int d = b.AddVertex(box.Positions[i2], box.Normals[i2], box.Uvs[i2], Color.White);
            b.Triangle(a, c, d);
        }
        Side(b, left: true);
        Side(b, left: false);
        return b.Build("bus_body");
    }

    /// <summary>A side face: the band under the panes, the band over them and the pillars between.</summary>
    private static void Side(MeshBuilder b, bool left)
    {
        float x = left ? Width / 2 : -Width / 2;
        var (uvMin, uvMax) = Region(left ? BusPaint.LeftSide : BusPaint.RightSide);
        void Piece(float fromFront0, float fromFront1, float y0, float y1)
        {
            float z0 = Length / 2 - fromFront0, z1 = Length / 2 - fromFront1;
            // u runs from the front on the left side and from the back on the right.
            Vector2 Uv(float z, float y)
            {
                float along = (Length / 2 - z) / Length;
                float u = left ? uvMin.X + (uvMax.X - uvMin.X) * along : uvMax.X - (uvMax.X - uvMin.X) * along;
                float v = uvMax.Y - (uvMax.Y - uvMin.Y) * (y - BodyBottom) / BodyHeight;
                return new Vector2(u, v);
            }
            var n = new Vector3(left ? 1 : -1, 0, 0);
            var p0 = new Vector3(x, y0, z0);
            var p1 = new Vector3(x, y0, z1);
            var p2 = new Vector3(x, y1, z1);
            var p3 = new Vector3(x, y1, z0);
            int i0 = b.AddVertex(p0, n, Uv(z0, y0), Color.White);
            int i1 = b.AddVertex(p1, n, Uv(z1, y0), Color.White);
            int i2 = b.AddVertex(p2, n, Uv(z1, y1), Color.White);
            int i3 = b.AddVertex(p3, n, Uv(z0, y1), Color.White);
            // Wound to face outwards on either side.
            if (left)
            {
                b.Triangle(i0, i1, i2);
                b.Triangle(i0, i2, i3);
            }
            else
            {
                b.Triangle(i0, i2, i1);
                b.Triangle(i0, i3, i2);
            }
        }
        Piece(0, Length, BodyBottom, SillY);
        Piece(0, Length, PaneTopY, Top);
        float at = 0;
        foreach (var (from, to) in BusPaint.Panes(kerbSide: !left))
        {
            Piece(at, from, SillY, PaneTopY);
            at = to;
        }
        Piece(at, Length, SillY, PaneTopY);
    }

    /// <summary>The panes of one side, set a little into the body and seen from both sides.</summary>
    internal static Mesh WindowsMesh(bool left)
    {
        var b = new MeshBuilder();
        float x = (left ? 1 : -1) * (Width / 2 - 0.03f);
        float yc = (SillY + PaneTopY) / 2, hy = (PaneTopY - SillY) / 2;
        foreach (var (from, to) in BusPaint.Panes(kerbSide: !left))
        {
            float zc = Length / 2 - (from + to) / 2, hz = (to - from) / 2;
            LowPoly.Panel(b, new Vector3(x, yc, zc), new Vector3(0, 0, hz), new Vector3(0, hy, 0), Vector3.UnitX, Color.White);
        }
        return b.Build(left ? "bus_windows_left" : "bus_windows_right");
    }

    /// <summary>
    /// The cabin seen through the windows: the floor, inside walls with the same openings, a ceiling,
    /// wheel arches, rows of double seats and the driver's seat and wheel.
    /// </summary>
    internal static Mesh InteriorMesh()
    {
        var b = new MeshBuilder();
        var floor = Color.Hex("#4B5058");
        var lower = Color.Hex("#7D8791");
        var upper = Color.Hex("#D5D8DC");
        var ceiling = Color.Hex("#E8EAEC");
        var seat = Color.Hex("#2D4D86");
        var seatTop = Color.Hex("#3C62A6");
        var rail = Color.Hex("#E0B22A");
        float inner = Width / 2 - 0.04f, front = Length / 2 - 0.05f, back = -Length / 2 + 0.05f;
        LowPoly.Quad(b, new Vector3(-inner, FloorY, back), new Vector3(inner, FloorY, back), new Vector3(inner, FloorY, front), new Vector3(-inner, FloorY, front), Vector3.UnitY, floor);
        LowPoly.Quad(b, new Vector3(-inner, Top - 0.08f, back), new Vector3(inner, Top - 0.08f, back), new Vector3(inner, Top - 0.08f, front), new Vector3(-inner, Top - 0.08f, front), -Vector3.UnitY, ceiling);
        LowPoly.Quad(b, new Vector3(-inner, FloorY, front), new Vector3(inner, FloorY, front), new Vector3(inner, Top, front), new Vector3(-inner, Top, front), -Vector3.UnitZ, upper);
        LowPoly.Quad(b, new Vector3(-inner, FloorY, back), new Vector3(inner, FloorY, back), new Vector3(inner, Top, back), new Vector3(-inner, Top, back), Vector3.UnitZ, upper);
        foreach (var left in new[] { true, false })
        {
            float x = left ? inner : -inner;
            var n = new Vector3(left ? -1 : 1, 0, 0);
            void Wall(float fromFront0, float fromFront1, float y0, float y1, Color c)
            {
                float z0 = Length / 2 - fromFront0, z1 = Length / 2 - fromFront1;
                LowPoly.Quad(b, new Vector3(x, y0, z0), new Vector3(x, y0, z1), new Vector3(x, y1, z1), new Vector3(x, y1, z0), n, c);
            }
            Wall(0, Length, FloorY, SillY, lower);
            Wall(0, Length, PaneTopY, Top, upper);
            float at = 0;
            foreach (var (from, to) in BusPaint.Panes(kerbSide: !left))
            {
                Wall(at, from, SillY, PaneTopY, upper);
                at = to;
            }
            Wall(at, Length, SillY, PaneTopY, upper);
            // Wheel arches rise out of the floor by the walls.
            foreach (var z in new[] { FrontAxleZ, RearAxleZ })
                LowPoly.Block(b, new Vector3((left ? 1 : -1) * (inner - 0.22f), (FloorY + 1.08f) / 2, z), new Vector3(0.44f, 1.08f - FloorY, 1.3f), lower);
        }
        // Double seats in rows, the window seat of each a seat place; a yellow grab rail on each back.
        // The cushion meets the thighs of a grown-up of average height.
        const float SeatTop = SkinnedMeshRenderer.SeatHeight * 1.72f / SkinnedMeshRenderer.ModelHeight - 0.02f;
        foreach (var (p, _) in Seats)
        {
            float side = MathF.Sign(p.X);
            var c = new Vector3(side * 0.48f, 0, p.Z);
            LowPoly.Block(b, new Vector3(c.X, FloorY + SeatTop - 0.05f, p.Z + 0.12f), new Vector3(0.88f, 0.1f, 0.46f), seat);
            LowPoly.Block(b, new Vector3(c.X, FloorY + SeatTop + 0.28f, p.Z - 0.16f), new Vector3(0.88f, 0.62f, 0.08f), seat);
            LowPoly.Block(b, new Vector3(c.X, FloorY + SeatTop + 0.61f, p.Z - 0.16f), new Vector3(0.86f, 0.05f, 0.1f), seatTop);
            LowPoly.Block(b, new Vector3(side * 0.05f, FloorY + SeatTop + 0.66f, p.Z - 0.16f), new Vector3(0.04f, 0.04f, 0.04f), rail);
            LowPoly.Block(b, new Vector3(c.X, FloorY + 0.2f, p.Z + 0.12f), new Vector3(0.5f, 0.4f, 0.3f), floor);
        }
        // The driver's seat and wheel, behind the left windscreen corner.
        float dz = DriverSeat.Z + 0.1f;
        LowPoly.Block(b, new Vector3(0.7f, FloorY + 0.37f, dz), new Vector3(0.5f, 0.12f, 0.5f), Color.Hex("#2B2F36"));
        LowPoly.Block(b, new Vector3(0.7f, FloorY + 0.85f, dz - 0.24f), new Vector3(0.5f, 0.8f, 0.1f), Color.Hex("#2B2F36"));
        LowPoly.Block(b, new Vector3(0, FloorY + 0.5f, Length / 2 - 0.3f), new Vector3(Width - 0.2f, 1.0f, 0.4f), Color.Hex("#3A3F47"));
        b.Transform = Matrix4x4.CreateRotationX(0.9f) * Matrix4x4.CreateTranslation(0.7f, FloorY + 1.05f, dz + 0.45f);
        b.Cylinder(Vector3.Zero, 0.22f, 0.04f, 8, Color.Hex("#1B1E22"));
        b.Transform = Matrix4x4.Identity;
        return b.Build("bus_interior");
    }

    private const float Top = BodyBottom + BodyHeight;
    private const float FrontFace = Length / 2;

    internal static Mesh GlassMesh() => new MeshBuilder()
        .Box(new Vector3(0, Top - 1.22f, FrontFace + 0.02f), new Vector3(Width - 0.2f, 1.18f, 0.04f), Color.White, bottom: false)
        .Box(new Vector3(0, Top - 0.82f, -FrontFace - 0.02f), new Vector3(Width - 0.2f, 0.8f, 0.04f), Color.White, bottom: false)
        .Build("bus_glass");

    internal static Mesh TrimMesh()
    {
        var dark = Color.Hex("#2B2F36");
        var roof = Color.Hex("#C9CDD2");
        return new MeshBuilder()
            .Box(new Vector3(0, 0.42f, FrontFace + 0.08f), new Vector3(Width + 0.05f, 0.3f, 0.2f), dark)
            .Box(new Vector3(0, 0.42f, -FrontFace - 0.08f), new Vector3(Width + 0.05f, 0.3f, 0.2f), dark)
            .Box(new Vector3(0, Top + 0.15f, -1.5f), new Vector3(1.7f, 0.3f, 3.2f), roof, bottom: false)
            .Append(DoorFrames())
            .Build("bus_trim");
    }

    /// <summary>The mirrors on their arms and the wipers parked on the windscreen, seen from outside and from the cab.</summary>
    internal static Mesh FittingsMesh() => new MeshBuilder().Append(MirrorHousings()).Append(Wipers()).Build("bus_fittings");

    /// <summary>
    /// The mirrors' glass: its middle, its size and the way it faces (back, turned to the driver's eye).
    /// The driver's mirror stands off the left front corner, seen through his window; the kerb-side one
    /// hangs on an arm from the roof before the windscreen's right corner.
    /// </summary>
    public static readonly (Vector3 Centre, Vector2 Size, Vector3 Facing)[] Mirrors =
    [
        (new Vector3(1.52f, 2.25f, FrontFace - 0.05f), new Vector2(0.17f, 0.3f), Vector3.Normalize(new Vector3(-0.35f, 0, -1))),
        (new Vector3(-1.1f, 2.5f, FrontFace + 0.6f), new Vector2(0.22f, 0.3f), Vector3.Normalize(new Vector3(0.4f, -0.04f, -1))),
    ];

    /// <summary>The mirrors' housings on their arms; the glass is the cab's.</summary>
    private static MeshBuilder MirrorHousings()
    {
        var b = new MeshBuilder();
        var dark = Color.Hex("#1B1E22");
        var (l, lSize, _) = Mirrors[0];
        LowPoly.Beam(b, new Vector3(Width / 2 - 0.02f, l.Y + 0.12f, FrontFace - 0.15f), l + new Vector3(-lSize.X / 2, 0.12f, 0.03f), new Vector2(0.035f, 0.035f), dark);
        LowPoly.Beam(b, new Vector3(Width / 2 - 0.02f, l.Y - 0.12f, FrontFace - 0.15f), l + new Vector3(-lSize.X / 2, -0.12f, 0.03f), new Vector2(0.03f, 0.03f), dark);
        var (r, rSize, _) = Mirrors[1];
        LowPoly.Beam(b, new Vector3(r.X - 0.05f, Top - 0.02f, FrontFace - 0.05f), new Vector3(r.X - 0.02f, Top + 0.04f, FrontFace + 0.2f), new Vector2(0.04f, 0.04f), dark);
        LowPoly.Beam(b, new Vector3(r.X - 0.02f, Top + 0.04f, FrontFace + 0.2f), r + new Vector3(0, rSize.Y / 2 + 0.01f, 0.03f), new Vector2(0.04f, 0.04f), dark);
        foreach (var (c, size, facing) in Mirrors)
        {
            b.Transform = Matrix4x4.CreateFromQuaternion(Transform.LookRotation(-facing, Vector3.UnitY)) * Matrix4x4.CreateTranslation(c);
            LowPoly.Block(b, new Vector3(0, 0, 0.035f), new Vector3(size.X + 0.04f, size.Y + 0.04f, 0.07f), dark);
            b.Transform = Matrix4x4.Identity;
        }
        return b;
    }

    /// <summary>The two wipers parked low on the windscreen, where the driver sees them over the dashboard.</summary>
    private static MeshBuilder Wipers()
    {
        var b = new MeshBuilder();
        var rubber = Color.Hex("#15181C");
        float z = FrontFace + 0.06f;
        float y = BusCab.DeckY;
        foreach (var (pivot, tip) in (ReadOnlySpan<(Vector2, Vector2)>)[(new(1.0f, y - 0.01f), new(0.08f, y + 0.05f)), (new(-0.02f, y - 0.01f), new(-0.98f, y + 0.05f))])
        {
            var p = new Vector3(pivot.X, pivot.Y, z);
            var t = new Vector3(tip.X, tip.Y, z);
            LowPoly.Beam(b, p, t, new Vector2(0.018f, 0.014f), rubber);
            // The blade along the arm, a little under it, and the arm's hub.
            LowPoly.Beam(b, Vector3.Lerp(p, t, 0.12f) + new Vector3(0, -0.018f, 0.01f), t + new Vector3(0, -0.018f, 0.01f), new Vector2(0.012f, 0.03f), rubber.Shade(0.08f));
            LowPoly.Block(b, p, new Vector3(0.05f, 0.05f, 0.03f), rubber);
        }
        return b;
    }

    /// <summary>Rubber frames round the doors on the right side, a seal down the middle and a step light below.</summary>
    private static MeshBuilder DoorFrames()
    {
        var b = new MeshBuilder();
        var rubber = Color.Hex("#1B1E22");
        float x = -Width / 2 - 0.015f;
        float bottom = BodyBottom + 0.08f, top = BusPaint.RowHeight(BusPaint.BandTop) + 0.02f;
        float w = BusPaint.DoorWidth * Length / BusPaint.Size;
        foreach (var door in new[] { FrontDoor, MiddleDoor })
        {
            float z = door.Z;
            LowPoly.Block(b, new Vector3(x, (bottom + top) / 2, z + w / 2), new Vector3(0.03f, top - bottom, 0.06f), rubber);
            LowPoly.Block(b, new Vector3(x, (bottom + top) / 2, z - w / 2), new Vector3(0.03f, top - bottom, 0.06f), rubber);
            LowPoly.Block(b, new Vector3(x, top, z), new Vector3(0.03f, 0.06f, w + 0.06f), rubber);
            LowPoly.Block(b, new Vector3(x, (bottom + top) / 2, z), new Vector3(0.03f, top - bottom, 0.03f), rubber);
            LowPoly.Block(b, new Vector3(x - 0.01f, BodyBottom + 0.03f, z), new Vector3(0.04f, 0.05f, w - 0.1f), Color.Hex("#F2B705"));
        }
        return b;
    }

    internal static Mesh HeadlightMesh() => new MeshBuilder()
        .Box(new Vector3(0.95f, 0.8f, FrontFace + 0.02f), new Vector3(0.45f, 0.22f, 0.04f), Color.White, bottom: false)
        .Box(new Vector3(-0.95f, 0.8f, FrontFace + 0.02f), new Vector3(0.45f, 0.22f, 0.04f), Color.White, bottom: false)
        .Build("bus_headlights");

    internal static Mesh TaillightMesh() => new MeshBuilder()
        .Box(new Vector3(1.05f, 1.1f, -FrontFace - 0.02f), new Vector3(0.3f, 0.4f, 0.04f), Color.White, bottom: false)
        .Box(new Vector3(-1.05f, 1.1f, -FrontFace - 0.02f), new Vector3(0.3f, 0.4f, 0.04f), Color.White, bottom: false)
        .Build("bus_taillights");

    private static readonly Vector3[] TailLamps = [new(1.05f, 1.1f, 0), new(-1.05f, 1.1f, 0)];
    private static readonly Vector3[] ReverseLamps = [new(1.05f, 0.74f, 0), new(-1.05f, 0.74f, 0)];
    private static readonly Vector3 HighBrakeLamp = new(0, Top - 0.14f, 0);

    /// <summary>The reversing lamps' clear lenses under the tail lights and the housing of the high brake light over the rear window.</summary>
    internal static Mesh RearLampsMesh()
    {
        var b = new MeshBuilder();
        foreach (var p in ReverseLamps) Lens(b, p, new Vector2(0.3f, 0.14f), 0.005f, Color.Hex("#C9CED4"));
        Lens(b, HighBrakeLamp, new Vector2(0.8f, 0.1f), 0.005f, Color.Hex("#4A1A1A"));
        return b.Build("bus_rear_lamps");
    }

    /// <summary>The lit brake lamps over the tail lights and the high one, each in a soft red glow.</summary>
    internal static Mesh BrakeLightsMesh()
    {
        var b = new MeshBuilder();
        var lamp = Color.Hex("#FF3B2E");
        foreach (var p in TailLamps)
        {
            // Over the tail lamp's face, which stands 4 cm out of the body.
            Lens(b, p, new Vector2(0.34f, 0.44f), 0.045f, lamp);
            Glow(b, p, new Vector2(0.55f, 0.6f), 0.008f, lamp);
        }
        Lens(b, HighBrakeLamp, new Vector2(0.82f, 0.12f), 0.012f, lamp);
        Glow(b, HighBrakeLamp, new Vector2(0.75f, 0.22f), 0.008f, lamp);
        return b.Build("bus_brake_lights");
    }

    /// <summary>The lit reversing lamps, white in a pale glow.</summary>
    internal static Mesh ReverseLightsMesh()
    {
        var b = new MeshBuilder();
        foreach (var p in ReverseLamps)
        {
            Lens(b, p, new Vector2(0.32f, 0.16f), 0.012f, Color.Hex("#FFFFFF"));
            Glow(b, p, new Vector2(0.4f, 0.26f), 0.008f, Color.Hex("#FFF8E8"));
        }
        return b.Build("bus_reverse_lights");
    }

    /// <summary>A lamp's face: a rectangle on the back of the bus, <paramref name="standOff"/> metres off it, facing backwards (-Z).</summary>
    private static void Lens(MeshBuilder b, Vector3 centre, Vector2 size, float standOff, Color colour)
    {
        float z = -FrontFace - standOff, hx = size.X / 2, hy = size.Y / 2;
        // Counter-clockwise seen from behind the bus, where +X is on the right.
        b.Quad(new Vector3(centre.X + hx, centre.Y - hy, z), new Vector3(centre.X - hx, centre.Y - hy, z),
            new Vector3(centre.X - hx, centre.Y + hy, z), new Vector3(centre.X + hx, centre.Y + hy, z), colour);
    }

    /// <summary>A flat oval facing backwards (-Z), opaque in the middle and fading to nothing at its rim.</summary>
    private static void Glow(MeshBuilder b, Vector3 centre, Vector2 radius, float standOff, Color colour)
    {
        const int sides = 10;
        var back = -Vector3.UnitZ;
        var at = centre with { Z = -FrontFace - standOff };
        int c = b.AddVertex(at, back, Vector2.Zero, colour.WithAlpha(0.55f));
        int first = -1, prev = -1;
        for (int i = 0; i <= sides; i++)
        {
            int v;
            if (i == sides) v = first;
            else
            {
                var a = i * MathF.Tau / sides;
                v = b.AddVertex(at + new Vector3(MathF.Cos(a) * radius.X, MathF.Sin(a) * radius.Y, 0), back, Vector2.Zero, colour.WithAlpha(0f));
                if (i == 0) first = v;
            }
            // Counter-clockwise seen from behind the bus.
            if (prev >= 0) b.Triangle(c, v, prev);
            prev = v;
        }
    }

    internal static Mesh BoardMesh() => new MeshBuilder()
        .Box(new Vector3(0, Top - 0.3f, FrontFace + 0.02f), new Vector3(Width - 0.45f, 0.36f, 0.03f), Color.White, bottom: false)
        .Build("bus_board");

    /// <summary>A tyre with its hub on the outer side (+X for the left wheels, -X for the right) and a bar across the hub, so a turn shows.</summary>
    internal static Mesh WheelMesh(bool left)
    {
        var b = new MeshBuilder
        {
            // Built along +Y, turned so the axle lies along x.
            Transform = Matrix4x4.CreateRotationZ(left ? -MathF.PI / 2 : MathF.PI / 2),
        };
        b.Cylinder(new Vector3(0, -WheelWidth / 2, 0), WheelRadius, WheelWidth, 14, Color.Hex("#1E2226"));
        b.Disc(new Vector3(0, WheelWidth / 2 + 0.005f, 0), 0.3f, 14, Color.Hex("#9AA3AD"));
        b.Box(new Vector3(0, WheelWidth / 2 + 0.012f, 0), new Vector3(0.5f, 0.012f, 0.09f), Color.Hex("#3A4048"), bottom: false);
        return b.Build(left ? "bus_wheel_left" : "bus_wheel_right");
    }
}
