/*
 * Checks how a Rigidbody behaves over the real frame loop: switching to kinematic, the shown pose
 * against the stepped one, time scale, teleporting, pushing, removal and inertia. Each test builds
 * a fresh Sandbox first, because the static helpers put their objects in the active scene. It then
 * changes the body or its Transform and runs frames before reading results, since physics moves in
 * fixed steps inside those frames. The Transform holds what is shown and the body holds the
 * stepped state, so some tests read both.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void Kinematic_stops_the_body_where_it_is_and_releasing_lets_it_fall_again()
    {
        var s = new Sandbox();
        Sandbox.GroundBox();
        var rb = Sandbox.BoxBody("box", new Vector3(0, 10, 0), Vector3.One);
        s.Wait(0.5f);
        Assert.True(rb.velocity.Y < -3, $"falling before the switch, v={rb.velocity}");

        rb.isKinematic = true;
        var held = rb.position;
        Assert.Equal(Vector3.Zero, rb.velocity);
        s.Wait(1f);
        Assert.True(Vector3.Distance(held, rb.position) < 1e-5f, $"held at {held}, now {rb.position}");
        Assert.True(Vector3.Distance(held, rb.Transform.Position) < 1e-5f, $"shown at {rb.Transform.Position}");
        Assert.Equal(Vector3.Zero, rb.velocity);

        rb.isKinematic = false;
        s.Wait(0.3f);
        Assert.True(held.Y - rb.position.Y > 0.3f, $"falls again after release: {held.Y} -> {rb.position.Y}");
        s.Wait(3f);
        // The ground's top is at 0 and the box is 1 m high, so at rest its centre sits at 0.5.
        Assert.InRange(rb.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void The_object_shows_the_pose_between_steps_while_the_body_reads_the_stepped_one()
    {
        var s = new Sandbox();
        var rb = Sandbox.BoxBody("box", new Vector3(0, 100, 0), Vector3.One);
        // One second of falling first, so that a step's travel is large enough to tell the two
        // poses apart.
        s.Frames(144, 1f / 144f);
        // Between two steps the object lags the stepped pose by less than one step of travel.
        int between = 0;
        for (int i = 0; i < 30; i++)
        {
            s.Frames(1, 1f / 144f);
            var shown = rb.Transform.Position.Y;
            var stepped = rb.position.Y;
            // The body falls, so its Y velocity is negative and the sign is turned to get a
            // positive distance. The shown pose trails behind, which here means above the stepped
            // one.
            var oneStep = -rb.velocity.Y * Time.FixedDeltaTime;
            Assert.InRange(shown - stepped, -1e-4f, oneStep + 1e-3f);
            if (shown - stepped > 1e-3f) between++;
        }
        Assert.True(between > 5, $"the shown pose should sit between steps in most frames, did in {between} of 30");
    }

    [Fact]
    public void Time_scale_zero_stops_every_body()
    {
        var s = new Sandbox();
        var falling = Sandbox.BoxBody("falling", new Vector3(0, 50, 0), Vector3.One);
        var moving = Sandbox.BoxBody("moving", new Vector3(5, 0, 0), Vector3.One, kinematic: true);
        moving.velocity = new Vector3(3, 0, 0);
        s.Wait(0.5f);
        var a = falling.position;
        var b = moving.position;
        Time.TimeScale = 0;
        s.Wait(2f);
        // No fixed step ran in the last frame, which is why the positions below can be compared
        // exactly.
        Assert.Equal(0, s.Host.LastFixedSteps);
        Assert.Equal(a, falling.position);
        Assert.Equal(b, moving.position);
        Time.TimeScale = 1;
        s.Wait(0.2f);
        Assert.True(falling.position.Y < a.Y && moving.position.X > b.X, "both move again at time scale 1");
    }

    [Fact]
    public void Moving_the_object_teleports_a_dynamic_body()
    {
        var s = new Sandbox();
        Sandbox.GroundBox();
        var rb = Sandbox.BoxBody("box", new Vector3(0, 0.5f, 0), Vector3.One);
        s.Wait(1f);
        rb.Transform.Position = new Vector3(20, 5, -3);
        rb.Transform.Rotation = Transform.Euler(new Vector3(0, 90, 0));
        // The body takes over the Transform's new pose during a frame. The 0.05 m tolerance leaves
        // room for the little it falls in that frame.
        s.Frames(1);
        Assert.True(Vector3.Distance(rb.position, new Vector3(20, 5, -3)) < 0.05f, $"teleported to {rb.position}");
        Assert.True(MathF.Abs(Transform.Heading(rb.rotation) - 90) < 0.5f, $"turned to {Transform.Heading(rb.rotation)}");
    }

    [Fact]
    public void A_kinematic_body_moved_by_code_pushes_a_dynamic_one_without_jumping_into_it()
    {
        var s = new Sandbox();
        Sandbox.GroundBox();
        var crate = Sandbox.BoxBody("crate", new Vector3(4, 0.5f, 0), Vector3.One, mass: 500);
        var pusher = Sandbox.BoxBody("pusher", new Vector3(0, 1, 0), new Vector3(2, 2, 2), kinematic: true);
        s.Wait(0.5f);
        // The pusher's object is moved every frame, as a path follower would.
        float x = 0;
        for (int i = 0; i < 180; i++)
        {
            x += 4f * Time.FixedDeltaTime;
            pusher.Transform.Position = new Vector3(x, 1, 0);
            s.Frames(1);
            // The frame must leave the Transform exactly where the code put it, not write a
            // simulated or interpolated pose over it.
            Assert.Equal(x, pusher.Transform.Position.X);
            // Crate's near face (half size 0.5) minus pusher's front face (half size 1). It starts
            // at 3.5 - 1 = 2.5 m, and a negative value is overlap.
            var gap = crate.position.X - 0.5f - (pusher.position.X + 1f);
            Assert.True(gap > -0.15f, $"frame {i}: overlap {-gap:0.000} m");
        }
        // Touching faces put the centres 1.5 m apart, so 1.3 allows 0.2 m of overlap or lag.
        Assert.True(crate.position.X > x + 1.3f, $"the crate was pushed ahead: crate {crate.position.X}, pusher {x}");
    }

    [Fact]
    public void Move_position_carries_a_kinematic_body_by_velocity_for_one_step()
    {
        var s = new Sandbox();
        var rb = Sandbox.BoxBody("car", Vector3.Zero, Vector3.One, kinematic: true);
        s.Frames(1);
        rb.MovePosition(new Vector3(0.1f, 0, 0));
        s.Frames(1);
        Assert.True(Vector3.Distance(rb.position, new Vector3(0.1f, 0, 0)) < 1e-4f, $"at {rb.position}");
        // The velocity that carried the body must end with its step, or it would drift past the
        // target in these frames.
        s.Frames(10);
        Assert.True(Vector3.Distance(rb.position, new Vector3(0.1f, 0, 0)) < 1e-4f, $"stays at {rb.position}");
    }

    [Fact]
    public void A_removed_body_is_never_touched_again()
    {
        var s = new Sandbox();
        Sandbox.GroundBox();
        var rb = Sandbox.BoxBody("box", new Vector3(0, 3, 0), Vector3.One);
        s.Wait(0.2f);
        Assert.Equal(1, s.World.BodyCount);
        GameObject.Destroy(rb.GameObject);
        s.Wait(0.5f);
        Assert.Equal(0, s.World.BodyCount);
        Assert.Equal(Vector3.Zero, rb.velocity);
        // Writes through a reference kept after removal must neither throw nor disturb the next
        // steps. There is no assertion because an exception would fail the test.
        rb.velocity = Vector3.One;
        rb.AddForce(Vector3.One);
        rb.isKinematic = true;
        s.Wait(0.2f);
    }

    [Fact]
    public void Inertia_follows_the_boxes_about_the_centre_of_mass()
    {
        var s = new Sandbox();
        var rb = Sandbox.BoxBody("slab", Vector3.Zero, new Vector3(2, 1, 4), mass: 1200);
        // Gravity would move the body during the frame and upset the exact centre of mass check at
        // the end.
        rb.useGravity = false;
        rb.centerOfMass = new Vector3(0, -0.5f, 0);
        s.Frames(1);
        // Box about its own centre plus the parallel-axis share of the 0.5 m offset.
        const float m = 1200;
        // With m / 12 = 100: X is 1700 + 300 = 2000, Y is 2000, Z is 500 + 300 = 800. Y gets no
        // offset share because the centre of mass is moved along that very axis.
        var expected = new Vector3(m / 12 * (1 + 16) + m * 0.25f, m / 12 * (4 + 16), m / 12 * (4 + 1) + m * 0.25f);
        for (int axis = 0; axis < 3; axis++)
        {
            // A unit angular impulse about an axis through the centre of mass turns it at 1/I.
            var dir = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
            var i = axis == 0 ? expected.X : axis == 1 ? expected.Y : expected.Z;
            // The point lies 1 m from the centre of mass and the push is at right angles to that
            // arm, so 1/eff = 1/m + 1/I. For X that is 1/1200 + 1/2000, giving eff = 750; taking
            // 1/m away again and inverting leaves I = 2000.
            var eff = rb.GetEffectiveMass(rb.worldCenterOfMass + Perp(dir), Vector3.Cross(dir, Perp(dir)));
            Assert.InRange(1f / (1f / eff - 1f / m), i * 0.99f, i * 1.01f);
        }
        Assert.Equal(new Vector3(0, -0.5f, 0), rb.worldCenterOfMass);
    }

    /// <summary>
    /// A unit vector at right angles to a coordinate axis: Y for X and Z, and X for Y, where Y
    /// itself would make the cross product zero.
    /// </summary>
    private static Vector3 Perp(Vector3 axis) => axis == Vector3.UnitY ? Vector3.UnitX : Vector3.UnitY;
}
