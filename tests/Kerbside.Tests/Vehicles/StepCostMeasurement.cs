/*
 * Times single physics steps and prints the figures; nothing is asserted. StepCost calls Report
 * for three cases, and Report builds a TestDrive world, adds traffic if asked, then times calls to
 * Step, which moves the cars and steps the world directly, outside the frame loop. Throttle and
 * steer are set once, and the BeforeStep handler in TestDrive passes them to the vehicle.
 */
using System.Diagnostics;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Tests.Physics;
using Xunit.Abstractions;

namespace Kerbside.Tests.Vehicles;

/// <summary>
/// The cost of one physics step with the bus driving circles on a 20,000-triangle ground, with and
/// without 40 kinematic cars and 30 trigger volumes around it:
/// <c>KERBSIDE_MEASURE=1 dotnet test -c Release --filter StepCostMeasurement</c>.
/// </summary>
public class StepCostMeasurement(ITestOutputHelper output)
{
    [MeasureFact]
    public void StepCost()
    {
        // Has to come first: once another run has warmed up the code, the cold figures mean
        // nothing.
        Report("fresh process, first 600 steps", 600, traffic: false, cold: true);
        Report("bus on 20k triangles", 6000, traffic: false, cold: false);
        Report("bus + 40 kinematic cars + 30 triggers", 6000, traffic: true, cold: false);
    }

    private void Report(string label, int steps, bool traffic, bool cold)
    {
        long b0 = Stopwatch.GetTimestamp();
        var rig = new TestDrive(start: new Vector3(0, 0, -300));
        output.WriteLine($"{label}: world, 20k-triangle ground and bus built in {Stopwatch.GetElapsedTime(b0).TotalMilliseconds:0.0} ms");
        var cars = new List<Rigidbody>();
        if (traffic)
        {
            for (int i = 0; i < 40; i++)
            {
                var car = Sandbox.BoxBody("car" + i, new Vector3(-200 + i * 10, 0.8f, 200), new Vector3(1.8f, 1.5f, 4.2f), kinematic: true);
                car.GameObject.Tag = "Traffic";
                cars.Add(car);
            }
            for (int i = 0; i < 30; i++) Sandbox.Volume("stop" + i, new Vector3(-150 + i * 10, 1, -250 + (i % 3) * 40), new Vector3(6, 3, 12), log: false);
        }
        rig.Input.Throttle = 0.6f;
        rig.Input.Steer = 0.3f;
        var world = rig.Sandbox.World;
        // 600 unmeasured steps warm up the code and get the bus moving before timing starts.
        if (!cold)
            for (int i = 0; i < 600; i++) Step(world, cars, i);
        var times = new double[steps];
        // Read after the times array is made, so that the array is not counted as allocated by the
        // steps.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Step(world, cars, i);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000;
            if (cold && (i < 3 || times[i] > 2000)) output.WriteLine($"  step {i}: {times[i]:0} µs, {GC.GetAllocatedBytesForCurrentThread() - a0} B");
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Read before the sort, which orders the times by size; the median of 6000 is then
        // times[3000] and the maximum the last.
        var first = times[0];
        Array.Sort(times);
        output.WriteLine($"{label}: {steps} steps, mean {times.Average():0.0} µs, median {times[steps / 2]:0.0} µs, p99 {times[(int)(steps * 0.99)]:0.0} µs, max {times[^1]:0.0} µs (first {first:0.0} µs), {bytes / (double)steps:0.0} B allocated a step; bus at {rig.SpeedKmh:0} km/h");
    }

    private static void Step(PhysicsWorld world, List<Rigidbody> cars, int i)
    {
        for (int c = 0; c < cars.Count; c++)
        {
            var car = cars[c];
            // Each car rounds a 20 m circle at 0.01 rad a step, about 628 steps a lap, and runs
            // 0.37 rad ahead of the car before it.
            var a = (i + c * 37) * 0.01f;
            car.MovePosition(new Vector3(-200 + c * 10 + MathF.Sin(a) * 20, 0.8f, 200 + MathF.Cos(a) * 20));
        }
        world.Step(Time.FixedDeltaTime);
    }
}
