using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// Menus by keyboard and pad. The focus moves among the buttons a pointer could press now (shown,
/// interactable, not covered), so a dialog's dimmer keeps it inside the dialog. Arrows, the d-pad and
/// the left stick move it to the nearest button in that direction, Tab (Shift+Tab) in reading order;
/// Enter, Space or A press it; Escape or B press the back button its panel names (or, when it names
/// none, the one that looks like a back button: a cross, a back arrow, a house). A press goes through
/// <see cref="Button.Click"/>, so it does exactly what a click does. The ring shows once a focus key
/// is used and hides when the pointer moves. A panel that comes up by itself (a level's end) takes no
/// press for a moment, so a handbrake tapped as it appears does not press its first button.
/// </summary>
public static class Focus
{
    private const float StickThreshold = 0.5f;
    private const double RepeatDelay = 0.4;
    private const double RepeatEvery = 0.12;

    /// <summary>A panel that comes up by itself (a level's end, a timed ad) ignores presses this long.</summary>
    private const double SettleTime = 0.35;

    private enum Dir { None, Up, Down, Left, Right }

    private static readonly List<Button> Candidates = new(64);
    private static Button? _current;
    private static Button? _covered;
    private static Rect _lastRect;
    private static bool _keyMode;
    private static Vector2 _lastPointer;
    private static bool _pointerSeen;
    private static Dir _held;
    private static double _repeatAt;
    /// <summary>When Enter, Space, A, Escape or B was last pressed, in real time.</summary>
    private static double _lastKey = double.NegativeInfinity;
    private static double _settledAt;

    /// <summary>The number of graphics drawn, and the topmost, when a search last found no button (-1: none since).</summary>
    private static int _emptyAt = -1;
    private static Graphic? _emptyTop;
    private static Rect _ringRect;
    private static float _ringAlpha;
    private static bool _ringPlaced;

    /// <summary>The button Enter would press, or null when no button can take the focus.</summary>
    public static Button? Current => _current;

    /// <summary>True while the ring shows: the player is using keys or a pad and a button has the focus.</summary>
    public static bool Visible => _keyMode && _current != null;

    /// <summary>While true (a settings row waiting for a key, say) the focus keys do nothing and the ring hides.</summary>
    public static bool Suspended { get; set; }

    /// <summary>True in a frame in which Escape or B pressed a panel's back button (so nothing else acts on it).</summary>
    public static bool BackTaken { get; private set; }

    /// <summary>The ring to draw, eased in position and opacity; alpha 0 when there is none.</summary>
    public static FocusRing Ring
    {
        get
        {
            var shape = Shape.Rounded;
            float radius = 16, scale = 1;
            var b = _current;
            if (b != null && b.IsAlive)
            {
                scale = b.VisualScale;
                var im = b.GameObject.GetComponent<Image>();
                if (im != null)
                {
                    shape = im.shape == Shape.None ? Shape.Rounded : im.shape;
                    radius = im.radius;
                }
            }
            return new FocusRing(_ringRect, _ringAlpha, shape, radius, scale);
        }
    }

    static Focus() => ProcessState.Join(Reset);

    private static void Reset()
    {
        Candidates.Clear();
        Suspended = false;
        _current = null;
        _covered = null;
        _keyMode = false;
        _pointerSeen = false;
        _held = Dir.None;
        _ringAlpha = 0;
        _ringPlaced = false;
        _lastKey = double.NegativeInfinity;
        _settledAt = 0;
        _emptyAt = -1;
        _emptyTop = null;
        BackTaken = false;
    }

    /// <summary>Gives the focus to a button (a scene's own choice); ignored when the button cannot take it.</summary>
    public static void Set(Button b)
    {
        if (!CanTake(b)) return;
        _current = b;
        _lastRect = RectOf(b);
    }

    /// <summary>True when the button is shown, interactable, focusable and a pointer at its centre would press it.</summary>
    public static bool CanTake(Button? b)
    {
        if (b == null || !b.IsAlive || !b.IsActiveAndEnabled || !b.interactable || !b.focusable) return false;
        var rt = b.GameObject.GetComponent<RectTransform>();
        if (rt == null) return false;
        var r = rt.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return false;
        var c = r.Center;
        if (c.X < 0 || c.Y < 0 || c.X >= Screen.Width || c.Y >= Screen.Height) return false;
        return UI.ButtonFor(UI.HitTest(c)) == b;
    }

