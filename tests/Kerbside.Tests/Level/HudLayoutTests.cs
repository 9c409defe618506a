using Kerbside.Engine;
using Kerbside.Game;

namespace Kerbside.Tests.Level;

/// <summary>Where the level's HUD, its banner and its cards stand at the window sizes players use, in both steering modes.</summary>
public class HudLayoutTests
{
    private static readonly (int W, int H)[] Sizes = [(1280, 720), (1024, 768), (800, 800), (1920, 800), (1920, 1080), (1600, 720), (720, 1280)];

    /// <summary>The on-screen driving controls and the dial, by object name.</summary>
    private static readonly string[] BottomControls = ["SteerLeft", "SteerRight", "SteeringWheel", "Brake", "Accelerator", "Speedometer"];

    private static Rect RectOf(string name) => GameRun.Obj(name).GetComponent<RectTransform>()!.ScreenRect;

    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>Runs a frame at each size and steering mode, then the check with the size's name.</summary>
    private static void AtEverySize(GameRun run, Action<string> check)
    {
        var screen = (NullRenderer)run.Host.Backend.Renderer;
        for (int mode = 0; mode < 2; mode++)
        {
            foreach (var (w, h) in Sizes)
            {
                screen.Width = w;
                screen.Height = h;
                run.Frames(2);
                check($"{w}x{h} with the {(ChangeControl.ChangeControll == 1 ? "buttons" : "wheel")}");
            }
            run.Press("StearingOnOff");
        }
        screen.Width = 1280;
        screen.Height = 720;
        run.Frames(1);
    }

    [Fact]
    public void The_driving_controls_stand_beside_the_banner_or_just_above_it_and_the_pedals_stay_side_by_side()
    {
        var run = GameRun.Level(1).Seconds(2); // the banner has loaded
        Assert.True(GameRun.Shown("AdBanner"));
        AtEverySize(run, size =>
        {
            var banner = RectOf("AdBanner");
            foreach (var name in BottomControls)
            {
                if (!GameRun.Shown(name)) continue;
                var r = RectOf(name);
                Assert.False(Overlap(r, banner), $"{size}: {name} at {r} lies on the banner at {banner}");
                Assert.True(r.X >= 0 && r.Right <= Screen.Width && r.Bottom <= Screen.Height, $"{size}: {name} at {r} is off the screen");
            }
            var brake = RectOf("Brake");
            var gas = RectOf("Accelerator");
            Assert.Equal(brake.Bottom, gas.Bottom, 2);
            Assert.True(brake.Right < gas.X, $"{size}: the pedals at {brake} and {gas}");
        });
        // At the reference size the pedals keep their place by the dial.
        Assert.Equal(0f, GameRun.Comp<BannerClearance>().Lift);
    }
}
