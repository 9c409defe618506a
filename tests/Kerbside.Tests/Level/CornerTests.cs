using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Map;
using Kerbside.Game.Level.Play;
using Kerbside.Kits.Vehicles;
using Xunit.Abstractions;

namespace Kerbside.Tests.Level;

/// <summary>Every turn of every route, taken at town speed by a bus that keeps to its route's lane.</summary>
public class CornerTests(ITestOutputHelper output)
{
    /// <summary>20 km/h.</summary>
    private const float TownSpeed = 20f / 3.6f;

    /// <summary>The middles of a route's turns: where its heading turns by more than 60° within 30 m.</summary>
    private static List<float> Turns(RouteLine line)
    {
        var turns = new List<float>();
        float start = -1, peak = 0, at = 0;
        for (float d = 15; d < line.Length - 15; d += 1)
        {
            var a = line.PoseAt(d - 15).Forward;
            var b = line.PoseAt(d + 15).Forward;
            float turn = MathF.Abs(AutopilotPlan.Wrap(AutopilotPlan.Heading(b) - AutopilotPlan.Heading(a)));
            if (turn > MathF.PI / 3)
            {
                if (start < 0) start = d;
                if (turn > peak) (peak, at) = (turn, d);
            }
            else if (start >= 0)
            {
                turns.Add(at);
                start = -1;
                peak = 0;
            }
        }
        return turns;
    }

    /// <summary>How a turn went: the most any wheel stood on a pavement (metres beyond the carriageway's edge, 0 for none), and the slowest and fastest through it.</summary>
    private readonly record struct Taken(int Kerbs, int Knocks, float Slowest, float Fastest, float WorstOffset);

    [Theory]
    [MemberData(nameof(AutopilotDrive.RoutedLevels), MemberType = typeof(AutopilotDrive))]
    public void A_bus_keeping_to_its_lane_takes_every_turn_at_20_kmh_without_touching_a_kerb(int level)
    {
        var game = GameRun.Level(level);
        game.Frames(3);
        var (route, busObject) = AutopilotDriver.ActiveLevel()!.Value;
        // The road to itself: no traffic, and no stop to halt the bus.
        SceneManager.ForEachObject(o =>
        {
            if (o.CompareTag("Traffic") || o.GetComponent<pickpassanger>() != null || o.GetComponent<droppassangers>() != null) o.SetActive(false);
        });
        var line = route.Line;
        var body = busObject.GetComponent<Rigidbody>()!;
        var controller = busObject.GetComponent<VehicleController>()!;
        var vehicle = controller.parameters;
        var turns = Turns(line);
        bool town = route.legs.TrueForAll(l => route.map.Network.Road(l.road).Pavement > 0);
        foreach (var turn in turns)
        {
            var taken = Take(game, line, body, controller, vehicle, turn);
            output.WriteLine($"level {level} turn at {turn:0} m: kerbs {taken.Kerbs}, knocks {taken.Knocks}, {taken.Slowest * 3.6f:0.0}-{taken.Fastest * 3.6f:0.0} km/h, off the lane by {taken.WorstOffset:0.00} m at most");
            Assert.True(taken.Kerbs == 0, $"level {level}: in the turn {turn:0} m along the route a wheel went up a kerb");
            Assert.True(taken.WorstOffset < 2f, $"level {level}: the bus could not follow the lane round the turn {turn:0} m along the route");
            // Where tracks meet in open country the ground is rough, and a climb slows a bus at full throttle;
            // in town nothing stands in a turn's way and it is taken at 20 km/h.
            if (!town) continue;
            Assert.True(taken.Knocks == 0, $"level {level}: in the turn {turn:0} m along the route the bus met something");
            Assert.InRange(taken.Slowest * 3.6f, 17.5f, 21f);
            Assert.InRange(taken.Fastest * 3.6f, 19f, 21.5f);
        }
    }

