/*
 * Checks where the guide tag, its pointer, the 3D arrow and the turn-back message stand for a bus
 * placed around the first stop of level 1. At loads the level, sets the bus on the route at a
 * signed distance and angle and waits for the camera; the tests then read GuideMarker and the HUD
 * objects by name. Positions are in screen pixels with y growing downwards, so the same layout has
 * to hold in the chase view, the cab and the reversing view. MirrorsOnScreen projects the cab's
 * mirrors into those pixels to test for overlap.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Art;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Hud;
using Kerbside.Game.Level.Play;
using Kerbside.Game.State;
using Kerbside.Tests.Level.Play;

namespace Kerbside.Tests.Level;

/// <summary>The HUD's guide to the next stop in level 1, with the bus put before, beside and past its first stop.</summary>
public class GuideMarkerTests
{
    /// <summary>Level 1 with the bus standing on its route this many metres from the first stop's middle (+ past it), turned by <paramref name="turn"/> degrees.</summary>
    private static (GameRun run, GuideMarker guide, LevelRoute route) At(float fromStop, float turn = 0f, bool cab = false)
    {
        // The view is chosen in beforeLoad so that the level already starts with it.
        var run = GameRun.Level(1, beforeLoad: () => Settings.CabView = cab).Frames(2);
        var route = GameRun.Comp<Level_Manager>().Levels[0].GetComponent<LevelRoute>()!;
        var pose = route.Line.PoseAt(route.StopDistance(0) + fromStop);
        // The height is dropped from the route's direction so that the bus is turned level even
        // where the road slopes.
        var flat = Vector3.Normalize(new Vector3(pose.Forward.X, 0, pose.Forward.Z));
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * (MathF.PI / 180f)) * Transform.LookRotation(flat, Vector3.UnitY);
        GameRun.Obj("Bus").Transform.SetPositionAndRotation(pose.Position + new Vector3(0, 0.3f, 0), heading);
        // The chase view catches up with the bus.
        run.Wait(3);
        return (run, GameRun.Comp<GuideMarker>(), route);
    }

    private static string Label => GameRun.Obj("GuideText").GetComponent<Text>()!.text;

    private static float Width => Screen.Width;

    private static float Height => Screen.Height;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stop_in_view_carries_its_number_and_distance_over_it_in_the_chase_view_and_the_cab(bool cab)
    {
        var (_, guide, _) = At(-60f, cab: cab);
        Assert.Equal(cab ? DriveView.Cab : DriveView.Chase, GameRun.Comp<DriveCamera>().View);
        Assert.True(guide.Shown);
        Assert.True(GameRun.Shown("GuideTag"));
        Assert.True(guide.OverStop, $"the tag stands at {guide.At} on the edge");
        Assert.Equal("Stop 1 · 60 m", Label);
        // The angle runs clockwise from straight up: 90 is right, -90 left and 180 down. A tag
        // over its stop therefore points straight down at it.
        Assert.Equal(180f, guide.Pointing);
        Assert.False(guide.Passed);
        Assert.False(GameRun.Shown("TurnBack"));
        // Clear of the timer above and the controls below.
        Assert.InRange(guide.At.Y, 124f, Height - 230f);
    }

    /// <summary>
    /// A positive turn swings the bus to its left, so a stop that was ahead ends up on its right.
    /// </summary>
    [Theory]
    [InlineData(90f, true)]
    [InlineData(-90f, false)]
    public void A_stop_beside_the_bus_is_shown_at_that_edge_of_the_screen_pointing_out(float turn, bool stopOnTheRight)
    {
        var (_, guide, _) = At(-20f, turn);
        Assert.True(guide.Shown);
        Assert.False(guide.OverStop);
        Assert.StartsWith("Stop 1 · ", Label);
        if (stopOnTheRight)
        {
            Assert.True(guide.At.X > Width * 0.75f, $"the tag stands at {guide.At}");
            Assert.InRange(guide.Pointing, 45f, 135f);
        }
        else
        {
            Assert.True(guide.At.X < Width * 0.25f, $"the tag stands at {guide.At}");
            Assert.InRange(guide.Pointing, -135f, -45f);
        }
        // The bus is turned away but still 20 m short of the stop, so this must not count as
        // passing it.
        Assert.False(guide.Passed);
        Assert.True(GameRun.Obj("GuideArrow").GetComponent<MeshRenderer>()!.Enabled);
        // Pointing to the side, the 3D arrow stands up to face the camera instead of showing edge-on.
        var arrow = GameRun.Obj("GuideArrow").Transform;
        var toCamera = Vector3.Normalize(GameRun.Obj("MainCamera").Transform.Position - arrow.Position);
        Assert.True(MathF.Abs(Vector3.Dot(arrow.Forward, GameRun.Obj("Bus").Transform.Right)) > 0.8f, $"the arrow points {arrow.Forward}");
        Assert.True(Vector3.Dot(arrow.Up, toCamera) > 0.9f, $"the arrow's face turns {Vector3.Dot(arrow.Up, toCamera):0.00} to the camera");
    }

    /// <summary>The screen box of each of the cab's mirror glasses, from its triangles as the driving camera sees them.</summary>
    private static List<(Vector2 Min, Vector2 Max)> MirrorsOnScreen()
    {
        var glass = GameRun.Comp<BusCab>().Root.FindChild("CabMirrors")!.GetComponent<MeshRenderer>()!;
        var cam = GameRun.Obj("MainCamera");
        var view = cam.Transform;
        // Pixels that one metre covers at one metre's distance: half the height over the tangent
        // of half the view angle, where PI / 360 both halves and converts to radians. With 720 px
        // and 60 degrees that is 360 / 0.577, about 624.
        float perMetre = Height / 2f / MathF.Tan(cam.GetComponent<Camera>()!.fieldOfView * MathF.PI / 360f);
        var right = Vector3.Normalize(Vector3.Cross(view.Forward, view.Up));
        var up = Vector3.Cross(right, view.Forward);
        var boxes = new List<(Vector2, Vector2)>();
        // Two mirrors, the same piece of glass each, in the mesh's order.
        var m = glass.mesh!;
        // Relies on the mesh listing all of one mirror's vertices before the other's, in equal
        // numbers. A change to the mesh that breaks this would give boxes that span both mirrors.
        int per = m.Positions.Length / 2;
        for (int q = 0; q < 2; q++)
        {
            // Starting from the opposite extremes lets the first vertex set both corners.
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (int k = q * per; k < (q + 1) * per; k++)
            {
                var rel = glass.Transform.TransformPoint(m.Positions[k]) - view.Position;
                float z = Vector3.Dot(rel, view.Forward);
                // Offsets shrink with the depth z, and y is negated because the screen counts
                // downwards. This holds only for vertices in front of the camera, where z is
                // positive.
                var p = new Vector2(Width / 2, Height / 2) + new Vector2(Vector3.Dot(rel, right), -Vector3.Dot(rel, up)) * perMetre / z;
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            boxes.Add((min, max));
        }
        return boxes;
    }

    [Theory]
    [InlineData(-60f, 30f)]
    [InlineData(-60f, 50f)]
    [InlineData(-60f, -30f)]
    [InlineData(-60f, -50f)]
    [InlineData(-20f, 90f)]
    [InlineData(-20f, -90f)]
    public void In_the_cab_the_tag_keeps_clear_of_the_mirrors(float fromStop, float turn)
    {
        var (_, guide, _) = At(fromStop, turn, cab: true);
        Assert.True(GameRun.Comp<DriveCamera>().InCab);
        Assert.True(guide.Shown);
        // At is taken as the tag's middle, so half its size, scaled from UI units to pixels, gives
        // its edges.
        var half = GameRun.Obj("GuideTag").GetComponent<RectTransform>()!.size * (UI.Scale / 2);
        var mirrors = MirrorsOnScreen();
        foreach (var (min, max) in mirrors)
        {
            // Two boxes cover each other only when they overlap on both axes. The comparisons are
            // strict, so touching edges are allowed.
            bool across = guide.At.X + half.X > min.X && guide.At.X - half.X < max.X;
            bool over = guide.At.Y + half.Y > min.Y && guide.At.Y - half.Y < max.Y;
            Assert.False(across && over, $"the tag at {guide.At} covers the mirror from {min} to {max}");
        }
        // Still on the screen, clear of the sides.
        Assert.InRange(guide.At.X, half.X, Width - half.X);
    }

    [Fact]
    public void A_bus_past_its_stop_sees_the_stop_behind_at_the_bottom_edge_and_is_told_to_turn_back_until_it_faces_the_stop()
    {
        var (run, guide, _) = At(40f);
        Assert.True(guide.Shown);
        Assert.False(guide.OverStop);
        Assert.Equal("Stop 1 · 40 m", Label);
        // Behind the bus means low and near the middle, not at a side edge, with the pointer
        // within 30 degrees of straight down.
        Assert.InRange(guide.At.X, Width * 0.3f, Width * 0.7f);
        Assert.True(guide.At.Y > Height * 0.55f, $"the tag stands at {guide.At}");
        Assert.True(MathF.Abs(guide.Pointing) > 150f, $"the pointer points {guide.Pointing:0}°");
        Assert.True(guide.Passed);
        Assert.True(GameRun.Shown("TurnBack"));
        Assert.Equal("You passed Stop 1. Turn back", GameRun.Obj("TurnBackText").GetComponent<Text>()!.text);
        // Pointing back at the viewer the 3D arrow would be a blob over the bus: the tag alone shows the way.
        var arrow = GameRun.Obj("GuideArrow").GetComponent<MeshRenderer>()!;
        Assert.False(arrow.Enabled);

        // Turned round towards the stop: ahead again, and no more telling.
        var bus = GameRun.Obj("Bus").Transform;
        // Multiplying from the left turns the bus half round about the world's vertical where it
        // stands. It is still 40 m past the stop along the route, so Passed must clear because of
        // the heading alone.
        bus.SetPositionAndRotation(bus.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * bus.Rotation);
        run.Wait(3);
        Assert.False(guide.Passed);
        Assert.False(GameRun.Shown("TurnBack"));
        Assert.True(guide.OverStop);
        Assert.True(arrow.Enabled);
    }

    [Fact]
    public void Reversing_in_the_cab_past_a_stop_across_the_road_the_tag_at_the_top_left_keeps_clear_of_the_controls_button_and_its_caption()
    {
        // Both settings have to be in place before the level loads, hence beforeLoad.
        var run = GameRun.Level(1, beforeLoad: () => { Settings.CabView = true; PlayerPrefs.SetInt("KeyHintsSeen", 1); }).Frames(2);
        var route = GameRun.Comp<Level_Manager>().Levels[0].GetComponent<LevelRoute>()!;
        var pose = route.Line.PoseAt(route.StopDistance(0) + 12f);
        var bus = GameRun.Obj("Bus").Transform;
        var heading = Transform.LookRotation(Vector3.Normalize(new Vector3(pose.Forward.X, 0, pose.Forward.Z)), Vector3.UnitY);
        bus.SetPositionAndRotation(pose.Position + new Vector3(0, 0.3f, 0), heading);
        // In the far lane, clear of the stop's volume, then backing towards the stop: it is near and high on the left.
        bus.SetPositionAndRotation(bus.Position - bus.Right * 7.2f, heading);
        // The first second lets the bus and camera settle; holding S then backs the bus long
        // enough to bring up the rear camera, which the next checks rely on.
        run.Wait(1).Hold(Key.S, 1.2f);
        var guide = GameRun.Comp<GuideMarker>();
        Assert.Equal(DriveView.RearCamera, GameRun.Comp<DriveCamera>().View);
        Assert.True(guide.Shown);
        // Makes sure the tag really is on the button's side. Elsewhere the overlap check below
        // would pass without testing anything.
        Assert.True(guide.At.X < Width * 0.25f, $"the tag stands at {guide.At}");

        var tag = GameRun.Obj("GuideTag").GetComponent<RectTransform>()!.ScreenRect;
        var button = GameRun.Obj("StearingOnOff");
        // The caption plate is a separate rectangle from the button, so each is tested by itself.
        foreach (var part in new[] { button, button.FindChild("CaptionPlate")! })
        {
            var r = part.GetComponent<RectTransform>()!.ScreenRect;
            bool overlaps = tag.X < r.Right && r.X < tag.Right && tag.Y < r.Bottom && r.Y < tag.Bottom;
            Assert.False(overlaps, $"the tag at {tag} covers {part.Name} at {r}");
        }
    }

    [Fact]
    public void The_tag_goes_with_the_driving_view_while_the_stop_camera_shows_the_boarding()
    {
        var s = AtStop.Level(1, stop: 0, before: 0.5f, speed: 8f);
        var guide = GameRun.Comp<GuideMarker>();
        s.UntilEntered();
        // Waits for the main camera to be switched off rather than for a fixed time, then gives
        // the guide one more frame to respond.
        s.Run.Until("the cut to the stop camera", () => !GameRun.Obj("MainCamera").GetComponent<Camera>()!.Enabled);
        s.Run.Frames(1);
        Assert.False(guide.Shown);
        Assert.False(GameRun.Shown("GuideTag"));
    }

    /// <summary>
    /// Rounding comes before the choice of unit: 994 rounds to 990 and stays in metres, while 995
    /// rounds to 1000 and reads 1.0 km. Likewise 97.6 goes to the nearest 5, which is 100. Far
    /// distances are capped at 10+ km.
    /// </summary>
    [Theory]
    [InlineData(0f, "0 m")]
    [InlineData(47.4f, "45 m")]
    [InlineData(97.6f, "100 m")]
    [InlineData(140.2f, "140 m")]
    [InlineData(994f, "990 m")]
    [InlineData(995f, "1.0 km")]
    [InlineData(2349f, "2.3 km")]
    [InlineData(12000f, "10+ km")]
    public void Distances_read_to_5_m_then_10_m_then_a_tenth_of_a_kilometre(float metres, string shown)
    {
        // The level is loaded just to have a guide: TextFor is given the distance, so where the
        // bus stands does not matter. Its stop index counts from 0 and the label from 1.
        var (_, guide, _) = At(-60f);
        Assert.Equal("Stop 1 · " + shown, guide.TextFor(0, metres));
        Assert.Equal("Stop 2 · " + shown, guide.TextFor(1, metres));
    }
}
