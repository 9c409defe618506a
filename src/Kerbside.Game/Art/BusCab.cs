using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Level;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Game.Art;

/// <summary>
/// The driver's cab, seen from the driver's seat: the dashboard with its speed and engine dials, a
/// steering wheel that turns with the steering, the windscreen's frame and pillars, the cab door at the
/// driver's right and the glass of the two mirrors, painted; the wipers and the mirrors' housings are the
/// bus's own (see <see cref="BusModel"/>), seen from outside as well. Built as child objects of the
/// bus, all hidden until the driving camera sits in the cab; while it does, the parts of the bus that
/// would stand in the driver's eye (the driver, the windscreen's outside, the cabin behind) are hidden.
/// Positions are in the bus's space: origin on the ground under its middle, +Z forward, +X to the left.
/// </summary>
public sealed class BusCab : Behaviour
{
    /// <summary>Triangles of the whole cab, wheel, needles and mirror glass included, and of the bus's fittings (mirror housings, wipers) it adds.</summary>
    public const int TriangleBudget = 2500;

    /// <summary>The driver's eye: behind the left half of the windscreen, 2.3 m above the road.</summary>
    public static readonly Vector3 Eye = new(0.64f, 2.3f, 4.8f);

    /// <summary>Degrees the wheel turns at full lock either way.</summary>
    public const float WheelTurn = 240f;

    /// <summary>The middle of the steering wheel, in front of the driver.</summary>
    public static readonly Vector3 WheelCentre = new(0.64f, 1.93f, 5.25f);

    /// <summary>Degrees the column points down from the horizontal: a bus's wheel lies nearly flat.</summary>
    public const float ColumnDown = 55f;

    /// <summary>The instrument face's middle and its lean back towards the driver, degrees.</summary>
    public static readonly Vector3 FaceCentre = new(0.64f, 1.86f, 5.68f);
    public const float FaceLean = 30f;
    public const float FaceWidth = 0.46f;
    public const float FaceHeight = 0.2f;

    /// <summary>The dials' centres on the face, in metres from its middle (+X to the driver's left); the face texture is laid out to match.</summary>
    public static readonly Vector2 SpeedDial = new(0.11f, 0.005f);
    public static readonly Vector2 RpmDial = new(-0.12f, 0.005f);
    public const float SpeedRadius = 0.085f;
    public const float RpmRadius = 0.065f;

    /// <summary>The top of the speed dial, km/h, as the HUD's dial has it.</summary>
    public const float MaxKmh = 100f;

    /// <summary>The engine's governed revs stand where the engine dial's red begins, this far up its scale.</summary>
    public const float RedlineAt = 5f / 6f;

    /// <summary>The bus whose steering and speed the cab shows; when unset, the one on this object.</summary>
    public VehicleController? controller;

    /// <summary>Parts of the bus hidden while the eye is in the cab, by name.</summary>
    public string[] hideInCab = ["Driver", "Glass", "Cabin"];

    private GameObject _root = null!;
    private Transform _wheel = null!, _speedNeedle = null!, _rpmNeedle = null!;
    private GameObject?[] _hidden = [];
    private bool _hiddenFound;

    /// <summary>True while the cab is shown (the eye is in the driver's seat).</summary>
    public bool Shown { get; private set; }

    /// <summary>The wheel's turn in degrees, positive clockwise as the driver sees it (steering right).</summary>
    public float WheelAngle { get; private set; }

    /// <summary>The speed needle's angle, degrees clockwise from straight up.</summary>
    public float SpeedNeedleAngle { get; private set; }

    public GameObject Root => _root;

