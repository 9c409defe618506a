using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>
/// Builds a 12 m city bus as child objects when it is created: the body in the paint material, glass,
/// trim, lights and separate wheels named Wheel_FL, Wheel_FR, Wheel_RL and Wheel_RR (with twin rear
/// tyres also Wheel_RL_Inner and Wheel_RR_Inner), each turning about its own x axis. The object's
/// origin is on the ground under the middle of the bus; it faces +Z, so its left side is +X.
/// </summary>
public sealed class BusModel : Behaviour
{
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

    protected override void Awake()
    {
        Part("Body", "bus_body", paint);
        Part("Glass", "bus_glass", Material.Get("bus_glass"));
        Part("Trim", "bus_trim", Material.Get("bus_trim"));
        Part("Headlights", "bus_headlights", Material.Get("bus_light"));
        Part("Taillights", "bus_taillights", Material.Get("bus_taillight"));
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
        Assets.RegisterMaterial("bus_board", m =>
        {
            m.Color = Color.Hex("#FFD21F");
            m.Emission = 0.8f;
        });
    }

    // ---- meshes, registered as assets and shared by every bus ----

    internal static Mesh BodyMesh()
    {
        var uvs = new (Vector2, Vector2)[]
        {
            BusPaint.Uv(BusPaint.LeftSide), BusPaint.Uv(BusPaint.RightSide), BusPaint.Uv(BusPaint.Roof),
            BusPaint.Uv(BusPaint.Roof), BusPaint.Uv(BusPaint.Front), BusPaint.Uv(BusPaint.Back),
        };
        return new MeshBuilder()
            .Box(new Vector3(0, BodyBottom + BodyHeight / 2, 0), new Vector3(Width, BodyHeight, Length), Color.White, uvs, bottom: false)
            .Build("bus_body");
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
            .Box(new Vector3(Width / 2 + 0.12f, Top - 0.8f, FrontFace - 0.3f), new Vector3(0.08f, 0.35f, 0.12f), dark)
            .Box(new Vector3(-Width / 2 - 0.12f, Top - 0.8f, FrontFace - 0.3f), new Vector3(0.08f, 0.35f, 0.12f), dark)
            .Build("bus_trim");
    }

    internal static Mesh HeadlightMesh() => new MeshBuilder()
        .Box(new Vector3(0.95f, 0.8f, FrontFace + 0.02f), new Vector3(0.45f, 0.22f, 0.04f), Color.White, bottom: false)
        .Box(new Vector3(-0.95f, 0.8f, FrontFace + 0.02f), new Vector3(0.45f, 0.22f, 0.04f), Color.White, bottom: false)
        .Build("bus_headlights");

    internal static Mesh TaillightMesh() => new MeshBuilder()
        .Box(new Vector3(1.05f, 1.1f, -FrontFace - 0.02f), new Vector3(0.3f, 0.4f, 0.04f), Color.White, bottom: false)
        .Box(new Vector3(-1.05f, 1.1f, -FrontFace - 0.02f), new Vector3(0.3f, 0.4f, 0.04f), Color.White, bottom: false)
        .Build("bus_taillights");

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
