namespace Kerbside.Engine;

/// <summary>The operating system's services as the backend provides them.</summary>
public interface IPlatform
{
    /// <summary>Starts the system's opener for an address already checked to be http, https or mailto.</summary>
    void OpenUrl(Uri address);
    void SetClipboard(string text);
    /// <summary>A short rumble on the gamepad, if any.</summary>
    void Rumble(float seconds);

    /// <summary>True while the window covers the whole monitor; false where there is no window.</summary>
    bool Fullscreen => false;

    /// <summary>Covers the whole monitor with the window, or gives it back its own size.</summary>
    void SetFullscreen(bool on) { }

    /// <summary>The window's size when not fullscreen, in pixels (kept for later while fullscreen), within the monitor.</summary>
    void SetWindowSize(int width, int height) { }
}

/// <summary>No operating system: records what would have happened.</summary>
public sealed class NullPlatform : IPlatform
{
    public readonly List<string> Opened = new();
    public string Clipboard = "";
    public int Rumbles;
    public float LastRumble;
    public bool Fullscreen { get; set; }
    public (int Width, int Height) WindowSize = (1280, 720);

    public void SetFullscreen(bool on) => Fullscreen = on;
    public void SetWindowSize(int width, int height) => WindowSize = (width, height);

    /// <summary>Set to have every address fail to open, as on a system without a browser.</summary>
    public bool FailToOpen;

    public void OpenUrl(Uri address)
    {
        if (FailToOpen) throw new InvalidOperationException("no opener for " + address.Scheme + " addresses");
        Opened.Add(address.AbsoluteUri);
    }
    public void SetClipboard(string text) => Clipboard = text;

    public void Rumble(float seconds)
    {
        Rumbles++;
        LastRumble = seconds;
    }
}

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

    internal static void Reset(IPlatform platform)
    {
        Platform = platform;
        QuitRequested = false;
    }
}

/// <summary>The phone's vibration, on the desktop a short camera shake and a gamepad rumble.</summary>
public static class Handheld
{
    private const double Length = 0.3;

    private static double _shakeUntil;
    private static float _strength;

    public static int VibrateCount { get; private set; }

    /// <summary>Knocks felt through <see cref="Impact"/>.</summary>
    public static int ImpactCount { get; private set; }

    /// <summary>The strength of the last knock, 0 to 1.</summary>
    public static float LastImpact { get; private set; }

    public static void Vibrate()
    {
        VibrateCount++;
        Start(1f);
    }

    /// <summary>
    /// A knock of a strength from 0 to 1: the camera shakes as much, and the gamepad rumbles for longer
    /// the harder it was. A stronger knock takes over from a weaker one still shaking.
    /// </summary>
    public static void Impact(float strength)
    {
        strength = float.IsFinite(strength) ? Math.Clamp(strength, 0, 1) : 0;
        if (strength <= 0) return;
        ImpactCount++;
        LastImpact = strength;
        if (strength < Shake) return;
        Start(strength);
    }

    private static void Start(float strength)
    {
        _strength = strength;
        _shakeUntil = Time.UnscaledClock + Length;
        Application.Platform.Rumble((float)Length * (0.3f + 0.7f * strength));
    }

    /// <summary>0 to 1: how strongly the camera shakes now.</summary>
    public static float Shake => _strength * (float)Math.Clamp((_shakeUntil - Time.UnscaledClock) / Length, 0, 1);

    internal static void Reset()
    {
        VibrateCount = 0;
        ImpactCount = 0;
        LastImpact = 0;
        _shakeUntil = 0;
        _strength = 0;
    }
}
