/*
 * Builds small scenes in a physics Sandbox and checks how collider friction and bounciness act on
 * bodies. The first two tests measure motion: a surface value is set, the box slides or falls, and
 * the value is worked back from its velocity. The others read the combined value straight from the
 * body, or check that a bad value is refused. The Sandbox must be created first, because the
 * static helpers place their objects in the scene it opens.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Tests.Physics;

/// <summary>Colliders' friction and bounciness: what a box sliding or dropping on another does.</summary>
public class SurfaceTests
{
    /// <summary>A 1 m box slid along a static slab at 5 m/s: its speed half a second later.</summary>
    private static float SlideSpeed(float slab, float box)
    {
        var s = new Sandbox();
        Sandbox.GroundBox(200).GetComponent<BoxCollider>()!.friction = slab;
        var rb = Sandbox.BoxBody("box", new Vector3(0, 0.5f, 0), Vector3.One);
        rb.GetComponent<BoxCollider>()!.friction = box;
        // Lets the box settle on the slab before the push, so the measured half second is spent
        // sliding.
        s.Frames(10);
        rb.velocity = new Vector3(5, 0, 0);
        s.Wait(0.5f);
        return rb.velocity.X;
    }

    [Theory]
    [InlineData(0.6f, 0.6f, 0.6f)]
    [InlineData(0.1f, 0.1f, 0.1f)]
    [InlineData(0.6f, 0.1f, 0.6f)]
    [InlineData(0.1f, 0.6f, 0.6f)]
    public void TheLargerFrictionOfTwoSurfacesHoldsWhereTheySlide(float slab, float box, float expected)
    {
        var v = SlideSpeed(slab, box);
        // Sliding friction slows the box by friction times gravity, so lost speed over time over
        // 9.81 gives the coefficient back. At 0.6 the speed falls from 5 to about 2.06 m/s, and
        // 2.94 / 0.5 / 9.81 is 0.6. The box would need about 0.85 s to stop, so it is still moving
        // when measured.
        var decel = (5 - v) / 0.5f / 9.81f;
        Assert.InRange(decel, expected - 0.03f, expected + 0.03f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void ABouncyBoxComesBackOffTheGroundWithItsShareOfTheSpeed(float bounciness)
    {
        var s = new Sandbox();
        Sandbox.GroundBox();
        var rb = Sandbox.BoxBody("box", new Vector3(0, 5.5f, 0), Vector3.One);
        rb.GetComponent<BoxCollider>()!.bounciness = bounciness;
        float fastestDown = 0, fastestUp = 0;
        for (int i = 0; i < 90; i++)
        {
            s.Frames(1);
            fastestDown = MathF.Min(fastestDown, rb.velocity.Y);
            // Upward speed counts only once the fall has passed 9 m/s. The 5 m drop lands at about
            // 9.9 m/s, so a bounciness of 0.5 should give roughly 4.95 up. Without a real fall
            // fastestUp stays 0 and the 0.5 case fails.
            if (fastestDown < -9) fastestUp = MathF.Max(fastestUp, rb.velocity.Y);
        }
        Assert.InRange(fastestUp, bounciness * -fastestDown - 0.5f, bounciness * -fastestDown + 0.5f);
    }

    [Fact]
    public void A_body_takes_the_largest_friction_among_its_boxes_and_a_change_reaches_its_body()
    {
        var s = new Sandbox();
        var rb = Sandbox.BoxBody("box", new Vector3(0, 5, 0), Vector3.One);
        var second = new GameObject("second");
        second.SetParent(rb.GameObject, keepWorldPose: false);
        var extra = second.AddComponent<BoxCollider>();
        extra.friction = 0.9f;
        rb.GetComponent<BoxCollider>()!.friction = 0.2f;
        s.Frames(1);
        Assert.Equal(0.9f, rb.Body!.Friction);
        extra.friction = 0.3f;
        // Read with no frame in between: a friction change must reach a live body at once. 0.3
        // still beats the first box's 0.2.
        Assert.Equal(0.3f, rb.Body.Friction);
        extra.Enabled = false;
        s.Frames(1);
        // A disabled collider no longer counts, so the remaining box's 0.2 is the largest.
        Assert.Equal(0.2f, rb.Body.Friction);

        var wall = Sandbox.GroundBox(10, 0, "wall").GetComponent<BoxCollider>()!;
        wall.bounciness = 0.4f;
        Assert.Equal(0.4f, wall.StaticBody!.Restitution);
    }

    [Fact]
    public void Friction_and_bounciness_outside_their_range_are_refused_naming_the_object()
    {
        new Sandbox();
        var box = Sandbox.GroundBox(10, 0, "slab").GetComponent<BoxCollider>()!;
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => box.friction = -0.1f);
        Assert.Contains("slab", e.Message);
        Assert.Contains("friction", e.Message);
        e = Assert.Throws<ArgumentOutOfRangeException>(() => box.bounciness = 1.5f);
        Assert.Contains("bounciness", e.Message);
        // NaN compares false with both bounds, so it needs refusing as well. The check after it
        // shows that refused values left the default in place.
        Assert.Throws<ArgumentOutOfRangeException>(() => box.friction = float.NaN);
        Assert.Equal(Collider.DefaultFriction, box.friction);
    }
}
