using System.Numerics;
using Kerbside.Engine;
using Kerbside.Kits.Vehicles;
using Kerbside.Tests.Physics;

namespace Kerbside.Tests.Vehicles;

/// <summary>
/// A bus on a test ground, its <see cref="VehicleSim"/> driven directly with <see cref="Input"/> in the
/// real frame loop at 60 frames a second (one physics step each).
/// </summary>
public sealed class TestDrive : Driver<TestDrive>
{
    public Sandbox Sandbox { get; }
    public Rigidbody Body { get; }
    public VehicleSim Sim { get; }
    public VehicleInput Input;
    public int Steps { get; private set; }

    public TestDrive(Func<GameObject>? ground = null, Vector3 start = default, Quaternion? heading = null, VehicleParameters? parameters = null)
        : this(new Sandbox(), ground, start, heading, parameters)
    {
    }

    private TestDrive(Sandbox sandbox, Func<GameObject>? ground, Vector3 start, Quaternion? heading, VehicleParameters? parameters) : base(sandbox.Host)
    {
        Sandbox = sandbox;
        (ground ?? (() => FlatGround()))();
        var vehicle = parameters ?? new VehicleParameters();
        Body = MakeBus(start, heading ?? Quaternion.Identity, vehicle);
        Sim = new VehicleSim(Body, vehicle);
        Body.BeforeStep += () =>
        {
            Sim.Step(Input, Time.FixedDeltaTime);
            Steps++;
        };
    }

    /// <summary>2 km square, 20 m cells: 20,000 triangles.</summary>
    public static GameObject FlatGround() => Sandbox.GroundMesh(2000, 100);

    /// <summary>The bus as a scene would build it: body, collision box, the vehicle's mass set-up.</summary>
    public static Rigidbody MakeBus(Vector3 start, Quaternion heading, VehicleParameters parameters)
    {
        var g = new GameObject("bus") { Tag = "Player" };
        g.Transform.SetPositionAndRotation(start, heading);
        var rb = g.AddComponent<Rigidbody>();
        var box = g.AddComponent<BoxCollider>();
        box.center = parameters.bodyCenter;
        box.size = parameters.bodySize;
        parameters.ConfigureBody(rb);
        return rb;
    }

    public float Seconds => Steps * Time.FixedDeltaTime;
    public Vector3 Position => Body.position;
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Body.rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Body.rotation);
    public float SpeedKmh => Sim.SpeedKmh;

    protected override string Where() => $" (speed {SpeedKmh:0.0} km/h at {Position})";

    /// <summary>Throttle and brake that hold a speed, as a driver's foot would.</summary>
    public void Cruise(float kmh)
    {
        var err = kmh - SpeedKmh;
        Input.Throttle = Math.Clamp(err * 0.3f, 0, 1);
        Input.Brake = Math.Clamp(-err * 0.1f, 0, 1);
    }

    /// <summary>Height of the collision box's lowest corner above the ground plane y = 0.</summary>
    public float LowestCorner()
    {
        var parameters = Sim.Parameters;
        var h = parameters.bodySize * 0.5f;
        float min = float.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = parameters.bodyCenter + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            var world = Body.position + Vector3.Transform(corner, Body.rotation);
            min = MathF.Min(min, world.Y);
        }
        return min;
    }
}
