/*
 * Checks two small per-frame behaviours in an empty scene: a wheel that turns by a fixed angle
 * each frame, and an arrow that turns to face a tagged object.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Level;

namespace Kerbside.Tests.Level;

public class EffectsTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(0.1f)]
    public void Wheel_spinner_turns_18_degrees_a_frame_whatever_the_time_scale(float scale)
    {
        // Five frames at 18 degrees make 90, even at scale 0. The dot product is taken without its
        // sign because a quaternion and its negative are the same rotation.
        var run = GameRun.Empty();
        var wheel = new GameObject("Wheel");
        wheel.AddComponent<tyre_rotation>();
        Time.TimeScale = scale;
        run.Frames(5);
        var expected = Transform.Euler(new Vector3(90f, 0, 0));
        Assert.True(MathF.Abs(Quaternion.Dot(expected, wheel.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Pointer_faces_whichever_object_carries_the_tag_now()
    {
        var run = GameRun.Empty();
        var a = new GameObject("A") { Tag = "check" };
        a.Transform.Position = new Vector3(10, 0, 0);
        var b = new GameObject("B");
        b.Transform.Position = new Vector3(0, 0, -10);
        var arrow = new GameObject("Arrow");
        arrow.AddComponent<NewBehaviourScript>();
        run.Frames(1);
        Assert.True(Vector3.Distance(Vector3.UnitX, arrow.Transform.Forward) < 1e-4f);

        // The tag moves from A to B between frames, so an arrow that held on to its first target
        // would still face A.
        a.Tag = "Untagged";
        b.Tag = "check";
        run.Frames(1);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, arrow.Transform.Forward) < 1e-4f);
    }
}
