namespace Kerbside.Engine;

/// <summary>Quit, addresses, clipboard.</summary>
public static class Application
{
    public static IPlatform Platform { get; internal set; } = new NullPlatform();

    public static bool QuitRequested { get; private set; }

    public static void Quit() => QuitRequested = true;

    /// <summary>
    /// Opens an http, https or mailto address in the system's handler. Anything else (a relative
    /// address, a file, a command) is refused with a log line.
    /// </summary>
    public static bool OpenURL(string? address)
    {
        if (!IsSafeUrl(address, out var uri))
        {
            Debug.Log($"refused to open \"{address}\": only absolute http, https and mailto addresses are opened");
            return false;
        }
        try
        {
            Platform.OpenUrl(uri!);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            Debug.Log($"could not open {uri!.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    public static bool IsSafeUrl(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || address.Length > 2048) return false;
        foreach (var ch in address)
            if (char.IsControl(ch) || ch == ' ') return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeMailto) return false;
        if (u.Scheme != Uri.UriSchemeMailto && string.IsNullOrEmpty(u.Host)) return false;
        // An argument that looks like an option could be taken as one by the opener.
        if (u.AbsoluteUri.StartsWith('-')) return false;
        uri = u;
        return true;
    }

    static Application() => ProcessState.Join(static () => QuitRequested = false);

    /// <summary>The new host's platform.</summary>
    internal static void Use(IPlatform platform) => Platform = platform;
}
