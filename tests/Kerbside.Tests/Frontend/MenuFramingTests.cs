/*
 * Projects the mesh points of the menu's bus through the menu camera and compares the resulting
 * screen box with the window and with the UI drawn over it. Both tests start the front end, set
 * the size of the null renderer and run a frame before they measure, because BusOnScreen reads the
 * camera's position and field of view as they stand at that moment. One test turns the camera
 * round the turntable on three panels in a row and looks for overlaps; the other compares the
 * bus's share of the window height between window shapes.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Tests.Frontend;

/// <summary>The menu's bus, drawn by its camera, stands whole and clear of every button at any window size.</summary>
public class MenuFramingTests
{
    /// <summary>The screen box of everything the menu's bus draws, as the camera sees it now.</summary>
    private static Rect BusOnScreen(int w, int h)
    {
        var cam = GameRun.Obj("MenuCamera");
        var t = cam.Transform;
        var view = Matrix4x4.CreateLookAt(t.Position, t.Position + t.Forward, t.Up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(cam.GetComponent<Camera>()!.fieldOfView * MathF.PI / 180f, w / (float)h, 0.3f, 400f);
        var renderers = new List<MeshRenderer>();
        GameRun.Obj("MenuBus").GetComponentsInChildren(renderers);
        // The box starts inside out, so the first point projected sets all four edges.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled || r.mesh == null) continue;
            foreach (var local in r.mesh.Positions)
            {
                // System.Numerics multiplies row vectors from the left, so the view matrix has to
                // come before the projection.
                var clip = Vector4.Transform(new Vector4(r.Transform.TransformPoint(local), 1), view * proj);
                // Behind the camera W is not positive, and the division below would mirror the
                // point to a false place on screen.
                Assert.True(clip.W > 0, $"a point of {r.GameObject.Path} is behind the camera");
                // Clip Y points up while screen Y runs down from the top, hence the 1 - term: at
                // 800x600 the clip point (0, 0.5) lands on (400, 150).
                float sx = (clip.X / clip.W + 1) * 0.5f * w, sy = (1 - clip.Y / clip.W) * 0.5f * h;
                (x0, x1, y0, y1) = (MathF.Min(x0, sx), MathF.Max(x1, sx), MathF.Min(y0, sy), MathF.Max(y1, sy));
            }
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>What the panel draws over the 3D view, leaving out the full-screen veils.</summary>
    private static IEnumerable<Graphic> Drawn(int w, int h) =>
        UI.Graphics.Where(g => g.IsActiveAndEnabled && g.Rect is { } r && r.ScreenRect.Width * r.ScreenRect.Height < 0.5f * w * h
            && g is not Text { text: "" } && !(g is Image i && i.icon.IsNone && i.color.A == 0));

    /// <summary>
    /// The comparisons are strict, so two boxes that share an edge do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Theory]
    [InlineData(800, 600)]
    [InlineData(800, 800)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1920, 800)]
    [InlineData(2560, 1080)]
    [InlineData(720, 1280)]
    public void The_bus_stands_whole_and_clear_of_the_main_panel_and_the_bus_choice_as_it_turns(int w, int h)
    {
        var run = Front.Start();
        var screen = (NullRenderer)run.Host.Backend.Renderer;
        (screen.Width, screen.Height) = (w, h);
        var camera = GameRun.Obj("MenuCamera").Transform;
        var stage = GameRun.Obj("Turntable").Transform.Position;
        foreach (var panel in new[] { "main panel", "bus choice", "bus 2 with its price" })
        {
            // The panels build on one another: next1 is pressed on the screen Play opened, so
            // their order in the array matters.
            if (panel == "bus choice") run.Press("Play");
            if (panel == "bus 2 with its price") run.Press("next1");
            for (int turn = 0; turn < 360; turn += 30)
            {
                // The turns add up, and twelve steps of 30 degrees make one full circle for each
                // panel.
                camera.RotateAround(stage, Vector3.UnitY, 30);
                run.Frames(1);
                UI.Layout();
                var bus = BusOnScreen(w, h);
                var where = $"{panel} at {w}x{h}, turned {turn}: the bus at {bus}";
                Assert.True(bus.X >= 0 && bus.Y >= 0 && bus.Right <= w && bus.Bottom <= h, where + " is cut by the window's edge");
                foreach (var g in Drawn(w, h))
                    Assert.False(Overlap(bus, g.Rect!.ScreenRect), $"{where} lies under {g.GameObject.Path} at {g.Rect!.ScreenRect}");
            }
        }
    }

    [Fact]
    public void A_wider_window_shows_the_bus_as_large_as_the_usual_one_and_a_narrower_one_smaller()
    {
        var run = Front.Start();
        var screen = (NullRenderer)run.Host.Backend.Renderer;
        float Share(int w, int h)
        {
            (screen.Width, screen.Height) = (w, h);
            run.Frames(1);
            return BusOnScreen(w, h).Height / h;
        }
        float usual = Share(1280, 720);
        Assert.InRange(usual, 0.24f, 0.45f);
        // The last argument is a tolerance, one hundredth of the window height.
        Assert.Equal(usual, Share(1920, 800), 0.01f);
        Assert.Equal(usual, Share(2560, 1080), 0.01f);
        Assert.InRange(Share(800, 800), 0.08f, usual * 0.8f);
    }
}
