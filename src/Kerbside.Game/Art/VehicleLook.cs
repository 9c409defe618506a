using Kerbside.Engine;

namespace Kerbside.Game.Art;

/// <summary>
/// Builds a traffic vehicle of a kind and paint as child objects when it wakes: Body (in the paint),
/// Trim, Lights and the wheels Wheel_FL, Wheel_FR, Wheel_RL and Wheel_RR, each centred on its axle so it
/// can turn about its own x. The origin is on the ground at the centre of the footprint, facing +Z; the
/// left side is +X. Measures per kind are in <see cref="TrafficArt.Measures"/>.
/// </summary>
public sealed class VehicleLook : Behaviour
{
    public VehicleKind kind;
    public VehiclePaint paint;

    protected override void Awake()
    {
        var s = TrafficArt.Measures(kind);
        Part("Body", TrafficArt.MeshName(kind, "body"), Material.Get(TrafficArt.PaintMaterial(paint)));
        Part("Trim", TrafficArt.MeshName(kind, "trim"), Material.Get("vehicle_trim"));
        Part("Lights", TrafficArt.MeshName(kind, "lights"), Material.Get("vehicle_lights"));
        Wheel("Wheel_FL", true, true, new(s.FrontTrack, s.FrontWheelRadius, s.FrontAxleZ));
        Wheel("Wheel_FR", true, false, new(-s.FrontTrack, s.FrontWheelRadius, s.FrontAxleZ));
        Wheel("Wheel_RL", false, true, new(s.RearTrack, s.RearWheelRadius, s.RearAxleZ));
        Wheel("Wheel_RR", false, false, new(-s.RearTrack, s.RearWheelRadius, s.RearAxleZ));
    }

    private GameObject Part(string name, string mesh, Material material)
    {
        var go = GameObject.Create(name, GameObject);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Assets.Mesh(mesh);
        r.material = material;
        return go;
    }

    /// <summary>Past this distance the wheels are a few pixels under the body and are left out.</summary>
    private const float WheelDistance = 180f;

    private void Wheel(string name, bool front, bool left, System.Numerics.Vector3 at)
    {
        var go = Part(name, TrafficArt.WheelMesh(kind, front, left), Material.Get("vehicle_trim"));
        go.Transform.LocalPosition = at;
        go.GetComponent<MeshRenderer>()!.drawDistance = WheelDistance;
    }
}
