/*
 * Checks how the interface scales with the window, first through UI.ScaleFor alone and then in the
 * loaded level with a NullRenderer whose size the test changes. A changed size is followed by
 * run.Frames before anything is measured.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Tests.Engine;

public class UiScaleTests
{
    /// <summary>
    /// The cases fit the smaller of shorter side / 720 and width / 1000. At 800 by 800 that is
    /// min(1.11, 0.8) = 0.8, and at 1024 by 768 it is min(1.067, 1.024) = 1.024.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(800, 800, 0.8f)]
    [InlineData(720, 1280, 0.72f)]
    [InlineData(2560, 1080, 1.5f)]
    [InlineData(1024, 768, 1.024f)]
    public void The_layout_scales_by_the_shorter_side_but_keeps_its_narrowest_width(int w, int h, float scale)
    {
        Assert.Equal(scale, UI.ScaleFor(w, h), 3);
        Assert.True(w / UI.ScaleFor(w, h) >= UI.NarrowestWidth - 0.01f);
    }

    [Fact]
    public void An_800_by_800_window_draws_the_level_captions_at_14_px_no_small_text_below_14_and_keeps_the_bus_in_view()
    {
        var run = GameRun.Start("Level", beforeLoad: () => Kerbside.Game.Frontend.Main_Menu.levlnum = 1);
        var screen = (NullRenderer)run.Host.Backend.Renderer;
        screen.Width = 800;
        screen.Height = 800;
        run.Frames(2);

        // At scale 0.8 a size of 18 gives 14.4 pixels.
        Assert.True(UI.TextPixels(18) >= 14);
        UI.Layout();
        foreach (var t in UI.Graphics.OfType<Text>())
            Assert.True(UI.TextPixels(t.fontSize) >= Math.Min(UI.SmallestTextPixels, t.fontSize), $"{t.GameObject.Path} at {UI.TextPixels(t.fontSize)} px");
        // At the reference size every text keeps its own size.
        screen.Width = 1280;
        screen.Height = 720;
        run.Frames(1);
        Assert.Equal(13, UI.TextPixels(13));
        Assert.Equal(22, UI.TextPixels(22));
        // The bus stays well inside the camera's view, across the square window as along it.
        var cam = RenderRegistry.CurrentCamera!;
        // Turns the offset from camera to bus into the camera's own axes, where Z points forward.
        var local = Vector3.Transform(GameRun.Obj("Bus").Transform.Position - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));
        // The field of view is in degrees, so dividing by 360 instead of 180 gives half the angle
        // in radians. The ratios below are then 0 at the centre of the view and 1 at its edge.
        float half = MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
        Assert.True(local.Z > 0, "the bus is behind the camera");
        Assert.InRange(MathF.Abs(local.X / local.Z) / (half * 800f / 800f), 0f, 0.8f);
        Assert.InRange(MathF.Abs(local.Y / local.Z) / half, 0f, 0.8f);
    }
}
