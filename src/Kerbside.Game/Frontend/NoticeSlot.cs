using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Frontend;

/// <summary>
/// Where a scene shows notices (the menu's top strip, a level's HUD): a place clear of its buttons, last
/// in the canvas so that nothing drawn later hides it. While one of the <see cref="over"/> panels shows
/// (a card over a dimmed screen), the slot stands at <see cref="overPlace"/> instead, clear of the card,
/// so a notice raised there is read above it. While it is active the backend leaves the notice to it.
/// </summary>
public sealed class NoticeSlot : Behaviour
{
    /// <summary>The toast itself, shown while there is a notice.</summary>
    public GameObject toast = null!;
    public Image plate = null!;
    public Text message = null!;

    /// <summary>Panels that move the slot to <see cref="overPlace"/> while any of them shows.</summary>
    public GameObject[] over = [];

    /// <summary>The slot's place while one of <see cref="over"/> shows: a rectangle under the same parent.</summary>
    public RectTransform? overPlace;

    /// <summary>Reference pixels the toast is at most wide, centred in the slot; 0 for the slot's whole width.</summary>
    [Range(0, 100_000)]
    public float maxWidth;

    private Color _plate, _message;
    private RectTransform? _rect, _toastRect;
    private Vector2 _anchorMin, _anchorMax, _pivot, _pos, _size;
    private TextAlign _align;
    private bool _raised;

    protected override void Awake()
    {
        _plate = plate.color;
        _message = message.color;
        _align = message.align;
        _rect = GameObject.GetComponent<RectTransform>();
        _toastRect = toast.GetComponent<RectTransform>();
        if (_rect != null) (_anchorMin, _anchorMax, _pivot, _pos, _size) = (_rect.anchorMin, _rect.anchorMax, _rect.pivot, _rect.pos, _rect.size);
    }

    protected override void OnEnable() => Notice.Host = this;

    protected override void OnDisable()
    {
        if (Notice.Host == this) Notice.Host = null;
    }

    protected override void OnDestroy()
    {
        if (Notice.Host == this) Notice.Host = null;
    }

    /// <summary>True while the slot stands over a card, at <see cref="overPlace"/>.</summary>
    public bool Raised => _raised;

    protected override void Update()
    {
        bool visible = Notice.Visible;
        if (toast.ActiveSelf != visible) toast.SetActive(visible);
        if (!visible) return;
        Place();
        // Same text object, same string: nothing to rebuild.
        if (!ReferenceEquals(message.text, Notice.Text)) message.text = Notice.Text;
        float a = Notice.Opacity;
        plate.color = _plate.WithAlpha(_plate.A / 255f * a);
        message.color = _message.WithAlpha(_message.A / 255f * a);
    }

    private void Place()
    {
        if (_rect == null) return;
        bool raised = false;
        for (int i = 0; i < over.Length && !raised; i++) raised = over[i] != null && over[i].ActiveInHierarchy;
        raised &= overPlace != null;
        if (raised != _raised)
        {
            _raised = raised;
            if (raised) (_rect.anchorMin, _rect.anchorMax, _rect.pivot, _rect.pos, _rect.size) = (overPlace!.anchorMin, overPlace.anchorMax, overPlace.pivot, overPlace.pos, overPlace.size);
            else (_rect.anchorMin, _rect.anchorMax, _rect.pivot, _rect.pos, _rect.size) = (_anchorMin, _anchorMax, _pivot, _pos, _size);
            // Centred over the card, as its own lines are.
            message.align = raised ? TextAlign.Center : _align;
        }
        if (maxWidth <= 0 || _toastRect == null) return;
        // The slot's width in reference pixels from its place now (the frame's second layout draws it there).
        float scale = UI.Scale;
        if (scale <= 0) return;
        float parent = (GameObject.Parent?.GetComponent<RectTransform>()?.ScreenRect.Width ?? Screen.Width) / scale;
        float width = (_rect.anchorMax.X - _rect.anchorMin.X) * parent + _rect.size.X;
        float excess = MathF.Max(0, width - maxWidth);
        _toastRect.anchorMin = Vector2.Zero;
        _toastRect.anchorMax = Vector2.One;
        _toastRect.pos = Vector2.Zero;
        _toastRect.size = new Vector2(-excess, 0);
    }
}
