using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Map;
using Kerbside.Kits.Vehicles;
using Xunit.Abstractions;

namespace Kerbside.Tests.Vehicles;

/// <summary>
/// The bus driven into the real maps' walls, block corners, kerbs, islands and rails from the
/// level scene, at several speeds and angles: it stops or glances off, rocks back from a head-on hit,
/// rides over kerbs, and is always free again within a second of reversing or steering away.
/// </summary>
public class ObstacleTests(ITestOutputHelper output)
{
    // Level 1's map: the street v2_0 runs north (+Z) along x = 0 with pavements to |x| = 9.25, where the
    // blocks' fronts stand (its lamp posts give way: see FurnitureTests); the block corner
    // south-east of b1_0 is at (-9.25, -230.75); the roundabout's island is at (120, 120).
    private static readonly Vector2 Corner = new(-9.25f, -230.75f);

    /// <summary>One drive into an obstacle: the level, the bus aimed so its own point meets the target after a run-up.</summary>
    private sealed class Crash
    {
        public readonly GameRun Run;
        public readonly Rigidbody Body;
        public readonly VehicleSim Sim;
        public readonly MapBuilder Map;

        public Crash(int level)
        {
            Run = GameRun.Level(level).Frames(2);
            Map = SceneManager.ComponentsOfType<MapBuilder>().Single(m => m.Built);
            var bus = GameRun.Obj("Bus");
            Body = bus.GetComponent<Rigidbody>()!;
            Sim = bus.GetComponent<VehicleController>()!.Sim!;
        }

        public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Body.rotation);

        /// <summary>Speed over the ground in any direction, km/h.</summary>
        public float SpeedKmh() => Body.velocity.Length() * 3.6f;

