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
}

/// <summary>Draw calls and triangles of one frame, for the benchmark.</summary>
public readonly record struct FrameStats(int DrawCalls, int Triangles);

/// <summary>No window: a fixed-size screen that draws nothing.</summary>
public sealed class NullRenderer(int width = 1280, int height = 720) : IRenderBackend
{
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
    public int Frames { get; private set; }
    public void Draw() => Frames++;
    public bool RequestScreenshot(string path) => false;
}

/// <summary>The devices a host runs on.</summary>
public sealed class Backend
{
    public IRenderBackend Renderer { get; init; } = new NullRenderer();
    public IInputSource Input { get; init; } = new NullInput();
    public IAudioDevice Audio { get; init; } = new SilentAudio();
    public IPlatform Platform { get; init; } = new NullPlatform();

    public static Backend Headless() => new();
}
