using Kerbside.Engine;
using Kerbside.Game;
using Raylib_cs;

namespace Kerbside.Desktop;

/// <summary>The raylib window and its devices.</summary>
public sealed class RaylibWindowSystem : IWindowSystem
{
    public Backend Open(int width, int height, bool fullscreen, bool vsync)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (vsync ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(width, height, "Kerbside");
        return new Backend { Renderer = new PlaceholderRenderer() };
    }

    public bool ShouldClose => Raylib.WindowShouldClose();
    public float FrameTime => Raylib.GetFrameTime();
    public void Close() => Raylib.CloseWindow();

    private sealed class PlaceholderRenderer : IRenderBackend
    {
        public int Width => Raylib.GetScreenWidth();
        public int Height => Raylib.GetScreenHeight();

        public void Draw()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(108, 180, 238, 255));
            Raylib.EndDrawing();
        }

        public bool RequestScreenshot(string path) => false;
    }
}
