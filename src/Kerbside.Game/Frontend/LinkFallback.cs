using Kerbside.Engine;

namespace Kerbside.Game.Frontend;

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
