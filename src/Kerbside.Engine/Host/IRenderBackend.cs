namespace Kerbside.Engine;

/// <summary>Draws a frame: the 3D view from the current camera, the UI, the GUI pass's buttons and the overlays.</summary>
public interface IRenderBackend
{
    int Width { get; }
    int Height { get; }

    /// <summary>Draws everything for this frame from the engine's render and UI lists.</summary>
    void Draw();

    /// <summary>Saves a PNG of the next drawn frame; false when there is nothing to take a picture of.</summary>
    bool RequestScreenshot(string path);

    /// <summary>What the last frame's 3D view cost in draw calls and triangles (zero when nothing is drawn).</summary>
    FrameStats LastFrame => default;

    /// <summary>The graphics driver: renderer and OpenGL version, for crash reports.</summary>
    string Graphics => "none (no window)";
}
