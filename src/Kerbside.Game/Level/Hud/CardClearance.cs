using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Level.Hud;

/// <summary>
/// Keeps the level's cards (pause, settings, failure, complete) clear of the HUD's controls: while a
/// card shows, a control it would lie on is hidden, and it comes back when the card goes. A round
/// control is tested as the circle it draws. The controls in <see cref="together"/> (the pedals) go and
/// come as one, so a card never leaves one pedal of the pair.
/// </summary>
public sealed class CardClearance : Behaviour
{
    public RectTransform[] cards = [];

    /// <summary>Controls that each go on their own.</summary>
    public GameObject[] controls = [];

    /// <summary>Controls that go together when a card would lie on any of them.</summary>
    public GameObject[] together = [];

    /// <summary>Reference pixels a control keeps from a card's edge.</summary>
    [Range(0, 1000)]
    public float gap = 4;

    private sealed class Control
    {
        public GameObject Object = null!;
        public RectTransform? Rect;
        public bool Round;
        public bool Hidden;
        public readonly List<Graphic> Off = new(32);
    }

    private Control[] _single = [], _together = [];
    private int _shownCards = -1;

    protected override void Awake()
    {
        _single = Make(controls);
        _together = Make(together);
    }

    private static Control[] Make(GameObject[] objects)
    {
        var list = new Control[objects.Length];
        for (int i = 0; i < objects.Length; i++)
        {
            var o = objects[i];
            list[i] = new Control { Object = o, Rect = o.GetComponent<RectTransform>(), Round = o.GetComponent<Image>() is { shape: Shape.Circle } };
        }
        return list;
    }

    /// <summary>True while this control is hidden under a card.</summary>
    public bool IsHidden(GameObject control)
    {
        foreach (var c in _single)
            if (c.Object == control) return c.Hidden;
        foreach (var c in _together)
            if (c.Object == control) return c.Hidden;
        return false;
    }

    protected override void LateUpdate()
    {
        // A card shown this frame has not been laid out yet: lay out again so it is tested where it is drawn.
        int shown = 0;
        for (int i = 0; i < cards.Length; i++)
            if (cards[i] != null && cards[i].GameObject.ActiveInHierarchy) shown |= 1 << (i & 31);
        if (shown != _shownCards && shown != 0) UI.Layout();
        _shownCards = shown;

        float margin = gap * UI.Scale;
        for (int i = 0; i < _single.Length; i++) Apply(_single[i], shown != 0 && Covered(_single[i], margin));
        bool any = false;
        for (int i = 0; i < _together.Length && !any; i++) any = shown != 0 && Covered(_together[i], margin);
        for (int i = 0; i < _together.Length; i++) Apply(_together[i], any);
    }

    private bool Covered(Control c, float margin)
    {
        if (c.Rect == null || !c.Object.ActiveInHierarchy) return false;
        var r = c.Rect.ScreenRect;
        for (int i = 0; i < cards.Length; i++)
        {
            var card = cards[i];
            if (card == null || !card.GameObject.ActiveInHierarchy) continue;
            var k = card.ScreenRect;
            float x0 = k.X - margin, y0 = k.Y - margin, x1 = k.Right + margin, y1 = k.Bottom + margin;
            if (c.Round)
            {
                // The nearest point of the card to the circle's centre.
                var centre = r.Center;
                var near = new Vector2(Math.Clamp(centre.X, x0, x1), Math.Clamp(centre.Y, y0, y1));
                float radius = MathF.Min(r.Width, r.Height) * 0.5f;
                if (Vector2.DistanceSquared(near, centre) < radius * radius) return true;
            }
            else if (r.X < x1 && x0 < r.Right && r.Y < y1 && y0 < r.Bottom) return true;
        }
        return false;
    }

    /// <summary>Hides a control's graphics, or gives back the ones it hid (others keep their own state).</summary>
    private static void Apply(Control c, bool hide)
    {
        if (hide == c.Hidden) return;
        c.Hidden = hide;
        if (hide)
        {
            c.Off.Clear();
            c.Object.GetComponentsInChildren(c.Off);
            for (int i = c.Off.Count - 1; i >= 0; i--)
            {
                if (c.Off[i].Enabled) c.Off[i].Enabled = false;
                else c.Off.RemoveAt(i);
            }
        }
        else
        {
            for (int i = 0; i < c.Off.Count; i++)
                if (c.Off[i].IsAlive) c.Off[i].Enabled = true;
            c.Off.Clear();
        }
    }
}
