using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>
/// Where the menu shows notices: a place clear of its buttons, and early in the canvas so that a
/// dialog and its dimmer cover it. While it is active the backend leaves the notice to it.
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

/// <summary>
/// An address that would not open: the player is told so on screen, and the address goes to the
/// clipboard to paste into a browser or a mail program.
/// </summary>
public static class LinkFallback
{
    /// <summary>Opens the address, or offers it as above. Returns true when it opened.</summary>
    public static bool Open(string address, GameObject? screen)
    {
        if (Application.OpenURL(address)) return true;
        // A refused address (not http, https or mailto) is a fault of the scene, not worth the clipboard.
        if (!Application.IsSafeUrl(address, out var uri)) return false;
        var copy = uri!.Scheme == Uri.UriSchemeMailto ? Uri.UnescapeDataString(uri.AbsoluteUri["mailto:".Length..]) : uri.AbsoluteUri;
        Application.Platform.SetClipboard(copy);
        Notice.Show(Message(copy), 6f, screen);
        return false;
    }

    public static string Message(string copied) => "Could not open " + copied + ". It is copied to the clipboard: paste it into your browser or mail program.";
}
