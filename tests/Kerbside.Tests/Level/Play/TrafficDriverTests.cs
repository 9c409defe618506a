/*
 * Steps cars along hand-made waypoint paths and checks how TrafficDriver slows them for a halted
 * car, an oncoming car, a sharp bend and a bus on a crossing course. Each test starts an empty run
 * before it creates any object, lays its path with Line or its own points, and puts cars on it
 * with Car. It then advances the run and judges the cars by where they have got to. The distances
 * checked come from each driver's own length, width and gap, so they move with those settings.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Play;
using Kerbside.Kits.Waypoints;

namespace Kerbside.Tests.Level.Play;

public class TrafficDriverTests
{
    /// <summary>
    /// The object stays inactive until the path, start index and speed are set and both components
    /// are on it, so neither comes to life half configured.
    /// </summary>
    private static (PathFollower f, TrafficDriver d) Car(WaypointPath path, int start, float speed)
    {
        var go = GameObject.Create("Car", null, active: false);
        var f = go.AddComponent<PathFollower>();
        f.path = path;
        f.startPoint = start;
        f.speed = speed;
        f.loop = false;
        var d = go.AddComponent<TrafficDriver>();
        go.SetActive(true);
        return (f, d);
    }

    /// <summary>
    /// Point i lies at z = i * spacing, so Line(200, 4) runs from z = 0 to z = 796 and a start
    /// index of 60 means z = 240.
    /// </summary>
    private static WaypointPath Line(int points, float spacing)
    {
        var path = GameObject.Create("Lane", null).AddComponent<WaypointPath>();
        path.points = Enumerable.Range(0, points).Select(i => new Vector3(0, 0, i * spacing)).ToArray();
        return path;
    }

    [Theory]
    [InlineData(8f)]
    [InlineData(25f)]
    public void A_car_closing_on_a_halted_one_stops_behind_it_and_follows_when_it_moves(float speed)
    {
        // The front car starts 240 m ahead, which takes 30 s to close at 8 m/s; the loop below has
        // to be long enough for that slower case.
        var run = GameRun.Empty();
        var lane = Line(200, 4f);
        var front = Car(lane, 60, speed);
        var back = Car(lane, 0, speed);
        run.Frames(2);
        front.f.Pause();
        // The minimum over the whole run is kept, so a car that ran in too close and then opened
        // the gap again would still be caught.
        float closest = float.MaxValue;
        for (int i = 0; i < 60 * 50; i++)
        {
            run.Frames(1);
            closest = MathF.Min(closest, front.f.Transform.Position.Z - back.f.Transform.Position.Z);
        }
        // Bumpers apart by at least most of the gap, and stood still there.
        float bumpers = closest - back.d.length;
        // Positions are centres, so taking off one length (half of each car) leaves the space
        // between bumpers. The lower bound catches a late stop, the upper one a stop far back or a
        // car that never arrived.
        Assert.InRange(bumpers, back.d.gap * 0.6f, back.d.gap + 3f);
        var held = back.f.Transform.Position;
        run.Wait(1);
        Assert.True(Vector3.Distance(held, back.f.Transform.Position) < 0.05f, "it waits behind the halted car");

        front.f.Resume();
        run.Wait(6);
        Assert.True(back.f.Transform.Position.Z > held.Z + 10f, "it moves on when the road ahead clears");
        Assert.True(front.f.Transform.Position.Z - back.f.Transform.Position.Z > back.d.length + back.d.gap * 0.6f);
    }

    [Fact]
    public void Two_cars_that_meet_head_on_do_not_both_stand_for_good()
    {
        // Both lanes are the same line, so the cars start at z = 40 and z = 116 and meet near z =
        // 78. The limits of 110 and 46 each lie 32 m beyond that point, out of reach for a car
        // stuck at the meeting.
        var run = GameRun.Empty();
        var north = Line(40, 4f);
        var south = GameObject.Create("Lane", null).AddComponent<WaypointPath>();
        south.points = north.points.Reverse().ToArray();
        var a = Car(north, 10, 8f);
        var b = Car(south, 10, 8f);
        run.Wait(20);
        // Each has gone on past where the other stood.
        Assert.True(a.f.Transform.Position.Z > 110f, $"the northbound car stands at {a.f.Transform.Position.Z:0.0}");
        Assert.True(b.f.Transform.Position.Z < 46f, $"the southbound car stands at {b.f.Transform.Position.Z:0.0}");
    }

    [Fact]
    public void A_car_takes_a_right_angle_bend_slower_than_the_straight()
    {
        var run = GameRun.Empty();
        var path = GameObject.Create("Bend", null).AddComponent<WaypointPath>();
        var pts = new List<Vector3>();
        // The path goes 80 m along +z and then turns at once along +x, with its corner at (0, 0,
        // 80).
        for (int i = 0; i <= 20; i++) pts.Add(new Vector3(0, 0, i * 4f));
        for (int i = 1; i <= 20; i++) pts.Add(new Vector3(i * 4f, 0, 80));
        path.points = pts.ToArray();
        var car = Car(path, 0, 10f);
        float straight = 0, bend = float.MaxValue;
        var last = car.f.Transform.Position;
        for (int i = 0; i < 60 * 12; i++)
        {
            run.Frames(1);
            var p = car.f.Transform.Position;
            float v = Vector3.Distance(p, last) / Time.FixedDeltaTime;
            last = p;
            // The straight is sampled only between z = 30 and 60, clear of the start and of the
            // corner. The bend keeps its lowest speed within 3 m of the corner, and stays at
            // MaxValue, failing the test, if the car never gets there.
            if (p.Z > 30 && p.Z < 60) straight = MathF.Max(straight, v);
            if (Vector3.Distance(p, new Vector3(0, 0, 80)) < 3f) bend = MathF.Min(bend, v);
        }
        Assert.InRange(straight, 9f, 10.5f);
        Assert.True(bend < straight * 0.75f, $"bend {bend:0.0} m/s against {straight:0.0} on the straight");
    }

    [Fact]
    public void A_car_turning_across_the_lane_of_a_bus_coming_waits_for_it_to_pass_and_then_turns()
    {
        var run = GameRun.Empty();
        // The bus drives north along x = 0 at 40 km/h; the car comes south in the other lane and turns
        // west across it, due at the crossing as the bus gets there.
        var bus = GameObject.Create("Bus", null, active: false);
        bus.Tag = "Player";
        var body = bus.AddComponent<Rigidbody>();
        // There is no ground in this scene, so gravity would pull the bus down out of the car's
        // way.
        body.useGravity = false;
        var box = bus.AddComponent<BoxCollider>();
        box.size = new Vector3(2.5f, 3f, 12f);
        bus.Transform.Position = new Vector3(0, 1.5f, -75f);
        bus.SetActive(true);
        var path = GameObject.Create("Turn", null).AddComponent<WaypointPath>();
        var pts = new List<Vector3>();
        for (int i = 0; i <= 8; i++) pts.Add(new Vector3(3.5f, 0, 40 - i * 4f));
        // The curve's last point, i = 3, works out at (0, 0, 1), from where the westward leg goes
        // on at z = 1 without a jump.
        for (int i = 1; i <= 3; i++) pts.Add(new Vector3(3.5f - 1.75f * (1 - MathF.Cos(i * MathF.PI / 6)) * 2f, 0, 8 - 3.5f * MathF.Sin(i * MathF.PI / 6) * 2f));
        for (int i = 1; i <= 10; i++) pts.Add(new Vector3(0 - i * 4f, 0, 1f));
        path.points = pts.ToArray();
        var car = Car(path, 0, 9f);

        bool touched = false, stood = false;
        var v = new Vector3(0, 0, 11f);
        for (int f = 0; f < 60 * 14; f++)
        {
            // The velocity is set anew before each frame, so the bus holds 11 m/s whatever it
            // meets and leaves the waiting to the car.
            body.velocity = v;
            run.Frames(1);
            var c = car.f.Transform;
            var cf = Vector2.Normalize(new Vector2(c.Forward.X, c.Forward.Z));
            var bp = new Vector2(body.position.X, body.position.Z);
            // The car's rectangle is grown by half a metre on every side, so a near miss counts as
            // a touch; 6 and 1.25 are half the bus's box.
            touched |= AutopilotGround.Overlap(new Vector2(c.Position.X, c.Position.Z), cf, new Vector2(cf.Y, -cf.X), car.d.length * 0.5f + 0.5f, car.d.width * 0.5f + 0.5f,
                bp, Vector2.UnitY, Vector2.UnitX, 6f, 1.25f);
            // Standing counts only while the bus's centre is short of z = 5, so a halt after it
            // has gone by proves nothing.
            stood |= car.f.speedScale < 0.05f && body.position.Z < 5f;
        }
        Assert.False(touched, "the car turned in front of the bus");
        Assert.True(stood, "the car never waited");
        Assert.True(car.f.Transform.Position.X < -10f, $"the car never turned on: it stands at {car.f.Transform.Position}");
    }
}
