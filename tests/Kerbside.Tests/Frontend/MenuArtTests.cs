/*
 * Checks the menu's bus model, its paint textures and the orbiting camera. The model test builds a
 * bus of its own and the texture test reads pixels directly, while the camera tests run the real
 * menu frame by frame. Project repeats the camera's perspective on a 1280x720 screen, so that the
 * bus body's corners can be compared with the places of the buttons.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Art;

namespace Kerbside.Tests.Frontend;

public class MenuArtTests
{
    [Theory]
    [InlineData(false, 4)]
    [InlineData(true, 6)]
    public void The_bus_is_built_of_parts_with_separate_wheels_turning_on_their_axles(bool twinRear, int wheels)
    {
        Front.Start();
        // Created inactive so that paint and twinRear are set before the bus is switched on.
        var bus = GameObject.Create("TestBus", null, active: false);
        var model = bus.AddComponent<BusModel>();
        model.paint = Material.Get("truck");
        model.twinRear = twinRear;
        bus.SetActive(true);

        var renderers = new List<MeshRenderer>();
        bus.GetComponentsInChildren(renderers);
        Assert.InRange(renderers.Sum(r => r.mesh!.TriangleCount), 200, 1600);
        Assert.Same(model.paint, bus.FindChild("Body")!.GetComponent<MeshRenderer>()!.material);

        var wheelObjects = bus.Children.Where(c => c.Name.StartsWith("Wheel_", StringComparison.Ordinal)).ToList();
        Assert.Equal(wheels, wheelObjects.Count);
        // These four exist in both variants; twin rear wheels add two more with the same prefix.
        foreach (var name in new[] { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" }) Assert.NotNull(bus.FindChild(name));
        foreach (var w in wheelObjects)
        {
            var mesh = w.GetComponent<MeshRenderer>()!.mesh!;
            // Centred on the axle, which runs along x: spinning about local x keeps the tyre in place.
            Assert.True(mesh.BoundsCenter.Length() < 0.02f, $"{w.Name} mesh centre {mesh.BoundsCenter}");
            var size = mesh.BoundsMax - mesh.BoundsMin;
            // Nearly a metre or more across in y and z but thin in x, which is a wheel whose axle
            // runs along x.
            Assert.True(size.Y > 0.95f && size.Z > 0.95f && size.X < 0.4f, $"{w.Name} mesh size {size}");
            // The axle sits one radius up, so the tyre just reaches the model's zero height.
            Assert.Equal(BusModel.WheelRadius, w.Transform.LocalPosition.Y, 3);
            // Left wheels are on the positive x side. The match is case-sensitive, so the small l
            // in "Wheel_" does not count.
            Assert.Equal(w.Name.Contains('L'), w.Transform.LocalPosition.X > 0);
        }
    }

    [Theory]
    [InlineData("bus_white", "#F2F2F0", "#8C939B")]
    [InlineData("bus_red", "#C8102E", "#7A0A1C")]
    [InlineData("bus_blue", "#1F5AA6", "#153E73")]
    public void Each_paint_has_its_body_colour_a_black_window_band_and_a_yellow_destination_board(string texture, string body, string skirt)
    {
        var t = Assets.Texture(texture);
        // Pixels are stored row by row, so y is multiplied by the width.
        Color At(int x, int y) => t.Pixels[y * t.Width + x];

        // The two body sides are stacked 128 rows apart; the samples after the loop lie below
        // them, from row 256 on.
        foreach (var sideTop in new[] { 0, 128 })
        {
            Assert.Equal(Color.Hex(body), At(205, sideTop + 85));
            Assert.Equal(Color.Hex("#111418"), At(205, sideTop + 30));
            Assert.Equal(Color.Hex(skirt), At(205, sideTop + 110));
        }
        Assert.Equal(Color.Hex("#FFD21F"), At(100, 256 + 12));
        Assert.Equal(Color.Hex(body), At(64, 256 + 100));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void The_menu_camera_orbits_the_bus_a_fixed_step_per_frame_whatever_the_time_scale(float timeScale)
    {
        var run = Front.Start();
        var cam = GameRun.Obj("MenuCamera").Transform;
        var centre = GameRun.Obj("Turntable").Transform.Position;
        var heading = Transform.Heading(cam.Rotation);
        var radius = Flat(cam.Position - centre).Length();
        var height = cam.Position.Y;
        // Changed only after the starting heading, radius and height are read. A scale of 0 must
        // not stop the orbit.
        Time.TimeScale = timeScale;

        run.Frames(60);

        // 60 frames make 6 degrees, a tenth of a degree per frame.
        Assert.Equal(6f, Delta(heading, Transform.Heading(cam.Rotation)), 2);
        Assert.Equal(radius, Flat(cam.Position - centre).Length(), 3);
        Assert.Equal(height, cam.Position.Y, 3);
    }

    [Fact]
    public void All_the_way_round_the_orbit_the_bus_stays_between_the_arrows_and_clear_of_title_and_choose()
    {
        var run = Front.Start().PressAll("Play");
        var camera = GameRun.Obj("MenuCamera").GetComponent<Camera>()!;
        var bus = GameRun.Obj("MenuBus").Transform;
        var nextArrowLeft = GameRun.Obj("next1").GetComponent<RectTransform>()!.ScreenRect.X;
        const float backArrowRight = 24 + 88; // hidden on bus 1, so not laid out now

        // The limits start inside out, so the first corner sets all four.
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        // 24 steps of 150 frames at a tenth of a degree cover the full 360 degrees.
        for (int step = 0; step < 24; step++)
        {
            foreach (var corner in BodyCorners())
            {
                var p = Project(camera, bus.TransformPoint(corner));
                minX = MathF.Min(minX, p.X);
                maxX = MathF.Max(maxX, p.X);
                minY = MathF.Min(minY, p.Y);
                maxY = MathF.Max(maxY, p.Y);
            }
            run.Frames(150); // 15 degrees of orbit
        }

        var where = $"bus spans x {minX:0}..{maxX:0}, y {minY:0}..{maxY:0}";
        Assert.True(minX > backArrowRight && maxX < nextArrowLeft, where + ": under an arrow");
        Assert.True(minY > 80 && maxY < 582, where + ": under the title or Choose");
    }

    /// <summary>
    /// The eight corners of the body's box, in the bus's local space and centred on x and z. The
    /// wheels below the body are not included.
    /// </summary>
    private static IEnumerable<Vector3> BodyCorners()
    {
        foreach (var x in new[] { -BusModel.Width / 2, BusModel.Width / 2 })
            foreach (var y in new[] { BusModel.BodyBottom, BusModel.BodyBottom + BusModel.BodyHeight })
                foreach (var z in new[] { -BusModel.Length / 2, BusModel.Length / 2 })
                    yield return new Vector3(x, y, z);
    }

    /// <summary>A world point on a 1280x720 screen, seen by the camera (its forward is +Z, its right -X).</summary>
    private static Vector2 Project(Camera camera, Vector3 world)
    {
        var t = camera.Transform;
        var d = world - t.Position;
        var depth = Vector3.Dot(d, t.Forward);
        // The field of view is vertical and in degrees; dividing by 360 instead of 180 also halves
        // it. 60 degrees gives tan 30, about 0.577, and the wider screen makes tanX about 1.026.
        var tanY = MathF.Tan(camera.fieldOfView * MathF.PI / 360f);
        var tanX = tanY * 1280f / 720f;
        // The screen's centre is (640, 360), and y is subtracted because it grows downwards. The
        // point must be in front of the camera, as a depth of zero or less gives no usable place.
        return new Vector2(640f + Vector3.Dot(d, t.Right) / depth / tanX * 640f, 360f - Vector3.Dot(d, t.Up) / depth / tanY * 360f);
    }

    /// <summary>
    /// Drops the height, leaving the distance on the ground plane.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float Delta(float from, float to)
    {
        // Brings the difference into the half turn either way before dropping its sign: from 358
        // to 4 is -354, then 6. The direction of the turn is therefore not checked.
        var d = to - from;
        while (d > 180) d -= 360;
        while (d < -180) d += 360;
        return MathF.Abs(d);
    }
}
