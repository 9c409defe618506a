using System.Diagnostics;
using Kerbside.Engine;
using Raylib_cs;

namespace Kerbside.Desktop;

/// <summary>
/// Draws each frame into the window: the sky and the 3D view, the UI, the GUI pass and the notice;
/// takes a requested screenshot of the finished frame before it is shown. Heavy first-time work (the
/// audio device) waits until the first frame is on screen.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderBackend
{
    private static readonly Raylib_cs.Color Empty = new(22, 32, 43, 255);

    private readonly WorldDrawer _world = new();
    private readonly UiDrawer _ui;
    private readonly RaylibAudio _audio;
    private readonly Action? _firstFrameShown;
    private string? _shotPath;
    private Scene? _scene;
    private long _frames;

    public RaylibRenderer(Fonts fonts, RaylibAudio audio, Action? firstFrameShown, string graphics)
    {
        _ui = new UiDrawer(fonts);
        _audio = audio;
        _firstFrameShown = firstFrameShown;
        Graphics = graphics;
    }

    public string Graphics { get; }

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    /// <summary>Mesh renderers drawn in the last frame (after culling).</summary>
    public int DrawnMeshes => _world.DrawnMeshes;

    public FrameStats LastFrame => new(_world.DrawnMeshes, _world.Triangles, _worldMilliseconds);

    private double _worldMilliseconds;

    public void Draw()
    {
        GpuResources.ReleaseDead();
        if (!ReferenceEquals(SceneManager.ActiveScene, _scene))
        {
            _scene = SceneManager.ActiveScene;
            int released = GpuResources.SceneChanged();
            var (meshes, textures) = GpuResources.Live;
            EngineHost.Current?.Settings.LoadTrace?.Line($"scene {_scene.Name}: {meshes} meshes and {textures} textures on the GPU, {released} meshes of earlier scenes given back");
            // A drive allocates almost nothing, so the collector could go many levels without a full
            // collection while each load's leftovers pile up: ask for one now, in the background.
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        }
        int w = Width, h = Height;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(WorldDrawer.Background(Empty));
        // With no scene at all (the benchmark's empty frames) the frame is a clear and nothing more.
        if (WorldDrawer.HasWorld || UI.Graphics.Count > 0 || GUI.Commands.Length > 0 || Notice.Visible)
        {
            long start = Stopwatch.GetTimestamp();
            _world.DrawSky(w, h);
            _world.DrawWorld(w, h);
            _worldMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            _ui.Draw(w, h);
        }

        if (_shotPath != null)
        {
            var path = _shotPath;
            _shotPath = null;
            SaveScreenshot(path);
        }
        Raylib.EndDrawing();
        SoftwareGl.EndFrame();
        _audio.Update();

        _frames++;
        if (_frames == 1)
        {
            _firstFrameShown?.Invoke();
            DesktopLog.Ready();
        }
        else if (_frames == 2) _audio.Open();
    }

    public bool RequestScreenshot(string path)
    {
        _shotPath = path;
        return true;
    }

    internal static void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        int size = 0;
        byte* png;
        fixed (byte* ext = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
        Raylib.UnloadImage(image);
        if (png == null || size <= 0) throw new ScriptException($"shot {path}: the picture could not be encoded");
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var file = new FileStream(full, FileMode.Create, FileAccess.Write);
            file.Write(new ReadOnlySpan<byte>(png, size));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ScriptException($"shot {path}: cannot write the picture: {e.Message}");
        }
        finally
        {
            Raylib.MemFree(png);
        }
    }
}