    /// <summary>Runs after the pointer's clicks, on the frame's layout.</summary>
    internal static void Process()
    {
        BackTaken = false;
        if (Suspended)
        {
            _ringAlpha = 0;
            return;
        }
        TrackPointer();

        var dir = HeldDirection();
        bool move = false;
        if (dir != _held)
        {
            _held = dir;
            move = dir != Dir.None;
            _repeatAt = Time.UnscaledClock + RepeatDelay;
        }
        else if (dir != Dir.None && Time.UnscaledClock >= _repeatAt)
        {
            move = true;
            _repeatAt = Time.UnscaledClock + RepeatEvery;
        }
        bool tab = Input.GetKeyDown(Key.TAB);
        bool press = Input.GetKeyDown(Key.ENTER) || Input.GetKeyDown(Key.SPACE) || Input.GetButtonDown(GamepadButton.RightFaceDown);
        bool back = Input.GetKeyDown(Key.ESCAPE) || Input.GetButtonDown(GamepadButton.RightFaceRight);

        if (!_keyMode && !move && !tab && !press && !back)
        {
            EaseRing();
            return;
        }

        EnsureCurrent(move || tab || press || back);
        if (press || back) _lastKey = Time.UnscaledClock;
        bool wasShown = _keyMode;
        if (move || tab || press || back) _keyMode = true;
        if (_current != null)
        {
            // A brake or horn tapped just as a level's end panel appears must not press its first button.
            if ((press || back) && Time.UnscaledClock < _settledAt) press = back = false;
            if (back) Back();
            else if (!wasShown)
            {
                // The first key only shows where the focus is, so nothing is pressed unseen.
                PlaceRing();
            }
            else if (press) PressCurrent();
            else if (move) MoveTo(Nearest(_current, dir));
            else if (tab) MoveTo(NextInReadingOrder(_current, Input.GetKey(Key.LEFT_SHIFT) || Input.GetKey(Key.RIGHT_SHIFT) ? -1 : 1));
        }
        EaseRing();
    }

    /// <summary>A moved or pressed pointer hands the menu back to the mouse; its hover carries the focus along.</summary>
    private static void TrackPointer()
    {
        if (!Input.PointerPresent)
        {
            _pointerSeen = false;
            return;
        }
        var p = Input.PointerPosition;
        bool moved = _pointerSeen && p != _lastPointer;
        _lastPointer = p;
        _pointerSeen = true;
        if (!moved && !Input.PointerDown) return;
        _keyMode = false;
        var hovered = UI.HoveredButton;
        if (hovered != null && hovered.focusable)
        {
            _current = hovered;
            _lastRect = RectOf(hovered);
        }
    }

