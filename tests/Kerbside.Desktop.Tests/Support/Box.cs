namespace Kerbside.Desktop.Tests;

/// <summary>A region of a picture, in pixels from the top-left corner.</summary>
public readonly record struct Box(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public override string ToString() => $"({X},{Y} {Width}x{Height})";
}
