using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Map;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Tests.Level;

/// <summary>The autopilot's own rules: how fast a bend may be taken, how it steers, how it takes a city corner, and how it reads traffic.</summary>
public class AutopilotPlanTests
{
    private static readonly VehicleParameters Bus = new();

    [Theory]
    // radius of the bend (0: straight), slowest and fastest planned speed, m/s
    [InlineData(0f, 23.5f, 23.5f)] // straight: the autopilot's top speed
    [InlineData(300f, 23.5f, 23.5f)] // a motorway curve: still top speed
    [InlineData(100f, 17.2f, 17.4f)] // sideways acceleration bounds it: sqrt(3 x 100)
    [InlineData(40f, 10.8f, 11.1f)] // still the sideways acceleration
    [InlineData(12f, 5.9f, 6.1f)] // a corner taken wide: still the sideways acceleration, sqrt(3 x 12)
    [InlineData(9f, 3.3f, 3.5f)] // a tight corner: the lock left at speed bounds it
    [InlineData(2.7f, 1.5f, 1.5f)] // tighter than the bus turns: a crawl
    public void A_bend_is_planned_no_faster_than_its_sideways_acceleration_and_the_lock_left_at_that_speed_allow(float radius, float lo, float hi)
    {
        float v = AutopilotPlan.BendSpeed(radius == 0 ? 0 : 1f / radius, Bus);
        Assert.InRange(v, lo, hi);
        Assert.Equal(v, AutopilotPlan.BendSpeed(radius == 0 ? 0 : -1f / radius, Bus));
    }

