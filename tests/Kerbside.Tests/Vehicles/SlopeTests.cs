/*
 * Puts a bus on a plane tilted to VehicleParameters.MaxGradeDegrees and measures how far it moves,
 * held by the handbrake or under full throttle. OnSlope builds the ground and the bus as a
 * TestDrive; the tests set its Input, let simulated time pass with Wait and compare positions.
 * Each takes its reference position after a short settling time, so movement just after placing
 * does not count.
 */
using System.Numerics;
using Kerbside.Kits.Vehicles;
using Kerbside.Tests.Physics;
using Xunit.Abstractions;

namespace Kerbside.Tests.Vehicles;

/// <summary>The steepest grade the maps use: held on the handbrake, and climbed from a standstill.</summary>
public class SlopeTests(ITestOutputHelper output)
{
    private static readonly float Grade = MathF.Tan(VehicleParameters.MaxGradeDegrees * MathF.PI / 180f);

    /// <summary>A bus standing on a plane that rises along +Z, facing <paramref name="headingDeg"/> (0 uphill).</summary>
    private static TestDrive OnSlope(float headingDeg)
    {
        var h = headingDeg * MathF.PI / 180f;
        var d = new Vector3(MathF.Sin(h), 0, MathF.Cos(h));
        // Both vectors follow from the plane y = z * Grade: their dot product is d.Z * Grade - d.Z
        // * Grade = 0, so the bus stands square on the slope. At 90 degrees d.Z is 0 and it faces
        // level along X, across the slope.
        var forward = Vector3.Normalize(new Vector3(d.X, d.Z * Grade, d.Z));
        var normal = Vector3.Normalize(new Vector3(0, 1, -Grade));
        return new TestDrive(() => Sandbox.GroundMesh(2000, 100, (_, z) => z * Grade), new Vector3(0.3f, 0.7f * Grade, 0.7f),
            Kerbside.Engine.Transform.LookRotation(forward, normal));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(180f)]
    [InlineData(90f)]
    public void TheHandbrakeHoldsTheBusOnTheSteepestGrade(float heading)
    {
        var rig = OnSlope(heading);
        rig.Input.Handbrake = true;
        var placed = rig.Position;
        rig.Wait(1);
        var settled = rig.Position;
        rig.Wait(10);
        var slid = Vector3.Distance(settled, rig.Position);
        output.WriteLine($"{VehicleParameters.MaxGradeDegrees}° facing {heading}°: settled {Vector3.Distance(placed, settled) * 1000:0.00} mm in the first second, then slid {slid * 1000:0.000} mm in 10 s");
        Assert.True(slid < 0.01f, $"slid {slid * 1000:0.000} mm");
    }

    [Fact]
    public void It_climbs_the_steepest_grade_from_a_standstill()
    {
        var rig = OnSlope(0);
        rig.Wait(2);
        var from = rig.Position;
        rig.Input.Throttle = 1;
        float lowest = from.Z;
        // Sampled during the run, since the end position no longer shows a roll back at the start.
        rig.Wait(20, () => lowest = MathF.Min(lowest, rig.Position.Z));
        var climbed = rig.Position.Z - from.Z;
        output.WriteLine($"climbed {climbed:0.0} m along the slope in 20 s, rolled back {(from.Z - lowest) * 1000:0.0} mm first, now {rig.SpeedKmh:0.0} km/h in gear {rig.Sim.Gear}");
        Assert.True(climbed > 50, $"climbed only {climbed:0.0} m");
        Assert.True(from.Z - lowest < 0.02f, "no roll back on the start");
        Assert.True(rig.SpeedKmh > 10, "still climbing");
    }
}
