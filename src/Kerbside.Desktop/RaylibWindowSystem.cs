using Kerbside.Engine;
using Kerbside.Game.App;
using Kerbside.Game.Art;
using Raylib_cs;

namespace Kerbside.Desktop;

/// <summary>
/// The raylib window and its devices: resizable, 1280x720 unless asked otherwise, no multisampling
/// (screenshots must be exact), F11 for fullscreen. Fullscreen is a borderless window over the whole
/// monitor, so the monitor keeps its resolution.
/// </summary>
public sealed class RaylibWindowSystem : IWindowSystem
{
    private RaylibAudio? _audio;
    private bool _open;

    // Begun as soon as the window system exists, before the preference file is read: whether the display
    // answers (raylib crashes inside InitWindow when there is no X display to connect to), and our drawing
    // code and the engine's frame compiled on another core.
    private readonly Task? _display = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? Task.Run(X11.CheckDisplay) : null;
    private readonly Task _precompiled = Task.Run(Precompile.DrawingAndEngine);
    private readonly Task<Engine.Color[]> _icon = Task.Run(() => AppIcon.Draw(IconSize));
    private const int IconSize = 64;

    /// <summary>Called once the first frame is on screen (start-up timing).</summary>
    public Action? FirstFrameShown { get; init; }

    /// <summary>For tests: the message window saves its picture here and closes at once.</summary>
    public string? MessageShot { get; init; }

    public Backend Open(int width, int height, bool fullscreen, bool vsync)
    {
        // raylib prints to standard output, where scripts write their results: keep it to real errors.
        Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("KERBSIDE_RAYLIB_LOG") == "1" ? TraceLogLevel.Info : TraceLogLevel.Error);
        _display?.GetAwaiter().GetResult();
        // Opening the window takes the main thread for a good part of the start-up: find and read the
        // font on another core meanwhile.
        var fonts = Task.Run(() => new Fonts());
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        StartupTrace.Mark("window-init");
        Raylib.InitWindow(width, height, GameVersion.Title);
        StartupTrace.Mark("window-open");
        if (!Raylib.IsWindowReady())
            throw new WindowException("cannot open a window (is there a display with OpenGL 3.3?); use --headless to run without one");
        _open = true;
        var graphics = GlInfo.Read();
        SoftwareGl.Detect(graphics);
        SetIcon(_icon.Result);
        // Escape belongs to the game (pause), not to raylib's close shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 200);
        if (vsync)
        {
            // Where the driver ignores vsync (virtual screens), still do not spin faster than the monitor.
            var hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(hz is >= 30 and <= 360 ? hz : 60);
        }
        if (fullscreen) ToggleFullscreen();
        // The first call of a native function builds its stub on the managed heap; make these calls
        // now so that a measured or steady frame never pays for it.
        _ = Raylib.WindowShouldClose();
        _ = Raylib.GetFrameTime();

        _audio = new RaylibAudio();
        StartupTrace.Mark("audio");
        _precompiled.Wait();
        StartupTrace.Mark("precompiled");
        return new Backend
        {
            Renderer = new RaylibRenderer(fonts.Result, _audio, FirstFrameShown, graphics),
            Input = new RaylibInput(this),
            Audio = _audio,
            Platform = new DesktopPlatform(),
        };
    }

    /// <summary>The taskbar's and the window switcher's picture of the window (where the system shows one).</summary>
    private static unsafe void SetIcon(Engine.Color[] pixels)
    {
        fixed (Engine.Color* data = pixels)
        {
            var image = new Raylib_cs.Image { Data = data, Width = IconSize, Height = IconSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }

    public bool ShouldClose => Raylib.WindowShouldClose();

    public float FrameTime => Raylib.GetFrameTime();

    internal void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    public void Close()
    {
        if (!_open) return;
        _open = false;
        _audio?.Close();
        GpuResources.Close();
        Raylib.CloseWindow();
    }

    public bool ShowMessage(string heading, IReadOnlyList<string> lines, string? copyText)
    {
        _audio?.Close();
        _audio = null;
        if (!_open)
        {
            try
            {
                _display?.GetAwaiter().GetResult();
            }
            catch (WindowException)
            {
                return false;
            }
        }
        else if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) ToggleFullscreen();
        // The game's own window, kept rather than closed and opened again: a second window is a second
        // connection to the display, which need not be there a moment later (a virtual screen resets
        // when its last client goes).
        bool opened = !_open;
        var shown = MessageWindow.Show(heading, lines, copyText, MessageShot, reuse: _open);
        if (opened && shown) Raylib.CloseWindow();
        return shown;
    }

    /// <summary>
    /// Checks that the X server named by DISPLAY takes connections, by its socket alone: opening an
    /// Xlib connection of our own before raylib's made the GL set-up crash now and then.
    /// </summary>
    private static class X11
    {
        public static void CheckDisplay()
        {
            var name = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(name))
                throw new WindowException("cannot open a window: no display (DISPLAY is not set); use --headless to run without one");
            var colon = name.LastIndexOf(':');
            if (colon < 0) return;
            var host = name[..colon];
            var rest = name[(colon + 1)..];
            var dot = rest.IndexOf('.');
            if (!int.TryParse(dot < 0 ? rest : rest[..dot], out var number) || number < 0) return;
            if (!Answers(host, number))
                throw new WindowException($"cannot open a window: the display {name} does not answer; use --headless to run without one");
        }

        private static bool Answers(string host, int number)
        {
            try
            {
                if (host.Length == 0 || host == "unix")
                {
                    var path = $"/tmp/.X11-unix/X{number}";
                    return Connects(new System.Net.Sockets.UnixDomainSocketEndPoint(path))
                        || (OperatingSystem.IsLinux() && Connects(new System.Net.Sockets.UnixDomainSocketEndPoint("\0" + path)));
                }
                using var tcp = new System.Net.Sockets.TcpClient();
                return tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(3)) && tcp.Connected;
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or AggregateException or ArgumentException)
            {
                return false;
            }
        }

        private static bool Connects(System.Net.EndPoint endPoint)
        {
            using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            try
            {
                socket.Connect(endPoint);
                return true;
            }
            catch (System.Net.Sockets.SocketException)
            {
                return false;
            }
        }
    }
}