    [Theory]
    // target (x, z) from a rear axle at the origin facing +z (+x is the bus's left), speed, steering expected
    [InlineData(0f, 10f, 5f, 0f, 0f)] // straight ahead: wheel straight
    [InlineData(1.5f, 10f, 2f, -0.26f, -0.24f)] // a little left at walking pace
    [InlineData(-1.5f, 10f, 2f, 0.24f, 0.26f)] // the same to the right: the same the other way
    [InlineData(1.5f, 10f, 12f, -0.62f, -0.59f)] // the same arc at speed needs more of the narrower lock
    [InlineData(8f, 2f, 2f, -1f, -1f)] // far round: full lock, no more
    public void Pure_pursuit_steers_onto_the_arc_through_the_look_ahead_point(float x, float z, float speed, float lo, float hi)
    {
        float steer = AutopilotDriver.Steering(Vector3.Zero, Vector3.UnitZ, new Vector3(x, 0, z), speed, Bus);
        Assert.InRange(steer, lo, hi);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.575f)]
    [InlineData(-0.2f, -0.32f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void The_stick_is_pushed_past_the_controllers_dead_zone_so_it_reads_the_steering_asked_for(float steer, float stick)
    {
        Assert.Equal(stick, AutopilotDriver.Stick(steer), 3);
    }

    // ---------- corners ----------

    /// <summary>
    /// A lane driven north up a two-way street of the given width, turning into a cross street at a square
    /// junction centred on the origin, as a grid city traces it: right (west) or left (east).
    /// </summary>
    private static (RouteLine line, AutopilotGround ground) Corner(float width, bool right)
    {
        float half = width * 0.5f, lane = width / 4f + 0.0f;
        var pts = new List<Vector3>();
        for (float z = -120; z < -half; z += 5) pts.Add(new Vector3(-lane, 0, z));
        // The lane's turn is a quarter circle about the junction corner it rounds.
        var centre = right ? new Vector3(-half, 0, -half) : new Vector3(half, 0, -half);
        float r = right ? half - lane : half + lane;
        for (int i = 0; i <= 8; i++)
        {
            float a = MathF.PI * 0.5f * i / 8;
            pts.Add(right ? centre + new Vector3(r * MathF.Cos(a), 0, r * MathF.Sin(a)) : centre + new Vector3(-r * MathF.Cos(a), 0, r * MathF.Sin(a)));
        }
        float exitZ = right ? -lane : lane;
        for (float x = half + 5; x <= 120; x += 5) pts.Add(new Vector3(right ? -x : x, 0, exitZ));
        var d = new float[pts.Count];
        for (int i = 1; i < d.Length; i++) d[i] = d[i - 1] + Vector3.Distance(pts[i - 1], pts[i]);
        var line = new RouteLine(pts.ToArray(), d, [0f], closed: false);

        var ground = new AutopilotGround();
        ground.AddRoad(new Vector2(0, -130), new Vector2(0, -half), half, false);
        ground.AddRoad(new Vector2(0, half), new Vector2(0, 130), half, false);
        ground.AddRoad(new Vector2(-130, 0), new Vector2(-half, 0), half, false);
        ground.AddRoad(new Vector2(half, 0), new Vector2(130, 0), half, false);
        ground.AddJunction(Vector2.Zero, new Vector2(half, half));
        return (line, ground);
    }

    [Theory]
    [InlineData(10.5f, true)]
    [InlineData(10.5f, false)]
    [InlineData(7.5f, true)]
    [InlineData(7.5f, false)]
    public void A_city_corner_too_tight_for_the_bus_is_taken_wide_with_both_axles_inside_the_kerbs(float width, bool right)
    {
        var (line, ground) = Corner(width, right);
        var plan = AutopilotPlan.For(line, Bus, ground);

        var corner = Assert.Single(plan.Corners);
        Assert.True(corner.Widened && corner.Clear, corner.ToString());
        Assert.InRange(corner.Radius, 9.5f, 12f);
        for (float s = corner.DriveFrom; s < corner.DriveTo; s += 0.5f)
        {
            var rear = plan.Drive.PoseAt(s);
            var front = rear.Position + Vector3.Normalize(rear.Forward with { Y = 0 }) * Bus.wheelbase;
            Assert.True(ground.Inside(rear.Position) >= Bus.bodySize.X * 0.5f, $"rear axle over the kerb at {rear.Position}");
            Assert.True(ground.Inside(front) >= Bus.bodySize.X * 0.5f, $"front axle over the kerb at {front}");
        }
        // The bus turns no tighter than its arc: the planned speed there is a crawl at most.
        Assert.InRange(plan.SlowestBetween(corner.DriveFrom, corner.DriveTo), 1.4f, AutopilotPlan.BendSpeed(1f / corner.Radius, Bus) + 0.01f);
    }

    [Fact]
    public void Yielding_keeps_a_right_turns_swing_out_of_the_room_a_waiting_car_needs()
    {
        var (line, ground) = Corner(10.5f, right: true);
        var free = Assert.Single(AutopilotPlan.For(line, Bus, ground).Corners);
        var yielding = Assert.Single(AutopilotPlan.For(line, Bus, ground, yielding: true).Corners);
        // Lanes 5.25 m apart: a car (half 1 m) waits in the other one, the bus (half 1.25 m) passes it 0.35 m clear.
        float room = 2 * 2.625f - (1.25f + AutopilotPlan.CarHalfWidth + AutopilotPlan.PassRoom);
        Assert.True(yielding.SwingIn <= room + 0.01f && yielding.SwingOut <= room + 0.01f, yielding.ToString());
        Assert.True(free.SwingIn + free.SwingOut >= yielding.SwingIn + yielding.SwingOut, $"{free} / {yielding}");
    }

    [Fact]
    public void A_corner_is_planned_round_a_solid_that_stands_where_the_swing_would_go()
    {
        var (line, ground) = Corner(10.5f, right: true);
        var open = Assert.Single(AutopilotPlan.For(line, Bus, ground).Corners);
        // A parked van in the other lane just before the junction, where the free swing goes.
        var van = new Vector2(2.6f, -16f);
        ground.AddSolid(van, new Vector2(1f, 2.5f), 0f);
        var plan = AutopilotPlan.For(line, Bus, ground);
        var corner = Assert.Single(plan.Corners);
        Assert.False(corner.Touches, corner.ToString());
        Assert.NotEqual(open.SwingIn, corner.SwingIn);
        for (float s = corner.DriveFrom; s < corner.DriveTo; s += 0.5f)
        {
            var p = plan.Drive.PoseAt(s);
            var middle = p.Position + p.Forward * (Bus.wheelbase * 0.5f);
            Assert.True(ground.Clear(middle, p.Forward, Bus.bodySize.Z * 0.5f, Bus.bodySize.X * 0.5f, 0.2f), $"the body meets the van at {p.Position}");
        }
    }

    // ---------- traffic ----------

    /// <summary>A car standing or moving on a straight drive line north along x = 0 (the bus's rear axle at its start), and the limit it sets.</summary>
    private static float TrafficLimit(Vector3 at, float heading, Vector3 velocity, float busSpeed)
    {
        var game = GameRun.Empty();
        var busObject = PlayStageObject("Bus", "Player");
        busObject.Transform.Position = new Vector3(0, 0, Bus.wheelbase * 0.5f);
        var body = busObject.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var car = PlayStageObject("Car", "Traffic");
        car.AddComponent<BoxCollider>().size = new Vector3(2f, 1.5f, 4.4f);
        car.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f));
        var line = new RouteLine([new Vector3(0, 0, 0), new Vector3(0, 0, 300)], [0f, 300f], [0f], closed: false);
        var traffic = new AutopilotTraffic(line, Bus);
        game.Frames(1);
        traffic.SpeedLimit(body, 0, busSpeed);
        car.Transform.Position = at + velocity * Time.DeltaTime;
        return traffic.SpeedLimit(body, 0, busSpeed);
    }

    private static GameObject PlayStageObject(string name, string tag)
    {
        var go = GameObject.Create(name, null);
        go.Tag = tag;
        return go;
    }

    [Theory]
    // car (x, z), heading in degrees (0 north, 90 towards +x), velocity (x, z), bus speed -> limit range (m/s)
    [InlineData(0f, 40f, 0f, 0f, 0f, 10f, 9.6f, 9.8f)] // standing in the lane ahead: able to stop 10 m short of it
    [InlineData(0f, 18f, 0f, 0f, 0f, 5f, 0f, 0f)] // standing close ahead: stand still
    [InlineData(0f, 40f, 0f, 0f, 8f, 10f, 10.9f, 11.2f)] // going the bus's way: follow it at a distance
    [InlineData(5.2f, 40f, 180f, 0f, -8f, 10f, float.MaxValue, float.MaxValue)] // coming the other way in its own lane
    [InlineData(12f, 30f, -90f, -8f, 0f, 10f, 6.9f, 7.2f)] // crossing ahead from the left: able to stop short of where it will be
    [InlineData(0f, -12f, 0f, 0f, 8f, 10f, float.MaxValue, float.MaxValue)] // behind the bus
    public void Traffic_in_the_path_ahead_is_stopped_short_of_or_followed_and_the_rest_is_let_be(
        float x, float z, float heading, float vx, float vz, float busSpeed, float lo, float hi)
    {
        float limit = TrafficLimit(new Vector3(x, 0, z), heading, new Vector3(vx, 0, vz), busSpeed);
        Assert.InRange(limit, lo, hi);
    }
}