    private static Dir HeldDirection()
    {
        if (Input.GetKey(Key.UP) || Input.GetButton(GamepadButton.LeftFaceUp)) return Dir.Up;
        if (Input.GetKey(Key.DOWN) || Input.GetButton(GamepadButton.LeftFaceDown)) return Dir.Down;
        if (Input.GetKey(Key.LEFT) || Input.GetButton(GamepadButton.LeftFaceLeft)) return Dir.Left;
        if (Input.GetKey(Key.RIGHT) || Input.GetButton(GamepadButton.LeftFaceRight)) return Dir.Right;
        var x = Input.GetAxis(GamepadAxis.LeftX);
        var y = Input.GetAxis(GamepadAxis.LeftY);
        if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < StickThreshold) return Dir.None;
        if (MathF.Abs(x) > MathF.Abs(y)) return x > 0 ? Dir.Right : Dir.Left;
        return y > 0 ? Dir.Down : Dir.Up;
    }

    /// <summary>Keeps the focus on a button that can take it, finding a new one when a panel changed.</summary>
    private static void EnsureCurrent(bool byKey)
    {
        if (CanTake(_current))
        {
            _lastRect = RectOf(_current!);
            return;
        }
        // A button still shown but covered (a dialog came up over it) gets the focus back when uncovered.
        if (_current != null && _current.IsAlive && _current.IsActiveAndEnabled && !ReferenceEquals(_current, _covered)) _covered = _current;
        // Driving by keys: nothing to focus until a panel comes up, and a panel adds graphics.
        var graphics = UI.Graphics;
        var top = graphics.Count > 0 ? graphics[^1] : null;
        if (_current == null && !byKey && graphics.Count == _emptyAt && ReferenceEquals(top, _emptyTop)) return;
        var lost = _current != null ? _lastRect : (Rect?)null;
        // A toggle stays within its panel; a button that went with its whole panel leaves no place to keep.
        var lostPanel = _current != null && _current.IsAlive ? PanelOf(_current) : null;
        if (lostPanel != null && !lostPanel.ActiveInHierarchy) lost = null;
        _current = null;
        GatherCandidates();
        _emptyAt = Candidates.Count == 0 ? graphics.Count : -1;
        _emptyTop = top;
        if (Candidates.Count == 0) return;
        Button? pick = null;
        // A toggle swaps one button for another in the same place: stay there.
        if (lost is Rect was)
            for (int i = 0; i < Candidates.Count && pick == null; i++)
                if (Vector2.Distance(RectOf(Candidates[i]).Center, was.Center) < 2f && PanelOf(Candidates[i]) == lostPanel) pick = Candidates[i];
        if (pick == null && CanTake(_covered)) pick = _covered;
        pick ??= NamedFirst();
        pick ??= Largest();
        if (ReferenceEquals(pick, _covered)) _covered = null;
        // A panel the player's own key brought up takes the next key at once.
        if (!byKey && Time.UnscaledClock - _lastKey > 0.1) _settledAt = Time.UnscaledClock + SettleTime;
        _current = pick;
        _lastRect = RectOf(pick);
        PlaceRing();
    }

    /// <summary>The object of the nearest panel that names its focus buttons, on the button or above it.</summary>
    private static GameObject? PanelOf(Button b)
    {
        for (var o = b.GameObject; o != null; o = o.Parent)
            if (o.GetComponent<FocusScope>() != null) return o;
        return null;
    }

    private static void GatherCandidates()
    {
        Candidates.Clear();
        var all = SceneManager.AllComponents;
        for (int i = 0; i < all.Length; i++)
            if (all[i] is Button b && CanTake(b)) Candidates.Add(b);
    }

    /// <summary>The first button a shown panel names, the topmost such panel's.</summary>
    private static Button? NamedFirst()
    {
        Button? best = null;
        int bestRank = -1;
        var all = SceneManager.AllComponents;
        for (int i = 0; i < all.Length; i++)
        {
            if (all[i] is not FocusScope s || !s.IsActiveAndEnabled || !CanTake(s.first)) continue;
            var rank = DrawRank(s.first!);
            if (rank > bestRank)
            {
                best = s.first;
                bestRank = rank;
            }
        }
        return best;
    }

    /// <summary>The panel's main action when it names none: its largest button, the earliest drawn of equals.</summary>
    private static Button Largest()
    {
        var best = Candidates[0];
        var bestArea = Area(RectOf(best));
        for (int i = 1; i < Candidates.Count; i++)
        {
            var a = Area(RectOf(Candidates[i]));
            if (a > bestArea + 0.5f)
            {
                best = Candidates[i];
                bestArea = a;
            }
        }
        return best;
    }

    private static float Area(Rect r) => r.Width * r.Height;

    private static int DrawRank(Button b)
    {
        var graphics = UI.Graphics;
        for (int i = graphics.Count - 1; i >= 0; i--)
            for (var o = graphics[i].GameObject; o != null; o = o.Parent)
                if (ReferenceEquals(o, b.GameObject)) return i;
        return -1;
    }

    /// <summary>
    /// The nearest button whose centre lies in that direction: distance along the direction plus
    /// twice the distance across it, so a button straight ahead wins over a closer one off to the side.
    /// </summary>
    private static Button? Nearest(Button from, Dir dir)
    {
        GatherCandidates();
        var c = RectOf(from).Center;
        var d = dir switch
        {
            Dir.Up => new Vector2(0, -1),
            Dir.Down => new Vector2(0, 1),
            Dir.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < Candidates.Count; i++)
        {
            var b = Candidates[i];
            if (ReferenceEquals(b, from)) continue;
            var v = RectOf(b).Center - c;
            var along = Vector2.Dot(v, d);
            if (along < 1f) continue;
            var across = MathF.Abs(v.X * d.Y - v.Y * d.X);
            var score = along + 2f * across;
            if (score < bestScore)
            {
                best = b;
                bestScore = score;
            }
        }
        return best;
    }

    /// <summary>The next button in reading order (rows top to bottom, each left to right), wrapping round.</summary>
    private static Button? NextInReadingOrder(Button from, int step)
    {
        GatherCandidates();
        var here = RectOf(from);
        Button? next = null, wrap = null;
        for (int i = 0; i < Candidates.Count; i++)
        {
            var b = Candidates[i];
            if (ReferenceEquals(b, from)) continue;
            var r = RectOf(b);
            if (Reading(r, here) * step > 0 && (next == null || Reading(r, RectOf(next)) * step < 0)) next = b;
            if (wrap == null || Reading(r, RectOf(wrap)) * step < 0) wrap = b;
        }
        return next ?? wrap;
    }

    /// <summary>Negative when a reads before b: an earlier row, or the same row further left.</summary>
    private static int Reading(Rect a, Rect b)
    {
        var ca = a.Center;
        var cb = b.Center;
        var band = MathF.Min(a.Height, b.Height) * 0.5f;
        if (MathF.Abs(ca.Y - cb.Y) > band) return ca.Y < cb.Y ? -1 : 1;
        if (ca.X != cb.X) return ca.X < cb.X ? -1 : 1;
        return ca.Y.CompareTo(cb.Y);
    }

    private static void MoveTo(Button? b)
    {
        if (b == null) return;
        _current = b;
        _lastRect = RectOf(b);
    }

    private static void PressCurrent()
    {
        var b = _current!;
        b.Click();
        // The pressed look eases back like a released click.
        if (b.IsAlive) b.Press = 1f;
    }

    private static void Back()
    {
        for (var o = _current!.GameObject; o != null; o = o.Parent)
        {
            var scope = o.GetComponent<FocusScope>();
            if (scope == null || !scope.IsActiveAndEnabled || scope.back == null) continue;
            if (!CanTake(scope.back) && !CanPressUnfocusable(scope.back)) return;
            BackTaken = true;
            scope.back.Click();
            return;
        }
        var implied = ImpliedBack();
        if (implied == null) return;
        BackTaken = true;
        implied.Click();
    }

    /// <summary>
    /// For a panel that names no back button: the one that looks like it, by its icon's rank as a way
    /// back (the game ranks, say, a close cross before a back arrow), the nearest the top-left corner of equals.
    /// </summary>
    private static Button? ImpliedBack()
    {
        GatherCandidates();
        Button? best = null;
        int bestKind = int.MaxValue;
        float bestCorner = float.MaxValue;
        for (int i = 0; i < Candidates.Count; i++)
        {
            var b = Candidates[i];
            int kind = Icons.BackRank(b.GameObject.GetComponent<Image>()?.icon ?? IconId.None);
            if (kind == int.MaxValue) continue;
            var c = RectOf(b).Center;
            var corner = c.X + c.Y;
            if (kind < bestKind || (kind == bestKind && corner < bestCorner))
            {
                best = b;
                bestKind = kind;
                bestCorner = corner;
            }
        }
        return best;
    }

    /// <summary>A back button kept out of the focus may still be pressed when a pointer could press it.</summary>
    private static bool CanPressUnfocusable(Button b)
    {
        if (b.focusable || !b.IsAlive || !b.IsActiveAndEnabled || !b.interactable) return false;
        var rt = b.GameObject.GetComponent<RectTransform>();
        return rt != null && UI.ButtonFor(UI.HitTest(rt.ScreenRect.Center)) == b;
    }

    private static Rect RectOf(Button b) => b.GameObject.GetComponent<RectTransform>()?.ScreenRect ?? default;

    private static void PlaceRing()
    {
        if (_current == null) return;
        _ringRect = RectOf(_current);
        _ringPlaced = true;
    }

    private static void EaseRing()
    {
        var dt = Time.UnscaledDeltaTime;
        bool shown = Visible && CanTake(_current);
        if (shown)
        {
            var target = RectOf(_current!);
            if (!_ringPlaced || _ringAlpha <= 0.001f) _ringRect = target;
            else
            {
                // Slides to the next button in about 80 ms.
                var k = MathF.Min(1f, dt / 0.08f);
                _ringRect = new Rect(
                    _ringRect.X + (target.X - _ringRect.X) * k,
                    _ringRect.Y + (target.Y - _ringRect.Y) * k,
                    _ringRect.Width + (target.Width - _ringRect.Width) * k,
                    _ringRect.Height + (target.Height - _ringRect.Height) * k);
            }
            _ringPlaced = true;
        }
        var a = MathF.Min(1f, dt / 0.1f);
        _ringAlpha += ((shown ? 1f : 0f) - _ringAlpha) * a;
        if (!shown && _ringAlpha < 0.01f) _ringAlpha = 0;
    }
}
