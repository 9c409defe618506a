namespace Kerbside.Engine;

/// <summary>No window: a fixed-size screen that draws nothing.</summary>
public sealed class NullRenderer(int width = 1280, int height = 720) : IRenderBackend
{
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
    public int Frames { get; private set; }
    public void Draw() => Frames++;
    public bool RequestScreenshot(string path) => false;
}
