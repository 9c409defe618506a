using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// Lays out the UI trees, keeps the draw order, routes the pointer to the topmost element and eases
/// button states. Topmost is drawn last: higher canvas sort order, then later in scene order.
/// </summary>
public static class UI
{
    public const float ReferenceHeight = 720f;

    private static readonly List<Graphic> DrawList = new(512);
    private static readonly List<Canvas> CanvasList = new(16);
    private static readonly Comparison<Canvas> CanvasOrder = CompareCanvas;
    private static readonly Dictionary<Canvas, int> SceneIndex = new();
    private static Button? _pressed;
    private static Button? _hovered;

    /// <summary>The narrowest width, in reference pixels, that every layout is made to fit.</summary>
    public const float NarrowestWidth = 1000f;

    /// <summary>
    /// Reference pixels to screen pixels: by the shorter side, so a square or tall window keeps its
    /// text as large as a wide one of the same height, but never so large that the layout gets
    /// narrower than <see cref="NarrowestWidth"/>.
    /// </summary>
    public static float Scale => ScaleFor(Screen.Width, Screen.Height);

    public static float ScaleFor(float width, float height) =>
        MathF.Min(MathF.Min(width, height) / ReferenceHeight, width / NarrowestWidth);

    /// <summary>A small window draws no text below this many pixels (or below its reference size, if smaller).</summary>
    public const int SmallestTextPixels = 14;

    /// <summary>The pixel size a text of this reference size is drawn at now.</summary>
    public static int TextPixels(float fontSize)
    {
        int scaled = (int)MathF.Round(fontSize * Scale);
        return Math.Max(scaled, Math.Min(SmallestTextPixels, (int)MathF.Round(fontSize)));
    }

    /// <summary>Graphics in draw order (bottom first) as of the last layout.</summary>
    public static IReadOnlyList<Graphic> Graphics => DrawList;

    public static Button? HoveredButton => _hovered;

    /// <summary>Raised after any button's click, before its click list runs (for click sounds and tests).</summary>
    public static event Action<Button>? Clicked;

    static UI() => ProcessState.Join(Reset);

    private static void Reset()
    {
        DrawList.Clear();
        CanvasList.Clear();
        _pressed = null;
        _hovered = null;
        Clicked = null;
    }

    internal static void RaiseClicked(Button b) => Clicked?.Invoke(b);

    /// <summary>Computes every active element's screen rectangle and the draw order.</summary>
    public static void Layout()
    {
        DrawList.Clear();
        CanvasList.Clear();
        SceneIndex.Clear();
        var all = SceneManager.AllComponents;
        for (int i = 0; i < all.Length; i++)
        {
            if (all[i] is Canvas c && c.IsActiveAndEnabled && c.GameObject.GetComponentInParentExcludingSelf<Canvas>() == null)
            {
                SceneIndex[c] = CanvasList.Count;
                CanvasList.Add(c);
            }
        }
        CanvasList.Sort(CanvasOrder);
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        var scale = Scale;
        for (int i = 0; i < CanvasList.Count; i++) LayoutTree(CanvasList[i].GameObject, screen, scale);
    }

    private static int CompareCanvas(Canvas a, Canvas b)
    {
        var s = a.sortOrder.CompareTo(b.sortOrder);
        return s != 0 ? s : SceneIndex[a].CompareTo(SceneIndex[b]);
    }