        /// <summary>
        /// Puts the bus on the ground at a speed with <paramref name="heading"/> (degrees, 0 facing +Z,
        /// 90 facing +X), so that its point <paramref name="hit"/> (x to its left, z forward, from its
        /// middle) reaches <paramref name="target"/> after <paramref name="runUp"/> seconds.
        /// </summary>
        public void Aim(Vector2 target, float heading, Vector2 hit, float kmh, float runUp)
        {
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f);
            var fwd = Vector3.Transform(Vector3.UnitZ, rot);
            var origin = new Vector3(target.X, 0, target.Y) - Vector3.Transform(new Vector3(hit.X, 0, hit.Y), rot) - fwd * (kmh / 3.6f * runUp);
            origin.Y = Map.HeightAt(origin.X, origin.Z);
            Body.position = origin;
            Body.rotation = rot;
            Body.velocity = fwd * (kmh / 3.6f);
            Body.angularVelocity = Vector3.Zero;
        }

        /// <summary>Holds these keys for a time, calling back after every frame.</summary>
        public void Hold(float seconds, Action? eachFrame, params Key[] keys)
        {
            Array.Clear(Input.Override.Keys);
            foreach (var k in keys) Input.Override.Keys[(int)k] = true;
            for (int i = 0, n = (int)MathF.Round(seconds * 60); i < n; i++)
            {
                Run.Frames(1);
                eachFrame?.Invoke();
            }
            Array.Clear(Input.Override.Keys);
        }

        /// <summary>
        /// Holds the brake until the gearbox goes into reverse (how long that took, s), then a second
        /// more: how fast the bus backs up by then (km/h, positive backwards).
        /// </summary>
        public (float engaged, float backing) Reverse()
        {
            Array.Clear(Input.Override.Keys);
            Input.Override.Keys[(int)Key.S] = true;
            int frames = 0;
            while (!Sim.Reversing && frames < 180)
            {
                Run.Frames(1);
                frames++;
            }
            Hold(1f, null, Key.S);
            return (frames * Time.FixedDeltaTime, -Sim.ForwardSpeed * 3.6f);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void The_walls_of_a_street_stand_where_its_buildings_are_drawn(int level)
    {
        var c = new Crash(level);
        int walls = 0;
        foreach (var road in c.Map.Network.Roads)
            for (float d = 8; d < road.Length - 8; d += 9)
                foreach (var side in new[] { 1f, -1f })
                {
                    var pose = road.At(d);
                    if (!Kerbside.Engine.Physics.Raycast(pose.Position + Vector3.UnitY * 2, pose.Right * side, 30, out var hit) ||
                        !hit.collider!.GameObject.Name.StartsWith("Block", StringComparison.Ordinal)) continue;
                    // Never over the pavement; blocks beside a roundabout stand back further.
                    var front = road.Width * 0.5f + road.Pavement;
                    Assert.True(hit.distance > front - 0.05f, $"{road.Name} at {d} m: a wall {hit.distance:0.00} m from the middle, over the pavement that ends at {front:0.00} m");
                    if (hit.distance < front + 0.05f) walls++;
                }
        output.WriteLine($"level {level}: {walls} street fronts found at the pavement's edge");
        Assert.True(walls > 50, $"only {walls} walls found at the pavement's edge");
    }

    public static TheoryData<string, int, float, float, float, float, float> HeadOn => new()
    {
        // what, level, target x, z, heading, the bus's point across its front, km/h
        { "block front, square on", 1, -9.25f, -195f, -90f, 0f, 14f },
        { "block front, square on", 1, -9.25f, -195f, -90f, 0f, 30f },
        { "block corner, nose first", 1, Corner.X - 0.5f, Corner.Y, 20f, -1.25f, 38f },
        { "block corner, nose first", 1, Corner.X - 0.5f, Corner.Y, 20f, -1.25f, 53f },
        { "roundabout island", 5, 120f, 114.9f, 0f, 0f, 20f },
    };

    [Theory]
    [MemberData(nameof(HeadOn))]
    public void A_head_on_hit_stops_the_bus_rocks_it_back_and_reversing_frees_it(string what, int level, float x, float z, float heading, float across, float kmh)
    {
        var c = new Crash(level);
        const float runUp = 0.5f;
        c.Aim(new Vector2(x, z), heading, new Vector2(across, 6f), kmh, runUp);
        var knocks = c.Sim.Knocks;
        var heading0 = c.Forward;
        var start = c.Body.position;
        float back = 0;
        c.Hold(runUp + 0.6f, () => back = MathF.Min(back, c.Sim.ForwardSpeed), Key.W);
        // The driver keeps the throttle down: the bus does not push on through.
        c.Hold(0.5f, null, Key.W);
        var through = Vector3.Dot(c.Body.position - start, heading0) - kmh / 3.6f * runUp;
        var (engaged, backing) = c.Reverse();
        output.WriteLine($"{what} at {kmh} km/h: rocked back at {-back * 3.6f:0.0} km/h, {through:0.00} m on past the point of contact under full throttle; reverse in {engaged:0.00} s of braking, backing at {backing:0.0} km/h a second later; knocks {c.Sim.Knocks - knocks} (last {c.Sim.LastKnock:0.0} m/s)");
        Assert.True(c.Sim.Knocks > knocks, "a knock was felt");
        Assert.True(through < 1f, $"went {through:0.00} m on into the {what}");
        if (kmh >= 14) Assert.True(back < -0.2f, $"it did not rock back (least forward speed {back:0.00} m/s)");
        Assert.True(back > -0.4f * kmh / 3.6f, $"it bounced back at {-back * 3.6f:0.0} km/h");
        Assert.True(engaged <= 1f, $"the gearbox took {engaged:0.00} s of braking to go into reverse");
        Assert.True(backing > 2f, $"backing at only {backing:0.0} km/h a second after going into reverse");
    }

    [Fact]
    public void Every_knock_is_felt_a_shake_a_rumble_and_a_thud_as_hard_as_it_was()
    {
        (float strength, float shake, float volume, int rumbles) Hit(float kmh)
        {
            var c = new Crash(1);
            GameRun.Obj("Bus").GetComponent<BusRig>()!.knockClip = Assets.Clip("hit");
            c.Hold(0.2f, null, Key.W);
            var impacts = Handheld.ImpactCount;
            var rumbles = c.Run.Platform.Rumbles;
            var played = Audio.Log.Count;
            c.Aim(new Vector2(-9.25f, -195f), -90f, new Vector2(0f, 6f), kmh, 0.3f);
            float shake = 0;
            c.Hold(0.6f, () => shake = MathF.Max(shake, Handheld.Shake), Key.W);
            Assert.True(Handheld.ImpactCount > impacts, $"no knock felt at {kmh} km/h");
            var thud = Audio.Log.Skip(played).First(p => p.Clip == "hit");
            return (Handheld.LastImpact, shake, thud.VolumeScale, c.Run.Platform.Rumbles - rumbles);
        }
        var soft = Hit(8);
        var hard = Hit(38);
        output.WriteLine($"8 km/h: strength {soft.strength:0.00}, shake {soft.shake:0.00}, thud at {soft.volume:0.00}; 38 km/h: {hard.strength:0.00}, {hard.shake:0.00}, {hard.volume:0.00}");
        Assert.True(soft.rumbles > 0 && hard.rumbles > 0, "the pad rumbles");
        Assert.True(hard.strength > 2 * soft.strength && hard.shake > soft.shake && hard.volume > soft.volume, "a harder knock is felt harder");
        Assert.True(soft.shake > 0.05f, "even a light knock shakes the view a little");
    }

    [Theory]
    [InlineData("block corner, nose first", -9.75f, -230.75f, 20f, -1.25f, 6f)]
    [InlineData("block front at 45°", -9.25f, -205f, -45f, -1.25f, 6f)]
    [InlineData("block corner cut on a turn", -9.25f, -230.35f, 45f, -1.25f, 3f)]
    public void A_crash_at_top_speed_leaves_the_bus_on_its_wheels_and_free(string what, float x, float z, float heading, float hx, float hz)
    {
        var c = new Crash(1);
        c.Aim(new Vector2(x, z), heading, new Vector2(hx, hz), 90, 0.5f);
        float leanest = 1;
        c.Hold(3f, () => leanest = MathF.Min(leanest, Vector3.Transform(Vector3.UnitY, c.Body.rotation).Y), Key.W);
        var up = Vector3.Transform(Vector3.UnitY, c.Body.rotation).Y;
        var moving = c.SpeedKmh();
        output.WriteLine($"{what} at 90 km/h: leaned to {MathF.Acos(leanest) * 180 / MathF.PI:0}°, upright to {up:0.000} and at {moving:0.0} km/h 3 s on");
        Assert.True(leanest > 0.5f, $"thrown over to {MathF.Acos(leanest) * 180 / MathF.PI:0}°");
        Assert.True(up > 0.98f, "back on its wheels");
        if (moving > 10) return; // it glanced off and drives on
        var (engaged, backing) = c.Reverse();
        Assert.True(engaged <= 1f && backing > 2f, $"reverse in {engaged:0.00} s, backing at {backing:0.0} km/h");
    }

    public static TheoryData<string, float, float, float, float, float, float, Key> Glancing => new()
    {
        // what, target x, z, heading, the bus's point (x, z), km/h, steering away
        { "block front at 8°", -9.25f, -205f, -8f, -1.25f, 6f, 14f, Key.A },
        { "block front at 8°", -9.25f, -205f, -8f, -1.25f, 6f, 53f, Key.A },
        { "block front at 15°", -9.25f, -205f, -15f, -1.25f, 6f, 30f, Key.A },
        { "block front at 27°", -9.25f, -205f, -27f, -1.25f, 6f, 30f, Key.A },
        { "block front at 27°", -9.25f, -205f, -27f, -1.25f, 6f, 53f, Key.A },
        { "block corner cut on a turn", Corner.X, Corner.Y + 0.4f, 45f, -1.25f, 3f, 20f, Key.A },
        { "block corner cut on a turn", Corner.X, Corner.Y + 0.4f, 45f, -1.25f, 0f, 38f, Key.A },
        { "block corner cut on a turn", Corner.X, Corner.Y + 0.4f, 70f, -1.25f, 3f, 53f, Key.A },
    };

    [Theory]
    [MemberData(nameof(Glancing))]
    public void A_glancing_blow_slides_the_bus_along_and_it_drives_on(string what, float x, float z, float heading, float hx, float hz, float kmh, Key away)
    {
        var c = new Crash(1);
        const float runUp = 0.6f;
        c.Aim(new Vector2(x, z), heading, new Vector2(hx, hz), kmh, runUp);
        c.Hold(runUp + 0.1f, null, Key.W);
        var from = c.Body.position;
        float slowest = float.MaxValue;
        c.Hold(1f, () => slowest = MathF.Min(slowest, c.SpeedKmh()), Key.W, away);
        var moved = Vector3.Distance(from, c.Body.position);
        output.WriteLine($"{what} at {kmh} km/h: slowest {slowest:0.0} km/h in the second after, moved {moved:0.0} m steering away");
        Assert.True(slowest > 0.5f * kmh, $"slowed to {slowest:0.0} km/h on a glancing blow");
        Assert.True(moved > 0.4f * kmh / 3.6f, $"moved only {moved:0.0} m in the second after");
    }

    [Theory]
    [InlineData(28f, -27f, 20f, false)]
    [InlineData(5.5f, -10f, 30f, false)]
    [InlineData(30f, 0f, 8f, true)]
    public void A_kerb_is_a_bump_the_bus_rides_over(float along, float heading, float kmh, bool fullLock)
    {
        // The west pavement of v2_2 with the park behind it, between its lamp posts: nothing to hit once over the kerb.
        var c = new Crash(1);
        var p = c.Map.Network.Road("v2_2").At(along, 2.6f).Position;
        c.Aim(new Vector2(p.X, p.Z), heading, Vector2.Zero, kmh, 0);
        float slowest = float.MaxValue, peak = 0;
        int frames = 0, knocks = 0;
        c.Hold(3f, () =>
        {
            // The first frames settle the bus put down at speed (and feel that as a knock).
            if (++frames == 10) knocks = c.Sim.Knocks;
            if (frames > 10)
                foreach (var w in c.Sim.Wheels) peak = MathF.Max(peak, w.Load);
            slowest = MathF.Min(slowest, c.SpeedKmh());
        }, fullLock ? [Key.W, Key.D] : [Key.W]);
        var x = c.Body.position.X;
        var staticLoad = c.Sim.Parameters.mass * 9.81f / 4;
        output.WriteLine($"heading {heading}° at {kmh} km/h{(fullLock ? " on full lock" : "")}: slowest {slowest:0.0} km/h, peak wheel load {peak / staticLoad:0.0}× its share, ended at x = {x:0.0}");
        Assert.True(x < -7f, $"not over the kerb at x = {x:0.0}");
        Assert.True(slowest > 0.8f * kmh, $"the kerb slowed it to {slowest:0.0} km/h");
        Assert.True(peak < 4f * staticLoad, $"a wheel took {peak / staticLoad:0.0} times its share at the kerb");
        Assert.Equal(knocks, c.Sim.Knocks);
    }

    [Theory]
    [InlineData("hw_south", -1f, 13.5f)]
    [InlineData("hw_south", 1f, 13.5f)]
    [InlineData("hw_south", -1f, 60f)]
    [InlineData("hw_north", 1f, 60f)]
    public void The_bus_slides_along_a_guard_rail_without_catching(string road, float side, float kmh)
    {
        var c = new Crash(11);
        var network = c.Map.Network.Road(road);
        var path = network.Path;
        var pose = network.At(30, -side * 5.5f);
        c.Body.position = pose.Position;
        c.Body.rotation = pose.Rotation;
        c.Body.velocity = pose.Forward * (kmh / 3.6f);
        var controller = GameRun.Obj("Bus").GetComponent<VehicleController>()!;
        // Steer for a line beyond the rail, so the bus leans on it all the way.
        float target = side * (network.Width * 0.5f + 1.5f), slowest = float.MaxValue;
        int touching = 0, frames = 0;
        for (; frames < 60 * 20; frames++)
        {
            var pos = c.Body.position;
            int k = Nearest(path, pos);
            if (k >= path.Points.Count - 3) break;
            var along = Vector3.Normalize(path.Points[k + 1] - path.Points[k]);
            float lateral = Vector3.Dot(pos - path.Points[k], Vector3.Normalize(path.Sides[k]));
            var fwd = c.Forward;
            float yawError = MathF.Atan2(Vector3.Dot(Vector3.Cross(along, fwd), Vector3.UnitY), Vector3.Dot(along, fwd));
            controller.SetSteer(Math.Clamp((lateral - target) * 0.15f + yawError * 1.5f, -1, 1));
            controller.SetThrottle(Math.Clamp((kmh - c.SpeedKmh()) * 0.3f, 0, 1));
            c.Run.Frames(1);
            if (frames > 120) slowest = MathF.Min(slowest, c.SpeedKmh());
            if (TouchesRail(c.Body)) touching++;
        }
        output.WriteLine($"{road}, {(side < 0 ? "right" : "left")} rail at {kmh} km/h: leaned on it {touching * Time.FixedDeltaTime:0.0} s of {frames * Time.FixedDeltaTime:0.0} s, slowest {slowest:0.0} km/h");
        Assert.True(touching > frames / 2, $"touched the rail only {touching * Time.FixedDeltaTime:0.0} s");
        Assert.True(slowest > 0.75f * kmh, $"the rail slowed it to {slowest:0.0} km/h");
    }

    private static int Nearest(RoadPath path, Vector3 p)
    {
        int best = 0;
        float bd = float.MaxValue;
        for (int k = 0; k < path.Points.Count; k++)
        {
            float d = Vector2.DistanceSquared(new(path.Points[k].X, path.Points[k].Z), new(p.X, p.Z));
            if (d < bd) (bd, best) = (d, k);
        }
        return best;
    }

    private static bool TouchesRail(Rigidbody body)
    {
        foreach (var arb in body.Body!.Contacts)
            if ((arb.Body1.Tag as Collider ?? arb.Body2.Tag as Collider)?.GameObject.Name == "Rails") return true;
        return false;
    }
}
