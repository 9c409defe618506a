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
}