    /// <summary>Puts the bus on the lane 45 m before a turn at 20 km/h and drives it on the lane to 35 m past it.</summary>
    private static Taken Take(GameRun game, RouteLine line, Rigidbody body, VehicleController controller, VehicleParameters vehicle, float turn)
    {
        float from = MathF.Max(0, turn - 45f);
        var pose = line.PoseAt(from);
        // On the lane and along it, up or down a slope as the road goes.
        var fwd = Vector3.Normalize(line.PoseAt(from + vehicle.wheelbase).Position - pose.Position);
        body.position = pose.Position + fwd * (vehicle.wheelbase * 0.5f) + Vector3.UnitY * 0.1f;
        body.rotation = Transform.LookRotation(fwd, Vector3.UnitY);
        body.velocity = fwd * TownSpeed;
        body.angularVelocity = Vector3.Zero;
        game.Frames(1);
        float at = from, slowest = float.MaxValue, fastest = 0, worst = 0;
        int kerbs = 0;
        bool wasOn = false;
        var sim = controller.Sim!;
        // Being put there at speed is a jolt of its own; the knocks are counted from once it settles.
        int knocks = -1;
        for (int frame = 0; frame < 60 * 30 && at < turn + 35f; frame++)
        {
            var f = Vector3.Transform(Vector3.UnitZ, body.rotation);
            var rear = body.position - f * (vehicle.wheelbase * 0.5f);
            at = line.Nearest(rear, at, 20f);
            float speed = sim.ForwardSpeed;
            // Eyes on the lane a few metres ahead of the rear axle; the foot holds the speed.
            float look = 4f + 0.5f * speed;
            controller.SetSteer(AutopilotDriver.Steering(rear, f, line.PoseAt(at + look).Position, speed, vehicle));
            float err = TownSpeed - speed;
            controller.SetThrottle(Math.Clamp(err * 0.8f + 0.12f, 0, 1));
            controller.SetBrake(Math.Clamp(-err * 0.5f, 0, 1));
            game.Frames(1);
            if (frame == 30) knocks = sim.Knocks;
            if (at > turn - 25f && at < turn + 25f)
            {
                slowest = MathF.Min(slowest, speed);
                fastest = MathF.Max(fastest, speed);
                var on = line.PoseAt(at);
                var d = rear - on.Position;
                worst = MathF.Max(worst, MathF.Abs(d.Z * on.Forward.X - d.X * on.Forward.Z));
            }
            bool onKerb = false;
            foreach (var w in sim.Wheels)
                if (w.Grounded && w.Surface.Name == "pavement") onKerb = true;
            if (onKerb && !wasOn) kerbs++;
            wasOn = onKerb;
        }
        controller.SetSteer(0);
        controller.SetThrottle(0);
        controller.SetBrake(0);
        return new Taken(kerbs, sim.Knocks - knocks, slowest, fastest, worst);
    }

    [Theory]
    // level, the least share of the arc's places where the kerb's step is measured (the second city's
    // junctions at its bridges' ends slope with them, and are left out)
    [InlineData(1, 1f)]
    [InlineData(6, 0.4f)]
    public void Every_corner_kerb_is_a_quarter_circle_underfoot_and_under_the_wheels(int level, float measured)
    {
        GameRun.Level(level).Frames(2);
        var map = SceneManager.ComponentsOfType<MapBuilder>().Single(m => m.Built);
        var ground = map.GameObject.GetComponentInChildren<MapGround>()!;
        int corners = 0, steps = 0;
        foreach (var node in map.Network.Nodes)
            foreach (var c in node.Corners)
            {
                corners++;
                float kerb = c.First.Kerb;
                // The kerb's height is measured where the junction's own box lies level: one that slopes
                // (where a city's edge meets a ramp) is a matter of the box, not of its corners.
                var o = node.Center + new Vector3(0.37f, 0, 0.61f);
                float lo = float.MaxValue, hi = float.MinValue;
                foreach (var d in new[] { Vector3.Zero, new Vector3(2, 0, 0), new Vector3(-2, 0, 0), new Vector3(0, 0, 2), new Vector3(0, 0, -2) })
                {
                    float y = Height(o + d);
                    lo = MathF.Min(lo, y);
                    hi = MathF.Max(hi, y);
                }
                bool step = hi - lo < 0.02f;
                for (float deg = 10; deg <= 80; deg += 10)
                {
                    float a = deg * MathF.PI / 180;
                    var dir = -(c.AlongSecond * MathF.Cos(a) + c.AlongFirst * MathF.Sin(a));
                    // A hand's width either side of the arc: the pavement inside it, the road beyond it.
                    var pavement = c.Centre + dir * (c.Radius - 0.25f);
                    var road = c.Centre + dir * (c.Radius + 0.25f);
                    Assert.Equal(MapGround.Pavement.Name, ground.At(pavement).Name);
                    Assert.NotEqual(MapGround.Pavement.Name, ground.At(road).Name);
                    // Where the road beside it climbs away (onto a bridge), the corner climbs with it.
                    if (!step) continue;
                    steps++;
                    float up = Height(pavement) - Height(road);
                    Assert.True(MathF.Abs(up - kerb) < 0.04f, $"corner at {c.Point} {deg}°: the kerb stands {up:0.000} m, not {kerb:0.000}");
                }
            }
        Assert.True(corners >= 16, $"only {corners} corners");
        Assert.True(steps >= measured * corners * 8, $"the kerb's step was measured at only {steps} places of {corners * 8}");
    }

    private static float Height(Vector3 at)
    {
        Assert.True(Kerbside.Engine.Physics.Raycast(at + Vector3.UnitY * 5, -Vector3.UnitY, 20, out var hit), $"no ground under {at}");
        return hit.point.Y;
    }
}