    protected override void Awake()
    {
        _root = GameObject.Create("Cab", GameObject, active: false);
        Part("CabShell", "bus_cab", "bus_cab");
        Part("CabDials", "bus_cab_face", "bus_cab_face");
        Part("CabMirrors", "bus_cab_mirrors", "bus_cab_mirror");
        Part("CabDoorGlass", "bus_cab_glass", "bus_windows");
        _wheel = Part("CabWheel", "bus_cab_wheel", "bus_cab").Transform;
        _wheel.LocalPosition = WheelCentre;
        _wheel.LocalRotation = ColumnTilt;
        _speedNeedle = Needle("CabSpeedNeedle", SpeedDial, SpeedRadius);
        _rpmNeedle = Needle("CabRpmNeedle", RpmDial, RpmRadius);
        Pose(0, 0, 0);
    }

    protected override void Start()
    {
        controller ??= GetComponent<VehicleController>();
    }

    /// <summary>Shows the cab and hides what would stand in the driver's eye, or the other way round.</summary>
    public void Show(bool on)
    {
        if (on == Shown) return;
        Shown = on;
        if (!_hiddenFound)
        {
            _hiddenFound = true;
            _hidden = new GameObject?[hideInCab.Length];
            for (int i = 0; i < hideInCab.Length; i++) _hidden[i] = GameObject.FindChild(hideInCab[i]);
        }
        for (int i = 0; i < _hidden.Length; i++)
            if (_hidden[i] is { IsDestroyed: false } h) h.SetActive(!on);
        _root.SetActive(on);
        if (on) LateUpdate();
    }

    protected override void LateUpdate()
    {
        if (!Shown) return;
        var sim = controller != null && controller.IsAlive ? controller.Sim : null;
        if (sim == null) Pose(0, 0, 0);
        else Pose(sim.Steer, sim.SpeedKmh, sim.EngineRpm / MathF.Max(1f, sim.Parameters.maxRpm) * RedlineAt);
    }

