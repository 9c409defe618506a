namespace Kerbside.Engine;

/// <summary>The window's size in pixels, set by the host each frame.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 720;
}