    private static void LayoutTree(GameObject go, Rect parent, float scale)
    {
        if (!go.ActiveInHierarchy) return;
        var rect = parent;
        var rt = go.GetComponent<RectTransform>();
        if (rt != null)
        {
            rt.Layout(parent, scale);
            rect = rt.ScreenRect;
        }
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.Enabled && !g.Destroyed) DrawList.Add(g);
        var children = go.ChildList;
        for (int i = 0; i < children.Count; i++) LayoutTree(children[i], rect, scale);
    }

    /// <summary>The topmost raycast-target graphic under a screen point, or null.</summary>
    public static Graphic? HitTest(Vector2 p)
    {
        for (int i = DrawList.Count - 1; i >= 0; i--)
        {
            var g = DrawList[i];
            if (!g.raycastTarget || !g.IsActiveAndEnabled) continue;
            var rt = g.Rect;
            if (rt != null && rt.ScreenRect.Contains(p)) return g;
        }
        return null;
    }

    /// <summary>The button that would take a click on this graphic: on it or its nearest ancestor.</summary>
    public static Button? ButtonFor(Graphic? g)
    {
        if (g == null) return null;
        for (var o = g.GameObject; o != null; o = o.Parent)
        {
            var b = o.GetComponent<Button>();
            if (b != null && b.IsActiveAndEnabled) return b.interactable ? b : null;
        }
        return null;
    }

    /// <summary>Routes this frame's pointer to the buttons, eases their states, then the focus keys.</summary>
    internal static void ProcessPointer()
    {
        var p = Input.PointerPosition;
        var top = ButtonFor(HitTest(p));
        if (Input.PointerDown) _pressed = top;
        _hovered = Input.PointerPresent ? top : null;
        Button? clicked = null;
        if (Input.PointerUp)
        {
            if (_pressed != null && _pressed == top) clicked = top;
            _pressed = null;
        }
        EaseStates();
        clicked?.Click();
        Focus.Process();
    }

    private static void EaseStates()
    {
        var k = MathF.Min(1f, Time.UnscaledDeltaTime / 0.1f);
        var all = SceneManager.AllComponents;
        for (int i = 0; i < all.Length; i++)
        {
            if (all[i] is not Button b || !b.IsActiveAndEnabled) continue;
            // The focused button lifts as a hovered one does while the keys or the pad drive the menu.
            var hoverTarget = (b == _hovered && _pressed == null) || (Focus.Visible && b == Focus.Current) ? 1f : 0f;
            var pressTarget = b == _pressed && b == _hovered ? 1f : 0f;
            b.Hover += (hoverTarget - b.Hover) * k;
            b.Press += (pressTarget - b.Press) * k;
        }
    }

    /// <summary>
    /// Finds the active button on an object of this name and the element that would take a click at its
    /// centre. Returns null when no such button is active.
    /// </summary>
    public static (Button button, Graphic? top)? Probe(string name)
    {
        var all = SceneManager.AllComponents;
        for (int i = 0; i < all.Length; i++)
        {
            if (all[i] is not Button b || !b.IsActiveAndEnabled || b.GameObject.Name != name) continue;
            var rt = b.GameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            return (b, HitTest(rt.ScreenRect.Center));
        }
        return null;
    }

    /// <summary>
    /// Why a pointer could not press the button of this name now (not there, hidden, disabled, covered),
    /// or null with the point at its centre to click.
    /// </summary>
    public static string? PressProblem(string name, out System.Numerics.Vector2 at)
    {
        at = default;
        Layout();
        var probe = Probe(name);
        if (probe == null)
        {
            var hidden = SceneManager.ComponentsOfType<Button>().FirstOrDefault(b => b.IsAlive && b.GameObject.Name == name);
            return hidden == null ? $"there is no button named \"{Clip(name)}\"" : $"the button \"{name}\" is not shown ({hidden.GameObject.Path} is inactive)";
        }
        var (button, top) = probe.Value;
        if (!button.interactable) return $"the button \"{name}\" cannot be pressed now";
        var rt = button.GameObject.GetComponent<RectTransform>()!;
        at = rt.ScreenRect.Center;
        var taker = ButtonFor(top);
        if (taker == button) return null;
        if (top == null) return $"nothing takes the pointer at the centre of \"{name}\"";
        return $"\"{top.GameObject.Name}\" ({top.GameObject.Path}) lies on top of it";
    }

    /// <summary>True when a pointer could press the button of this name now.</summary>
    public static bool CanPress(string name) => PressProblem(name, out _) == null;

    /// <summary>A name cut short enough to echo in a message.</summary>
    internal static string Clip(string word) => Echo.Cut(word, MaxEcho);

    private const int MaxEcho = 40;

    /// <summary>Names of the UI objects active in the hierarchy, in scene order.</summary>
    public static List<string> ActiveElementNames()
    {
        var names = new List<string>();
        SceneManager.ForEachObject(o =>
        {
            if (o.ActiveInHierarchy && o.GetComponent<RectTransform>() != null) names.Add(o.Name);
        });
        return names;
    }
}