    /// <summary>Turns the wheel and the needles: the steering -1 to 1, the speed, and the revs as a share of the engine dial.</summary>
    private void Pose(float steer, float kmh, float revs)
    {
        WheelAngle = Math.Clamp(steer, -1f, 1f) * WheelTurn;
        _wheel.LocalRotation = ColumnTilt * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, WheelAngle * Deg);
        SpeedNeedleAngle = -Speedometer.HalfSweep + 2f * Speedometer.HalfSweep * Math.Clamp(kmh / MaxKmh, 0f, 1f);
        _speedNeedle.LocalRotation = FaceTilt * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, SpeedNeedleAngle * Deg);
        float rpmAngle = -Speedometer.HalfSweep + 2f * Speedometer.HalfSweep * Math.Clamp(revs, 0f, 1f);
        _rpmNeedle.LocalRotation = FaceTilt * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rpmAngle * Deg);
    }

    private GameObject Part(string name, string mesh, string material)
    {
        var go = GameObject.Create(name, _root);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Assets.Mesh(mesh);
        r.material = Material.Get(material);
        return go;
    }

    private Transform Needle(string name, Vector2 onFace, float radius)
    {
        var t = Part(name, radius > RpmRadius ? "bus_cab_needle" : "bus_cab_needle_small", "bus_cab_needle").Transform;
        t.LocalPosition = OnFace(onFace, -0.006f);
        return t;
    }

    private const float Deg = MathF.PI / 180f;

    /// <summary>The wheel's frame: its local +Z down the column, away from the driver.</summary>
    public static Quaternion ColumnTilt => Quaternion.CreateFromAxisAngle(Vector3.UnitX, ColumnDown * Deg);

    /// <summary>The instrument face's frame: +Z into the face, +Y up along it.</summary>
    public static Quaternion FaceTilt => Quaternion.CreateFromAxisAngle(Vector3.UnitX, FaceLean * Deg);

    /// <summary>A point on the instrument face (+X to the driver's left), <paramref name="out"/> metres off it towards the driver when negative.</summary>
    public static Vector3 OnFace(Vector2 p, float @out = 0) =>
        FaceCentre + Vector3.Transform(new Vector3(p.X, p.Y, @out), FaceTilt);

    // ---- meshes and materials, registered as assets ----

    internal static void Register()
    {
        Assets.RegisterMesh("bus_cab", ShellMesh);
        Assets.RegisterMesh("bus_cab_wheel", WheelMesh);
        Assets.RegisterMesh("bus_cab_face", FaceMesh);
        Assets.RegisterMesh("bus_cab_needle", () => NeedleMesh("bus_cab_needle", SpeedRadius));
        Assets.RegisterMesh("bus_cab_needle_small", () => NeedleMesh("bus_cab_needle_small", RpmRadius));
        Assets.RegisterMesh("bus_cab_mirrors", MirrorsMesh);
        Assets.RegisterMesh("bus_cab_glass", DoorGlassMesh);
        Assets.RegisterTexture("bus_cab_face", CabArt.Face);
        Assets.RegisterTexture("bus_cab_mirror", CabArt.MirrorGlass);
        Assets.RegisterMaterial("bus_cab", _ => { });
        // Backlit dials read in any light.
        Assets.RegisterMaterial("bus_cab_face", m =>
        {
            m.MainTexture = Assets.Texture("bus_cab_face");
            m.Unlit = true;
        });
        Assets.RegisterMaterial("bus_cab_needle", m => m.Unlit = true);
        Assets.RegisterMaterial("bus_cab_mirror", m =>
        {
            m.MainTexture = Assets.Texture("bus_cab_mirror");
            m.Unlit = true;
        });
    }

    private static readonly Color Dash = Color.Hex("#39424D");
    private static readonly Color Hood = Color.Hex("#252C34");
    private static readonly Color PillarDark = Color.Hex("#4C5560");
    private static readonly Color Rubber = Color.Hex("#15181C");
    private static readonly Color Panel = Color.Hex("#C9CED4");
    private static readonly Color PanelLow = Color.Hex("#7D8791");
    private static readonly Color Header = Color.Hex("#4A515B");
    private static readonly Color Accent = Color.Hex("#F2B705");

    private const float Top = BusModel.BodyBottom + BusModel.BodyHeight;
    private const float Front = BusModel.Length / 2;
    private const float Inner = BusModel.Width / 2 - 0.04f;

    /// <summary>The windscreen's opening, as the outside glass has it.</summary>
    public const float ScreenBottom = Top - 1.22f - 0.59f, ScreenTop = Top - 1.22f + 0.59f, ScreenHalf = (BusModel.Width - 0.2f) / 2;

    /// <summary>Where the dashboard meets the windscreen: the top of its deck.</summary>
    public const float DeckY = 1.7f;

    /// <summary>Everything of the cab that does not move, in one mesh.</summary>
    internal static Mesh ShellMesh()
    {
        var b = new MeshBuilder();
        float z = Front - 0.04f;
        var back = -Vector3.UnitZ;

        // The front wall round the windscreen: the header above it, the strips at its sides, all facing the driver.
        LowPoly.Quad(b, new Vector3(-Inner, ScreenTop, z), new Vector3(Inner, ScreenTop, z), new Vector3(Inner, Top, z), new Vector3(-Inner, Top, z), back, Header);
        LowPoly.Quad(b, new Vector3(ScreenHalf, DeckY, z), new Vector3(Inner, DeckY, z), new Vector3(Inner, ScreenTop, z), new Vector3(ScreenHalf, ScreenTop, z), back, PillarDark);
        LowPoly.Quad(b, new Vector3(-Inner, DeckY, z), new Vector3(-ScreenHalf, DeckY, z), new Vector3(-ScreenHalf, ScreenTop, z), new Vector3(-Inner, ScreenTop, z), back, PillarDark);
        // The rubber round the glass.
        LowPoly.Block(b, new Vector3(0, ScreenTop - 0.015f, z - 0.01f), new Vector3(ScreenHalf * 2, 0.03f, 0.02f), Rubber);
        LowPoly.Block(b, new Vector3(ScreenHalf - 0.015f, (DeckY + ScreenTop) / 2, z - 0.01f), new Vector3(0.03f, ScreenTop - DeckY, 0.02f), Rubber);
        LowPoly.Block(b, new Vector3(-ScreenHalf + 0.015f, (DeckY + ScreenTop) / 2, z - 0.01f), new Vector3(0.03f, ScreenTop - DeckY, 0.02f), Rubber);
        // The destination display's box in the header, and a sun visor before the driver.
        LowPoly.Block(b, new Vector3(-0.05f, (ScreenTop + Top) / 2 + 0.02f, z - 0.17f), new Vector3(1.9f, Top - ScreenTop - 0.04f, 0.34f), Header.Shade(-0.2f));
        Slab(b, new Vector3(0.62f, ScreenTop - 0.04f, z - 0.2f), new Vector3(0.38f, 0.012f, 0.16f), -18f, Hood);

        // The pillars at the front corners, thick and dark as the driver sees them.
        LowPoly.Beam(b, new Vector3(Inner - 0.05f, DeckY, z - 0.05f), new Vector3(Inner - 0.06f, ScreenTop + 0.05f, z - 0.06f), new Vector2(0.11f, 0.09f), PillarDark);
        LowPoly.Beam(b, new Vector3(-Inner + 0.05f, DeckY, z - 0.05f), new Vector3(-Inner + 0.06f, ScreenTop + 0.05f, z - 0.06f), new Vector2(0.11f, 0.09f), PillarDark);

        SideWalls(b);
        Dashboard(b);
        Door(b);
        return b.Build("bus_cab");
    }

    /// <summary>The inside of the side walls beside the cab, round the first panes, so the windows have frames.</summary>
    private static void SideWalls(MeshBuilder b)
    {
        float sill = BusPaint.RowHeight(BusPaint.BandBottom), paneTop = BusPaint.RowHeight(BusPaint.OpenTop);
        const float Reach = 2.2f;
        foreach (var left in (ReadOnlySpan<bool>)[true, false])
        {
            float x = left ? Inner : -Inner;
            var n = new Vector3(left ? -1 : 1, 0, 0);
            void Wall(float z0, float z1, float y0, float y1, Color c) =>
                LowPoly.Quad(b, new Vector3(x, y0, z0), new Vector3(x, y0, z1), new Vector3(x, y1, z1), new Vector3(x, y1, z0), n, c);
            float front = Front - 0.04f, back = Front - Reach;
            Wall(back, front, BusModel.FloorY, sill, PanelLow);
            Wall(back, front, paneTop, Top, Panel);
            var (from, to) = BusPaint.Panes(kerbSide: !left)[0];
            if (left)
            {
                // The driver's window: a frame, and the bar where its front part slides.
                Wall(Front - from, front, sill, paneTop, PillarDark);
                Wall(back, Front - to, sill, paneTop, PillarDark);
                float mid = Front - (from + to) * 0.42f;
                LowPoly.Block(b, new Vector3(x - 0.02f, (sill + paneTop) / 2, mid), new Vector3(0.04f, paneTop - sill, 0.035f), Rubber);
                LowPoly.Block(b, new Vector3(x - 0.03f, sill + 0.02f, (Front - from + Front - to) / 2), new Vector3(0.06f, 0.04f, to - from), Rubber);
            }
            else Wall(back, front, sill, paneTop, Panel);
        }
    }

    /// <summary>The deck across the front, the hood over the instruments, the column and a console of switches.</summary>
    private static void Dashboard(MeshBuilder b)
    {
        // The deck: its top meets the windscreen and falls to the knee panel, across the width.
        ReadOnlySpan<Vector2> deck = [new(Front - 0.04f, 0.9f), new(Front - 0.04f, DeckY), new(Front - 0.5f, DeckY + 0.05f), new(Front - 0.72f, 1.42f), new(Front - 0.72f, 0.9f)];
        LowPoly.Prism(b, deck, Inner, Inner, Dash, bottom: false);
        // The hood over the instruments, before the driver: its face leans back to the eye.
        var face = FaceCentre;
        float lean = FaceLean * Deg;
        var up = new Vector3(0, MathF.Cos(lean), MathF.Sin(lean));
        var faceTop = face + up * (FaceHeight / 2 + 0.03f);
        var faceBottom = face - up * (FaceHeight / 2 + 0.03f);
        // Its front edge just behind the dials' face, so the face shows whole.
        var inward = Vector3.Transform(Vector3.UnitZ, FaceTilt) * 0.012f;
        var a = faceBottom + inward;
        var top = faceTop + inward;
        ReadOnlySpan<Vector2> hood =
        [
            new(a.Z, a.Y), new(top.Z, top.Y), new(top.Z + 0.08f, top.Y + 0.035f),
            new(Front - 0.15f, DeckY + 0.15f), new(a.Z + 0.15f, DeckY - 0.1f),
        ];
        LowPoly.Prism(b, hood, FaceWidth / 2 + 0.05f, FaceWidth / 2 + 0.03f, Hood, face.X, bottom: false);
        // The face's dark surround (the dials' texture sits just before it).
        Slab(b, face + Vector3.Transform(new Vector3(0, 0, 0.004f), FaceTilt), new Vector3(FaceWidth + 0.04f, FaceHeight + 0.04f, 0.004f), FaceLean, Rubber);

        // The column from the wheel's hub down into the dash.
        var tilt = ColumnTilt;
        var down = Vector3.Transform(Vector3.UnitZ, tilt);
        LowPoly.Beam(b, WheelCentre + down * 0.05f, WheelCentre + down * 0.42f, new Vector2(0.08f, 0.08f), Hood);
        // A shroud round the column under the wheel, with the stalks.
        LowPoly.Beam(b, WheelCentre + down * 0.14f + new Vector3(0.03f, 0, 0), WheelCentre + down * 0.14f + new Vector3(0.2f, -0.02f, 0), new Vector2(0.025f, 0.02f), Rubber);
        LowPoly.Beam(b, WheelCentre + down * 0.14f - new Vector3(0.03f, 0, 0), WheelCentre + down * 0.14f - new Vector3(0.2f, 0.02f, 0), new Vector2(0.025f, 0.02f), Rubber);

        // The switch console to the driver's right, sloping up to the deck, with the door buttons.
        var low = new Vector2(Front - 0.72f, 1.6f);
        var high = new Vector2(Front - 0.4f, 1.8f);
        ReadOnlySpan<Vector2> console = [new(low.X, 0.9f), low, high, new(Front - 0.2f, high.Y), new(Front - 0.2f, 0.9f)];
        LowPoly.Prism(b, console, 0.16f, 0.16f, Hood, 0.1f, bottom: false);
        var slope = Vector3.Normalize(new Vector3(0, high.Y - low.Y, high.X - low.X));
        var across = Vector3.UnitX;
        var towards = Vector3.Normalize(Vector3.Cross(across, slope));
        for (int i = 0; i < 6; i++)
        {
            float t = 0.15f + (i / 3) * 0.45f;
            var at = new Vector3(0.1f + 0.09f * ((i % 3) - 1), low.Y + (high.Y - low.Y) * t, low.X + (high.X - low.X) * t) + towards * 0.006f;
            var c = i switch { 0 => Color.Hex("#3FB950"), 1 => Color.Hex("#3FB950"), 2 => Color.Hex("#E5534B"), 3 => Accent, _ => Color.Hex("#C9CDD2") };
            LowPoly.Panel(b, at, across * 0.03f, slope * 0.022f, towards, c, twoSided: false);
        }
    }

    /// <summary>The cab door at the driver's right: its plane, its ends and the heights of its sill and its top.</summary>
    public const float DoorX = 0.26f, DoorBack = 4.15f, DoorFront = Front - 0.72f, DoorSill = 1.45f, DoorTop = 2.12f;

    /// <summary>The cab door's glass screen, seen from both sides.</summary>
    internal static Mesh DoorGlassMesh()
    {
        var b = new MeshBuilder();
        LowPoly.Panel(b, new Vector3(DoorX, (DoorSill + DoorTop) / 2, (DoorBack + DoorFront) / 2), new Vector3(0, 0, (DoorFront - DoorBack) / 2), new Vector3(0, (DoorTop - DoorSill) / 2, 0), Vector3.UnitX, Color.White);
        return b.Build("bus_cab_glass");
    }

    /// <summary>The cab door at the driver's right: a panel to hip height with a glass screen over it, in a frame.</summary>
    private static void Door(MeshBuilder b)
    {
        const float X = DoorX, Z0 = DoorBack, Z1 = DoorFront, Low = BusModel.FloorY, Mid = DoorSill, High = DoorTop;
        LowPoly.Quad(b, new Vector3(X, Low, Z0), new Vector3(X, Low, Z1), new Vector3(X, Mid, Z1), new Vector3(X, Mid, Z0), Vector3.UnitX, PanelLow);
        // The frame round the screen, and its top rail and handle.
        LowPoly.Beam(b, new Vector3(X, Mid, Z1 - 0.02f), new Vector3(X, High, Z1 - 0.02f), new Vector2(0.04f, 0.04f), PillarDark);
        LowPoly.Beam(b, new Vector3(X, Mid, Z0 + 0.02f), new Vector3(X, High, Z0 + 0.02f), new Vector2(0.04f, 0.04f), PillarDark);
        LowPoly.Beam(b, new Vector3(X, High, Z0), new Vector3(X, High, Z1), new Vector2(0.045f, 0.04f), PillarDark);
        LowPoly.Beam(b, new Vector3(X, Mid, Z0), new Vector3(X, Mid, Z1), new Vector2(0.06f, 0.05f), Rubber);
        LowPoly.Block(b, new Vector3(X + 0.035f, Mid - 0.14f, Z0 + 0.25f), new Vector3(0.03f, 0.04f, 0.16f), Accent);
    }

    /// <summary>The mirrors' glass, painted with the road behind.</summary>
    internal static Mesh MirrorsMesh()
    {
        var b = new MeshBuilder();
        for (int i = 0; i < BusModel.Mirrors.Length; i++)
        {
            var (c, size, facing) = BusModel.Mirrors[i];
            // The left half of the texture for the left mirror, the right half for the right one.
            Picture(b, c + facing * 0.002f, Transform.LookRotation(-facing, Vector3.UnitY), size, i * 0.5f, i * 0.5f + 0.5f);
        }
        return b.Build("bus_cab_mirrors");
    }

    /// <summary>The instrument face: one textured quad, leaning back to the driver.</summary>
    internal static Mesh FaceMesh()
    {
        var b = new MeshBuilder();
        Picture(b, FaceCentre, FaceTilt, new Vector2(FaceWidth, FaceHeight), 0, 1);
        return b.Build("bus_cab_face");
    }

    /// <summary>
    /// A textured rectangle facing the driver: its frame's -Z towards him, its u running from his left
    /// (+X) to his right between <paramref name="u0"/> and <paramref name="u1"/>, as the picture reads.
    /// </summary>
    private static void Picture(MeshBuilder b, Vector3 centre, Quaternion frame, Vector2 size, float u0, float u1)
    {
        var x = Vector3.Transform(Vector3.UnitX, frame) * (size.X / 2);
        var y = Vector3.Transform(Vector3.UnitY, frame) * (size.Y / 2);
        var n = Vector3.Transform(-Vector3.UnitZ, frame);
        int i0 = b.AddVertex(centre + x - y, n, new Vector2(u0, 1), Color.White);
        int i1 = b.AddVertex(centre - x - y, n, new Vector2(u1, 1), Color.White);
        int i2 = b.AddVertex(centre - x + y, n, new Vector2(u1, 0), Color.White);
        int i3 = b.AddVertex(centre + x + y, n, new Vector2(u0, 0), Color.White);
        // Counter-clockwise seen from the driver, whose left is +X.
        b.Triangle(i0, i1, i2);
        b.Triangle(i0, i2, i3);
    }

    /// <summary>A needle pointing along its local +Y from the dial's centre, facing -Z, with a hub.</summary>
    internal static Mesh NeedleMesh(string name, float radius)
    {
        var b = new MeshBuilder();
        var c = Color.Hex("#FF5A3C");
        var n = -Vector3.UnitZ;
        LowPoly.Tri(b, new Vector3(0.006f, -0.012f, 0), new Vector3(-0.006f, -0.012f, 0), new Vector3(0, radius * 0.92f, 0), n, c);
        LowPoly.Disc(b, Vector3.Zero + new Vector3(0, 0, -0.001f), new Vector3(0.012f, 0, 0), new Vector3(0, 0.012f, 0), 8, n, Color.Hex("#1B2430"), twoSided: false);
        return b.Build(name);
    }

    /// <summary>
    /// The wheel about its own frame: the rim round the local Z axis (the column, away from the driver),
    /// three spokes at nine, three and six o'clock and a hub with a pad.
    /// </summary>
    internal static Mesh WheelMesh()
    {
        var b = new MeshBuilder();
        var rim = Color.Hex("#1C2026");
        var grip = Color.Hex("#262B32");
        var spoke = Color.Hex("#3A414B");
        var mark = Color.Hex("#8C939B");
        const int Segments = 20;
        const float R = 0.25f, H = 0.02f;
        for (int i = 0; i < Segments; i++)
        {
            // Half a segment round, so that one segment sits square at the top.
            float a0 = (i + 0.5f) * MathF.Tau / Segments, a1 = (i + 1.5f) * MathF.Tau / Segments;
            var r0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0);
            var r1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0);
            var rm = Vector3.Normalize(r0 + r1);
            // A pale band at the top of the rim shows how far it has turned.
            var c = i == Segments / 4 - 1 ? mark : (i % 5 == 2) ? grip : rim;
            Vector3 P(Vector3 r, float dr, float dz) => r * (R + dr) + new Vector3(0, 0, dz);
            // Outer, inner and the face towards the driver (-Z); the far face is never seen.
            LowPoly.Quad(b, P(r0, H, -H), P(r1, H, -H), P(r1, H, H), P(r0, H, H), rm, c);
            LowPoly.Quad(b, P(r0, -H, -H), P(r1, -H, -H), P(r1, -H, H), P(r0, -H, H), -rm, c);
            LowPoly.Quad(b, P(r0, -H, -H), P(r1, -H, -H), P(r1, H, -H), P(r0, H, -H), -Vector3.UnitZ, c);
        }
        foreach (var dir in (ReadOnlySpan<Vector3>)[Vector3.UnitX, -Vector3.UnitX, -Vector3.UnitY])
            LowPoly.Beam(b, dir * 0.06f + new Vector3(0, 0, 0.01f), dir * (R - 0.01f), new Vector2(dir.Y != 0 ? 0.05f : 0.07f, 0.016f), spoke, up: Vector3.UnitZ);
        b.Transform = Matrix4x4.CreateRotationX(-MathF.PI / 2);
        b.Cylinder(new Vector3(0, -0.03f, 0), 0.075f, 0.05f, 10, spoke, caps: false);
        b.Disc(new Vector3(0, 0.02f, 0), 0.075f, 10, rim, up: true);
        b.Transform = Matrix4x4.Identity;
        return b.Build("bus_cab_wheel");
    }

    /// <summary>A thin box about a centre, leaning back by <paramref name="leanDegrees"/> about x.</summary>
    private static void Slab(MeshBuilder b, Vector3 centre, Vector3 size, float leanDegrees, Color c)
    {
        var saved = b.Transform;
        b.Transform = Matrix4x4.CreateRotationX(leanDegrees * Deg) * Matrix4x4.CreateTranslation(centre) * saved;
        LowPoly.Block(b, Vector3.Zero, size, c);
        b.Transform = saved;
    }
}
