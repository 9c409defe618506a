/*
 * Measures acceleration, braking, turning circle, stability and settling by driving a fresh
 * TestDrive rig for each case. Tests bring the bus to a starting state, sample it through the
 * callbacks given to Wait, and compare the extremes or distances with fixed limits. Callbacks both
 * steer the drive, as Cruise does, and record peaks that a reading at the end would miss.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Kits.Vehicles;
using Xunit.Abstractions;

namespace Kerbside.Tests.Vehicles;

/// <summary>The bus's figures on flat road, in simulated time; each test prints what it measured.</summary>
public class DrivingFigureTests(ITestOutputHelper output)
{
    private static readonly Vector3 Start = new(0, 0, -900);

    /// <summary>
    /// Drops height, so pitching and bouncing on the suspension do not count as distance or
    /// heading.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    [Fact]
    public void Full_throttle_reaches_50_in_8_to_14_seconds_and_tops_out_at_80_to_100()
    {
        var rig = new TestDrive(start: Start);
        rig.Input.Throttle = 1;
        var to50Start = rig.Seconds;
        rig.Until("50 km/h", () => rig.SpeedKmh >= 50, 20);
        var to50 = rig.Seconds - to50Start;
        float lowest = float.MaxValue;
        rig.Wait(60, () => lowest = MathF.Min(lowest, rig.LowestCorner()));
        // Read a minute after passing 50 km/h, then compared with the speed 5 s later to show that
        // it has levelled out.
        var top = rig.SpeedKmh;
        rig.Wait(5);
        output.WriteLine($"0-50 km/h {to50:0.00} s; top speed {top:0.0} km/h (gear {rig.Sim.Gear}, {rig.Sim.EngineRpm:0} rpm); lowest body corner {lowest:0.000} m");
        Assert.InRange(to50, 8f, 14f);
        Assert.InRange(top, 80f, 100f);
        Assert.True(MathF.Abs(rig.SpeedKmh - top) < 0.5f, $"top speed holds: {top:0.0} then {rig.SpeedKmh:0.0}");
        // At top speed the body rides on its wheels: nothing sinks towards the road.
        Assert.True(lowest > 0.3f, $"the body's floor came within {lowest:0.000} m of the road");
        // Compression below the full travel means that no wheel has bottomed out.
        Assert.All(rig.Sim.Wheels.ToArray(), w => Assert.True(w.Grounded && w.Compression < rig.Sim.Parameters.suspensionTravel));
    }

    [Fact]
    public void Full_brake_from_50_stops_within_25_metres_in_a_straight_line()
    {
        var rig = new TestDrive(start: Start);
        rig.Input.Throttle = 1;
        rig.Until("50 km/h", () => rig.SpeedKmh >= 50, 20);
        rig.Input = new VehicleInput { Brake = 1 };
        var from = rig.Position;
        // Direction at the moment the brake goes on; the stop is measured against this, not
        // against where the bus ends up facing.
        var heading = Vector3.Normalize(Flat(rig.Forward));
        var yaw = Kerbside.Engine.Transform.Heading(rig.Body.rotation);
        rig.Until("a standstill", () => rig.SpeedKmh < 0.01f, 10);
        var moved = Flat(rig.Position - from);
        var along = Vector3.Dot(moved, heading);
        // What remains after removing the part along the heading: moving (0.003, 0, 20) with
        // heading (0, 0, 1) gives 20 m along and 3 mm aside.
        var aside = (moved - heading * along).Length();
        var turned = MathF.Abs(Kerbside.Engine.Transform.Heading(rig.Body.rotation) - yaw);
        output.WriteLine($"50-0 km/h in {along:0.00} m, {aside * 1000:0.0} mm aside, turned {turned:0.000}°");
        // 50 km/h is 13.9 m/s, so 25 m needs a mean deceleration of about 3.9 m/s²; the 5 m floor
        // rejects an impossibly abrupt stop.
        Assert.InRange(along, 5f, 25f);
        Assert.True(aside < 0.01f && turned < 0.05f, "the bus brakes straight");
        // Let go, it then stands: no roll back, no creep.
        rig.Input = default;
        var stopped = rig.Position;
        rig.Wait(5);
        Assert.True(Vector3.Distance(stopped, rig.Position) < 0.01f, $"crept {Vector3.Distance(stopped, rig.Position) * 1000:0.0} mm after stopping");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void FullLockAtWalkingPaceTurnsOnA9To13MetreCircle(float steer)
    {
        var rig = new TestDrive(start: Vector3.Zero);
        rig.Input.Steer = steer;
        // Lets the steering ramp finish and the turn become steady before any point is recorded.
        rig.Wait(15, () => rig.Cruise(5));
        // The outer front wheel's track over one full turn (the kerb-to-kerb turning circle).
        int outer = steer > 0 ? 0 : 1;
        var points = new List<Vector3>();
        float turned = 0;
        var last = rig.Forward;
        while (turned < 360)
        {
            rig.Wait(Time.FixedDeltaTime, () => rig.Cruise(5));
            points.Add(rig.Sim.Wheels[outer].ContactPoint);
            var now = rig.Forward;
            // Adds the unsigned angle between successive headings, so left and right turns both
            // count up to 360. The clamp matters: rounding can push the dot product above 1, Acos
            // would return NaN, and the loop would end early.
            turned += MathF.Acos(Math.Clamp(Vector3.Dot(last, now), -1, 1)) * 180 / MathF.PI;
            last = now;
            // Bounds the loop if the bus stops turning. A 13 m circle is about 82 m round, roughly
            // 59 s at 5 km/h, so a normal turn fits.
            Assert.True(rig.Seconds < 120, "never completed a turn");
        }
        // The mean of the points is the centre only because they cover one whole turn at an even
        // speed; a partial arc would pull it to one side.
        var centre = points.Aggregate(Vector3.Zero, (a, p) => a + p) / points.Count;
        var radii = points.Select(p => Vector2.Distance(new(p.X, p.Z), new(centre.X, centre.Z))).ToList();
        output.WriteLine($"steer {steer}: outer front wheel radius {radii.Average():0.00} m ({radii.Min():0.00}-{radii.Max():0.00}) at {rig.SpeedKmh:0.0} km/h");
        Assert.InRange(radii.Average(), 9f, 13f);
        Assert.True(radii.Max() - radii.Min() < 0.5f, "a steady circle");
    }

    [Fact]
    public void At_rest_with_no_input_it_stays_put_without_rocking()
    {
        // Off the origin and turned about 23°, so resting still does not depend on being lined up
        // with the axes.
        var rig = new TestDrive(start: new Vector3(3.7f, 0, 11.3f), heading: Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f));
        rig.Wait(0.5f);
        var from = rig.Position;
        float maxSpin = 0, maxClimb = 0;
        rig.Wait(10, () =>
        {
            // Peaks are kept because rocking that returns to its starting place would not show in
            // the distance moved.
            maxSpin = MathF.Max(maxSpin, rig.Body.angularVelocity.Length());
            maxClimb = MathF.Max(maxClimb, MathF.Abs(rig.Body.velocity.Y));
        });
        var moved = Vector3.Distance(from, rig.Position);
        output.WriteLine($"moved {moved * 1000:0.000} mm in 10 s; peak turn rate {maxSpin:0.000000} rad/s, peak vertical speed {maxClimb * 1000:0.000} mm/s");
        Assert.True(moved < 0.01f, $"moved {moved * 1000:0.000} mm");
        Assert.True(maxSpin < 1e-3f && maxClimb < 1e-3f, "no rocking or jitter");
    }

    [Fact]
    public void A_full_lock_turn_at_40_never_rolls_it_over()
    {
        foreach (var steer in new[] { 1f, -1f })
        {
            var rig = new TestDrive(start: Start);
            // Cruises at 42 so that the speed actually crosses 40 instead of creeping up to it.
            rig.Until("40 km/h", () => rig.SpeedKmh >= 40, 20, () => rig.Cruise(42));
            // The wheel is thrown to full lock at once and held there with the throttle kept on.
            rig.Input.Steer = steer;
            // Up.Y is the cosine of the lean from vertical, in any direction. Starting at 1 also
            // keeps the later Acos argument from exceeding 1.
            float minUp = 1, maxLateral = 0;
            var lastV = rig.Body.velocity;
            rig.Wait(8, () =>
            {
                rig.Input.Throttle = 0.6f;
                minUp = MathF.Min(minUp, rig.Up.Y);
                var v = rig.Body.velocity;
                // Takes the whole velocity change over one step, including braking and vertical
                // motion; it is printed but not asserted.
                maxLateral = MathF.Max(maxLateral, ((v - lastV) / Time.FixedDeltaTime).Length());
                lastV = v;
            });
            var roll = MathF.Acos(minUp) * 180 / MathF.PI;
            output.WriteLine($"steer {steer}: greatest lean {roll:0.0}°, peak acceleration {maxLateral:0.0} m/s², ends at {rig.SpeedKmh:0.0} km/h");
            // A lean of 10° corresponds to Up.Y of about 0.985.
            Assert.True(roll < 10, $"leaned {roll:0.0}°");
            Assert.All(rig.Sim.Wheels.ToArray(), w => Assert.True(w.Grounded));
        }
    }

    [Fact]
    public void A_one_metre_drop_lands_on_the_wheels_and_settles()
    {
        var rig = new TestDrive(start: new Vector3(0, 1, 0));
        float lowest = float.MaxValue;
        // Sampled throughout, since the body is lowest while the suspension absorbs the landing,
        // not once it has settled.
        rig.Wait(4, () => lowest = MathF.Min(lowest, rig.LowestCorner()));
        output.WriteLine($"lowest body corner {lowest:0.000} m; settled at {rig.Position.Y * 1000:0.0} mm");
        Assert.True(lowest > 0.05f, $"the body came down to {lowest:0.000} m");
        // The bus stands with its position at road height, so settling means returning to within
        // 20 mm of zero.
        Assert.InRange(rig.Position.Y, -0.02f, 0.02f);
    }
}
