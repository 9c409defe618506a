namespace Kerbside.Engine;

/// <summary>A native window and its devices, provided by the desktop project.</summary>
public interface IWindowSystem
{
    /// <summary>Opens the window and returns the devices that draw into it and read its input.</summary>
    Backend Open(int width, int height, bool fullscreen, bool vsync);

    bool ShouldClose { get; }

    /// <summary>Real seconds the last frame took.</summary>
    float FrameTime { get; }

    void Close();

    /// <summary>
    /// Shows a plain message, a heading, a few lines and an OK button, in the game's window (one of its
    /// own when none is open), and waits until the player closes it; <paramref name="copyText"/>, when
    /// given, gets a button that copies it. Sound stops first. False when nothing could be shown.
    /// </summary>
    bool ShowMessage(string heading, IReadOnlyList<string> lines, string? copyText) => false;
}
