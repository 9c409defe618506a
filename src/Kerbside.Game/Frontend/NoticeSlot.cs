using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>
/// Where a screen shows notices (the menu's main panel, a level's HUD): a place clear of its buttons,
/// and early in the canvas so that a dialog and its dimmer cover it. While it is active the backend
/// leaves the notice to it.
/// </summary>
public sealed class NoticeSlot : Behaviour
{
    /// <summary>The toast itself, shown while there is a notice.</summary>
    public GameObject toast = null!;
    public Image plate = null!;
    public Text message = null!;

    private Color _plate, _message;

    protected override void Awake()
    {
        _plate = plate.color;
        _message = message.color;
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

    protected override void Update()
    {
        bool visible = Notice.Visible;
        if (toast.ActiveSelf != visible) toast.SetActive(visible);
        if (!visible) return;
        // Same text object, same string: nothing to rebuild.
        if (!ReferenceEquals(message.text, Notice.Text)) message.text = Notice.Text;
        float a = Notice.Opacity;
        plate.color = _plate.WithAlpha(_plate.A / 255f * a);
        message.color = _message.WithAlpha(_message.A / 255f * a);
    }
}
