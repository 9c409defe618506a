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
