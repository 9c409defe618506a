/*
 * Covers the interface from layout to clicks: where rectangles land, which element the pointer
 * hits, which button a click reaches and how buttons animate. Canvas and Box build small scenes in
 * code, and Pointer and Click feed in pointer input one frame at a time. The pointer override is
 * static input state, so Click and the tests that call Pointer directly switch it off when they
 * are done. Positions are in pixels from the top left corner, with y growing downwards.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Tests.Engine;

public class UiTests
{
    private static GameObject Canvas(string name, int sortOrder = 0)
    {
        var go = GameObject.Create(name, null);
        go.AddComponent<Canvas>().sortOrder = sortOrder;
        return go;
    }

    /// <summary>
    /// The anchors and pivot are left at their defaults, which centre the box in its parent: x and
    /// y are offsets from the parent's centre to the box's centre. The image is what the pointer
    /// hits; a button is added only on request.
    /// </summary>
    private static GameObject Box(string name, GameObject parent, float x, float y, float w, float h, bool button = false, bool raycast = true)
    {
        var go = GameObject.Create(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.pos = new Vector2(x, y);
        rt.size = new Vector2(w, h);
        go.AddComponent<Image>().raycastTarget = raycast;
        if (button) go.AddComponent<Button>();
        return go;
    }

    /// <summary>
    /// Sets the pointer and runs one frame with it. A press or release is the change of held
    /// between two calls, so a single call can make only one of them.
    /// </summary>
    private static void Pointer(BareRun run, Vector2 at, bool held)
    {
        Input.OverridePointer = true;
        Input.Override.Pointer = at;
        Input.Override.PointerHeld = held;
        run.Frames(1);
    }

    /// <summary>Presses at one point and releases at another; returns the buttons whose click lists ran.</summary>
    private static List<string> Click(BareRun run, Vector2 down, Vector2? up = null)
    {
        // Four frames make one click: arrive, press, move while held, release. Arriving with the
        // pointer up gives a clean press even if an earlier call left it held.
        var clicked = new List<string>();
        void Note(Button b) => clicked.Add(b.GameObject.Name);
        UI.Clicked += Note;
        Pointer(run, down, held: false);
        Pointer(run, down, held: true);
        Pointer(run, up ?? down, held: true);
        Pointer(run, up ?? down, held: false);
        // UI.Clicked is static, so a handler left attached would go on collecting names from later
        // clicks.
        UI.Clicked -= Note;
        Input.OverridePointer = false;
        return clicked;
    }

    /// <summary>
    /// The middle of a 1280 by 720 window, where a Box at offset 0, 0 lies.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// The window scale multiplies offsets and sizes: at 2560 by 1440 it is 2, so a 200 by 80 box
    /// becomes 400 by 160. A box anchored and pivoted at the right edge of a 1920 wide window
    /// starts at 1920 - 24 - 100 = 1796. With anchors stretched from 0 to 1, the size is added to
    /// that of the parent, so -48 leaves 1280 - 48 = 1232, a margin of 24 on both sides.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, pos, size, screen => rect
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 80, 1280, 720, 540, 320, 200, 80)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 80, 2560, 1440, 1080, 640, 400, 160)]
    [InlineData(1, 0, 1, 0, 1, 0, -24, 24, 100, 50, 1280, 720, 1156, 24, 100, 50)]
    [InlineData(1, 0, 1, 0, 1, 0, -24, 24, 100, 50, 1920, 720, 1796, 24, 100, 50)]
    [InlineData(0.5f, 1, 0.5f, 1, 0.5f, 1, 0, -24, 320, 50, 1280, 720, 480, 646, 320, 50)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -48, -48, 1280, 720, 24, 24, 1232, 672)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -48, -48, 640, 360, 12, 12, 616, 336)]
    public void Rectangles_follow_their_anchors_and_scale_with_the_window(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float w, float h,
        int screenW, int screenH, float x, float y, float rw, float rh)
    {
        var run = Bare.Start();
        ((NullRenderer)run.Host.Backend.Renderer).Width = screenW;
        ((NullRenderer)run.Host.Backend.Renderer).Height = screenH;
        var box = Box("box", Canvas("canvas"), posX, posY, w, h);
        var rt = box.GetComponent<RectTransform>()!;
        rt.anchorMin = new Vector2(minX, minY);
        rt.anchorMax = new Vector2(maxX, maxY);
        rt.pivot = new Vector2(pivotX, pivotY);
        // Screen rectangles are worked out during a frame, so the anchors have to be set before
        // this one.
        run.Frames(1);
        Assert.Equal(new Rect(x, y, rw, rh), rt.ScreenRect);
    }

    /// <summary>
    /// The 400 by 200 panel spans 440 to 840 across and 260 to 460 down. The child hangs from its
    /// top right corner, so it starts at 840 - 8 - 40 = 792 and 260 + 8 = 268.
    /// </summary>
    [Fact]
    public void A_child_is_placed_inside_its_parent_and_drawn_above_it()
    {
        var run = Bare.Start();
        var panel = Box("panel", Canvas("canvas"), 0, 0, 400, 200);
        var close = Box("close", panel, -8, 8, 40, 40);
        var rt = close.GetComponent<RectTransform>()!;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(1, 0);
        run.Frames(1);
        Assert.Equal(new Rect(792, 268, 40, 40), rt.ScreenRect);
        Assert.Equal(["panel", "close"], UI.Graphics.Select(g => g.GameObject.Name).ToArray());
        Assert.Equal("close", UI.HitTest(new Vector2(810, 290))!.GameObject.Name);
        Assert.Equal("panel", UI.HitTest(new Vector2(700, 290))!.GameObject.Name);
    }

    /// <summary>
    /// Veil is the later sibling, so it is drawn over Play and takes the pointer although it has no
    /// button. Each way of letting the click through is undone before the next is tried, so that
    /// just one is in force at a time.
    /// </summary>
    [Fact]
    public void The_topmost_element_that_takes_the_pointer_blocks_what_lies_below()
    {
        var run = Bare.Start();
        var canvas = Canvas("canvas");
        Box("Play", canvas, 0, 0, 200, 80, button: true);
        var veil = Box("Veil", canvas, 0, 0, 400, 200);
        run.Frames(1);
        Assert.Empty(Click(run, Centre));

        // A graphic that does not take the pointer, or is switched off or hidden, lets the click through.
        veil.GetComponent<Image>()!.raycastTarget = false;
        Assert.Equal(["Play"], Click(run, Centre));
        veil.GetComponent<Image>()!.raycastTarget = true;
        veil.GetComponent<Image>()!.Enabled = false;
        Assert.Equal(["Play"], Click(run, Centre));
        veil.GetComponent<Image>()!.Enabled = true;
        veil.SetActive(false);
        Assert.Equal(["Play"], Click(run, Centre));
    }

    /// <summary>
    /// The canvas named "top" is created first, so by scene order alone it would lie underneath;
    /// only its sort order of 10 against 0 puts it above.
    /// </summary>
    [Fact]
    public void A_canvas_with_a_higher_sort_order_lies_on_top_whatever_the_scene_order()
    {
        var run = Bare.Start();
        Box("Over", Canvas("top", sortOrder: 10), 0, 0, 300, 300, button: true);
        Box("Under", Canvas("bottom"), 0, 0, 200, 80, button: true);
        run.Frames(1);
        Assert.Equal(["Over"], Click(run, Centre));
    }

    /// <summary>
    /// Icon and Label have no button, so the search climbs from the element hit to its parents. It
    /// stops at the first button found, even one that is not interactable, and so a disabled Inner
    /// shields Outer.
    /// </summary>
    [Fact]
    public void The_click_goes_to_the_nearest_button_on_or_above_the_element_hit()
    {
        var run = Bare.Start();
        var outer = Box("Outer", Canvas("canvas"), 0, 0, 600, 300, button: true);
        Box("Icon", outer, -200, 0, 60, 60);
        var inner = Box("Inner", outer, 150, 0, 200, 80, button: true);
        Box("Label", inner, 0, 0, 100, 30);
        run.Frames(1);
        Assert.Equal(["Outer"], Click(run, new Vector2(440, 360)));
        Assert.Equal(["Inner"], Click(run, new Vector2(790, 360)));

        // A button that cannot be pressed still takes the pointer: the one around it gets nothing.
        inner.GetComponent<Button>()!.interactable = false;
        Assert.Empty(Click(run, new Vector2(790, 360)));
        // This point lies on Outer below Inner, which shows that Outer itself still works.
        Assert.Equal(["Outer"], Click(run, new Vector2(640, 450)));
    }

    [Fact]
    public void A_click_needs_press_and_release_over_the_same_button_and_runs_its_list_in_order()
    {
        var run = Bare.Start();
        var canvas = Canvas("canvas");
        var a = Box("A", canvas, -200, 0, 200, 80, button: true);
        Box("B", canvas, 200, 0, 200, 80, button: true);
        var order = new List<int>();
        var list = a.GetComponent<Button>()!.onClick;
        list.Add(() => order.Add(1));
        list.Add(() => order.Add(2));
        run.Frames(1);

        var overA = new Vector2(440, 360);
        var overB = new Vector2(840, 360);
        // Two half clicks come first: pressed on A and released on B, then pressed on empty space
        // and released on A. Neither may run A's list, which is why the order checked at the end
        // is exactly 1, 2.
        Assert.Empty(Click(run, overA, overB));
        Assert.Empty(Click(run, new Vector2(640, 650), overA));
        Assert.Equal(["A"], Click(run, overA));
        Assert.Equal([1, 2], order);
    }

    /// <summary>
    /// Hover and press approach 1 gradually, so the checks allow a range after 20 frames instead of
    /// asking for an exact value. The time scale is 0 throughout: easing by game time would leave
    /// both at 0.
    /// </summary>
    [Fact]
    public void Button_states_ease_in_real_time_while_the_game_is_paused()
    {
        var run = Bare.Start();
        var play = Box("Play", Canvas("canvas"), 0, 0, 200, 80, button: true).GetComponent<Button>()!;
        Time.TimeScale = 0;
        Pointer(run, Centre, held: false);
        for (int i = 0; i < 20; i++) Pointer(run, Centre, held: false);
        Assert.InRange(play.Hover, 0.95f, 1f);
        Assert.Equal(0f, play.Press);
        for (int i = 0; i < 20; i++) Pointer(run, Centre, held: true);
        Assert.InRange(play.Press, 0.95f, 1f);
        Assert.True(play.VisualScale < 1f);
        // Without the override the pointer is neither over the button nor held, so both values
        // must fall back towards 0.
        Input.OverridePointer = false;
        for (int i = 0; i < 30; i++) run.Frames(1);
        Assert.InRange(play.Hover + play.Press, 0f, 0.05f);
    }

    /// <summary>
    /// GUI.Button draws the button and reports the press in one call, so the probe counts how often
    /// it returns true. That must be once, on release, and not while the pointer is held.
    /// </summary>
    [Fact]
    public void A_gui_button_is_pressed_on_release_inside_its_rectangle_in_the_same_pass()
    {
        var run = Bare.Start();
        var pressed = 0;
        var gui = GameObject.Create("debug", null).AddComponent<GuiProbe>();
        gui.OnPass = () =>
        {
            if (GUI.Button(new Rect(10, 10, 100, 40), "Show banner")) pressed++;
        };
        Pointer(run, new Vector2(50, 30), held: true);
        Assert.Equal(0, pressed);
        Assert.Equal("Show banner", GUI.Commands[0].Label);
        Pointer(run, new Vector2(50, 30), held: false);
        Assert.Equal(1, pressed);
        // The press lands inside the 10 to 110 wide button but the release at x = 500 does not, so
        // the count stays at 1.
        Pointer(run, new Vector2(50, 30), held: true);
        Pointer(run, new Vector2(500, 30), held: false);
        Assert.Equal(1, pressed);
        Input.OverridePointer = false;
    }
}
