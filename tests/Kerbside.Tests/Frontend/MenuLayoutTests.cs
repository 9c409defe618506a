/*
 * Brings the menu into one state after another by pressing a path of buttons, then compares the
 * buttons the pointer can reach with an exact list and checks where they lie at six window sizes.
 * States supplies the name used in failure messages, the path and the expected names, while
 * Levels, SettingsTabs and Stepper build the parts that recur in those lists. Names are compared
 * in order, so a new button has to be entered at the place where Front.ReachableButtons returns
 * it.
 */
using Kerbside.Engine;

namespace Kerbside.Tests.Frontend;

/// <summary>What the pointer can reach in each state of the menu, and where those buttons sit, at several window sizes.</summary>
public class MenuLayoutTests
{
    /// <summary>
    /// A list or page holds five tiles: Levels(6) gives Level6 to Level10.
    /// </summary>
    private static string[] Levels(int first) => Enumerable.Range(first, 5).Select(n => $"Level{n}").ToArray();

    private static readonly string[] SettingsTabs = ["tabGeneral", "tabDriving", "tabKeys"];

    private static string[] Stepper(string setting) => [$"Less_{setting}", $"More_{setting}"];

    /// <summary>
    /// An empty path is the menu as it starts. An empty list of names, as for loading, means that
    /// no button may be reachable at all.
    /// </summary>
    public static TheoryData<string, string[], string[]> States => new()
    {
        { "main panel", [], ["Play", "audiolistenerMUTe", "ShareOnAllAppsInstalled", "LevelList", "OpenSettings", "on", "OpenURL_privacy", "OpenURL_contact"] },
        { "bus 1", ["Play"], ["vehicleback", "next1", "Selectcehical"] },
        { "bus 2, not bought", ["Play", "next1"], ["vehicleback", "perious1", "next2", "BuyV2"] },
        { "bus 3, not bought", ["Play", "next1", "next2"], ["vehicleback", "perious2", "BuyV3"] },
        { "mode choice", ["Play", "Selectcehical"], ["backvichel", "Modeselection_Back", "City1", "City2", "Highway", "Offroad"] },
        { "old town levels", ["Play", "Selectcehical", "City2"], [.. Levels(6), "backmode2"] },
        { "off-road levels", ["Play", "Selectcehical", "Offroad"], [.. Levels(16), "backmode4"] },
        { "level page 1", ["LevelList"], [.. Levels(1), "levels_Back", "nextlevel"] },
        { "level page 3", ["LevelList", "nextlevel", "Levels2_next"], [.. Levels(11), "Levels3_home", "Levels3_prev", "Levels3_next"] },
        { "coins low", ["Play", "next1", "BuyV2"], ["Coins_Low_OK"] },
        { "quit confirmation", ["on"], ["off", "yes"] },
        { "settings, sound and screen", ["OpenSettings"], [.. SettingsTabs, .. Stepper("master"), .. Stepper("music"), .. Stepper("effects"), .. Stepper("engine"),
            "Change_fullscreen", .. Stepper("window"), "Change_detail", "CloseSettings"] },
        { "settings, driving", ["OpenSettings", "tabDriving"], [.. SettingsTabs, "Change_camera", .. Stepper("controls"), "Change_ghost", .. Stepper("steering"), .. Stepper("deadzone"), "CloseSettings"] },
        { "settings, keys", ["OpenSettings", "tabKeys"], [.. SettingsTabs, "Key_accelerate", "Key_brake", "Key_left", "Key_right", "Key_handbrake", "Key_horn", "Key_camera", "ResetKeys", "CloseSettings"] },
        { "loading", ["LevelList", "Level3"], [] },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Each_state_offers_exactly_its_buttons_clear_of_the_banner_strip_at_any_window_size(string state, string[] path, string[] reachable)
    {
        // The unlock count is stored before the menu starts, so that the lists up to Level20 offer
        // their tiles.
        var run = Front.Start(prefs: Front.Prefs(("UnlockStatus", 20))).PressAll(path);
        var screen = (NullRenderer)run.Host.Backend.Renderer;

        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (1024, 768), (1600, 720), (800, 800), (720, 1280) })
        {
            screen.Width = w;
            screen.Height = h;
            run.Frames(1);
            Assert.Equal(reachable, Front.ReachableButtons());

            // Read again after the resize, because the strip and the least button height grow and
            // shrink with the scale.
            var scale = UI.Scale;
            foreach (var name in reachable)
            {
                var r = GameRun.Obj(name).GetComponent<RectTransform>()!.ScreenRect;
                var where = $"{state} at {w}x{h}: {name} at {r}";
                Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= w, where + " is off screen");
                // The half pixel allows for rounding: at scale 1 in a window 720 high, a button
                // may reach down to 670.5.
                Assert.True(r.Bottom <= h - 50 * scale + 0.5f, where + " reaches into the banner strip");
                Assert.True(r.Height >= 64 * scale - 0.5f, where + " is lower than 64 px");
            }
        }
    }
}
