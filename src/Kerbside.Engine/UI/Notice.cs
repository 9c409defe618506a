namespace Kerbside.Engine;

/// <summary>
/// A short message shown for a few seconds: at the bottom of the screen, or where a scene's own slot
/// for it (<see cref="Host"/>) stands, clear of that scene's controls. A notice about one screen goes as
/// soon as that screen does.
/// </summary>
public static class Notice
{
    private static double _until;
    private static GameObject? _screen;

    public static string Text { get; private set; } = "";

    /// <summary>A scene component that shows the notice itself; while it is active the backend does not draw it.</summary>
    public static Component? Host { get; set; }

    /// <summary>True while a scene's own slot shows the notice.</summary>
    public static bool HostedByScene => Host is { IsActiveAndEnabled: true };

    public static bool Visible => Time.UnscaledClock < _until && Text.Length > 0
        && (_screen == null || (!_screen.IsDestroyed && _screen.ActiveInHierarchy));

    /// <summary>Shows a message; with <paramref name="screen"/> it goes when that object is hidden or gone.</summary>
    public static void Show(string text, float seconds = 3.5f, GameObject? screen = null)
    {
        Text = text;
        _until = Time.UnscaledClock + seconds;
        _screen = screen;
    }

    /// <summary>Ties the notice showing now to a screen: it goes when the screen does.</summary>
    public static void TieTo(GameObject screen)
    {
        if (Visible) _screen = screen;
    }

    /// <summary>0 to 1: fades in and out at the ends.</summary>
    public static float Opacity => Visible ? (float)Math.Clamp((_until - Time.UnscaledClock) / 0.3, 0, 1) : 0;

    static Notice() => ProcessState.Join(Reset);

    private static void Reset()
    {
        Text = "";
        _until = 0;
        _screen = null;
        Host = null;
    }
}
