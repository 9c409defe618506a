/*
 * Drives the static Focus state through simulated input on real UI objects. Grid opens a bare
 * host, builds seven buttons under one root panel and runs a frame; the tests then tap keys or set
 * Input.Override by hand and run frames, and read the outcome from Focused, Focus.Visible and the
 * "clicked" lines in Debug.Lines. While the ring is hidden, a first arrow, Tab or Enter only shows
 * it, on the largest button, so a test's opening tap moves and presses nothing.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Tests.Engine;

/// <summary>The focus keys on a small sheet of buttons: where each key takes the focus, and what it may not reach.</summary>
public class FocusTests
{
    private static GameObject Panel(string name, GameObject? parent = null)
    {
        var go = GameObject.Create(name, parent);
        // Only a panel without a parent gets a Canvas; a nested one, such as the dialog, belongs
        // to its root's.
        if (parent == null) go.AddComponent<Canvas>();
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.size = Vector2.Zero;
        return go;
    }

    private static Button Btn(string name, GameObject parent, float x, float y, float w = 120, float h = 64)
    {
        var go = GameObject.Create(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.pos = new Vector2(x, y);
        rt.size = new Vector2(w, h);
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        // The log line is how the tests see a press. It is added first, so it is written before a
        // later listener closes the dialog.
        b.onClick.Add(() => Debug.Log("clicked " + name));
        return b;
    }

    private static string Focused => Focus.Current?.GameObject.Name ?? "none";

    /// <summary>
    /// A 3x2 grid with a wide button under it, off to the right:
    ///   a b c
    ///   d e f
    ///       wide
    /// </summary>
    private static BareRun Grid()
    {
        var run = Bare.Start();
        var root = Panel("root");
        // Positions are offsets from the centre with y growing downwards, so (-200, -100) is the
        // top left.
        Btn("a", root, -200, -100);
        Btn("b", root, 0, -100);
        Btn("c", root, 200, -100);
        Btn("d", root, -200, 0);
        Btn("e", root, 0, 0);
        Btn("f", root, 200, 0);
        // At 400 by 80 this is the largest button, 32000 against 7680 for the others, so the first
        // focus lands here. Its centre at x 120 is nearer to f at 200 than to e at 0, which is why
        // Up from it goes to f.
        Btn("wide", root, 120, 120, 400, 80);
        run.Frames(1);
        return run;
    }

    [Theory]
    // keys from the first focus (the largest button) -> where the focus ends
    [InlineData("", "wide")]
    [InlineData("UP", "f")]
    [InlineData("UP UP", "c")]
    [InlineData("UP UP UP", "c")]
    [InlineData("UP LEFT", "e")]
    [InlineData("UP LEFT LEFT LEFT", "d")]
    [InlineData("UP LEFT UP", "b")]
    [InlineData("UP LEFT DOWN", "wide")]
    [InlineData("TAB", "a")]
    [InlineData("TAB TAB TAB TAB", "d")]
    [InlineData("UP TAB", "wide")]
    public void Arrows_move_to_the_nearest_button_that_way_and_tab_reads_in_rows(string keys, string expected)
    {
        var run = Grid();
        run.Tap(Key.DOWN); // shows the ring; moves nothing
        Assert.True(Focus.Visible);
        // Arrows stop at the edge: "UP UP UP" stays on c, as nothing lies above the top row. Tab
        // wraps: from wide, the last in reading order, it goes to a.
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) run.Tap(Enum.Parse<Key>(k));
        Assert.Equal(expected, Focused);
    }

    [Fact]
    public void Shift_tab_goes_back_and_wraps_round()
    {
        var run = Grid();
        run.Tap(Key.TAB);
        // The first Tab only showed the ring on wide, so one step back is f. The two plain Tabs
        // later go forward to wide and then past the end to a.
        Input.Override.Keys[(int)Key.LEFT_SHIFT] = true;
        run.Tap(Key.TAB);
        Assert.Equal("f", Focused);
        Input.Override.Keys[(int)Key.LEFT_SHIFT] = false;
        run.Tap(Key.TAB);
        Assert.Equal("wide", Focused);
        run.Tap(Key.TAB);
        Assert.Equal("a", Focused);
    }

    [Fact]
    public void A_held_arrow_repeats_after_a_pause()
    {
        var run = Grid();
        run.Tap(Key.TAB); // show, on "wide"
        run.Tap(Key.TAB); // "a"
        Input.Override.Keys[(int)Key.RIGHT] = true;
        run.Frames(1);
        Assert.Equal("b", Focused);
        for (int i = 0; i < 18; i++) run.Frames(1); // 0.3 s: not yet
        Assert.Equal("b", Focused);
        // With the 0.3 s above this makes half a second, by which time the repeat must have come.
        // c ends the row, so the test does not tell one repeat from several.
        for (int i = 0; i < 12; i++) run.Frames(1);
        Assert.Equal("c", Focused);
        Input.Override.Keys[(int)Key.RIGHT] = false;
        run.Frames(1);
    }

    [Fact]
    public void Enter_presses_only_a_shown_focus_and_a_moved_pointer_hides_it()
    {
        var run = Grid();
        run.Tap(Key.ENTER);
        Assert.DoesNotContain("clicked wide", Debug.Lines);
        Assert.True(Focus.Visible);
        run.Tap(Key.ENTER);
        Assert.Equal(["clicked wide"], Debug.Lines.Where(l => l.StartsWith("clicked", StringComparison.Ordinal)));

        Input.OverridePointer = true;
        // The pointer is first put in a corner, so that the next position is a move from a known
        // place.
        Input.Override.Pointer = new Vector2(10, 10);
        run.Frames(1);
        // The centre that button positions count from is at (640, 360). The move hides the ring,
        // yet the focus still goes to the button under the pointer.
        Input.Override.Pointer = new Vector2(640 - 200, 360 - 100); // over "a"
        run.Frames(1);
        Assert.False(Focus.Visible);
        Assert.Equal("a", Focused);
        Input.OverridePointer = false;
    }

    [Fact]
    public void A_dialog_over_the_panel_keeps_the_focus_settles_and_escape_presses_its_back_button_then_the_focus_returns()
    {
        var run = Grid();
        var dialog = Panel("dialog", GameObject.Find("root"));
        dialog.AddComponent<Image>(); // the dimmer: takes the pointer from all below
        var ok = Btn("ok", dialog, -100, 0);
        var cancel = Btn("cancel", dialog, 100, 0);
        cancel.onClick.Add(() => dialog.SetActive(false));
        var scope = dialog.AddComponent<FocusScope>();
        scope.first = cancel;
        scope.back = cancel;
        dialog.SetActive(false);
        run.Frames(1);

        run.Tap(Key.TAB); // show, on "wide"
        run.Tap(Key.TAB); // "a"
        dialog.SetActive(true);
        run.Frames(1);
        Assert.Equal("cancel", Focused);
        // It came up by itself, not by a key: a key pressed in its first moments presses nothing.
        run.Tap(Key.ESCAPE);
        run.Tap(Key.ENTER);
        Assert.True(dialog.ActiveSelf);
        Assert.DoesNotContain("clicked cancel", Debug.Lines);
        foreach (var k in new[] { Key.UP, Key.LEFT, Key.LEFT, Key.DOWN, Key.TAB, Key.TAB, Key.TAB })
        {
            run.Tap(k);
            Assert.Contains(Focused, new[] { "ok", "cancel" });
        }

        // Twenty more frames, a third of a second, let the settling time pass, after which the
        // same Escape does press.
        for (int i = 0; i < 20; i++) run.Frames(1);
        run.Tap(Key.ESCAPE);
        Assert.Contains("clicked cancel", Debug.Lines);
        Assert.False(dialog.ActiveSelf);
        Assert.Equal("a", Focused);
    }

    [Theory]
    // icons on the panel's buttons (a, b, c) -> what Escape presses on a panel that names no back button
    [InlineData("None None None", null)]
    [InlineData("House ArrowLeft None", "b")]
    [InlineData("ArrowLeft ArrowLeft Close", "c")]
    [InlineData("ArrowLeft None ArrowLeft", "a")]
    public void Escape_on_a_panel_without_a_named_back_presses_what_looks_like_one(string icons, string? pressed)
    {
        // The game's icons and the ranks it gives them as ways back.
        Kerbside.Game.App.GameSetup.RegisterOnce();
        var run = Grid();
        var names = new[] { "a", "b", "c" };
        var kinds = icons.Split(' ');
        for (int i = 0; i < 3; i++)
        {
            Assert.True(Icons.TryFind(kinds[i], out var icon), kinds[i]);
            GameObject.Find(names[i])!.GetComponent<Image>()!.icon = icon;
        }
        // The ring is not shown yet: unlike Enter, Escape acts on its first tap. The cases show
        // that Close outranks ArrowLeft, and that of two equal icons the first button wins.
        run.Tap(Key.ESCAPE);
        var clicked = Debug.Lines.Where(l => l.StartsWith("clicked", StringComparison.Ordinal)).ToList();
        Assert.Equal(pressed == null ? [] : ["clicked " + pressed], clicked);
    }

    [Fact]
    public void Buttons_kept_out_of_the_focus_and_disabled_ones_are_skipped()
    {
        var run = Grid();
        GameObject.Find("e")!.GetComponent<Button>()!.focusable = false;
        GameObject.Find("b")!.GetComponent<Button>()!.interactable = false;
        run.Tap(Key.TAB);
        run.Tap(Key.TAB); // "a"
        // b is disabled, and e, which is nearer to a than c is, is kept out, so the step must pass
        // over both.
        run.Tap(Key.RIGHT);
        Assert.Equal("c", Focused);
        run.Tap(Key.LEFT);
        Assert.Equal("a", Focused);
    }

    [Fact]
    public void The_pad_moves_with_its_d_pad_and_stick_and_presses_with_a()
    {
        var run = Grid();
        // Runs a frame with the button released as well, so that the next call is a new press.
        void Pad(GamepadButton b)
        {
            Input.Override.Buttons[(int)b] = true;
            run.Frames(1);
            Input.Override.Buttons[(int)b] = false;
            run.Frames(1);
        }
        Pad(GamepadButton.RightFaceDown); // shows the ring
        Pad(GamepadButton.LeftFaceUp);
        Assert.Equal("f", Focused);
        // One frame of deflection makes one step, from f to e; the stick is back at zero before it
        // could repeat.
        Input.Override.Axes[(int)GamepadAxis.LeftX] = -0.9f;
        run.Frames(1);
        Input.Override.Axes[(int)GamepadAxis.LeftX] = 0;
        run.Frames(1);
        Assert.Equal("e", Focused);
        Pad(GamepadButton.RightFaceDown);
        Assert.Contains("clicked e", Debug.Lines);
    }
}
