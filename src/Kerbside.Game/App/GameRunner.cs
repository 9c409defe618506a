using Kerbside.Engine;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level;
using Kerbside.Game.State;
using Kerbside.Kits.Ads;

namespace Kerbside.Game.App;

/// <summary>
/// What every command does before its own loop, done once: the content opened and checked, the backend
/// picked (a window, or none), a host made over both with the player's settings, then the command
/// line's detail and ad settings. Play, the bench, the autopilot, the monkey and the soak each run their
/// frames on one. Disposing it lets go of the controls and closes the window.
/// </summary>
public sealed class GameRunner : IDisposable
{
    private readonly TextWriter _stderr;
    private EngineHost? _host;
    private bool _fresh = true;

    /// <summary>The run's window system, made at once (it may begin its display check) and opened by <see cref="Start"/>; null headless.</summary>
    public IWindowSystem? Window { get; }

    public GameApp.Options Options { get; }

    public SceneCatalog Catalog { get; private set; } = new();

    public Backend Backend { get; private set; } = Backend.Headless();

    public EngineHost Host => _host ?? throw new InvalidOperationException("the run has not started");

    /// <summary>Frames run through <see cref="Frame"/>.</summary>
    public int Frames { get; private set; }

    public GameRunner(GameApp.Options o, Func<IWindowSystem>? windows, TextWriter stderr)
    {
        Options = o;
        _stderr = stderr;
        Window = o.Headless ? null : windows!();
    }

    /// <summary>How one command's run differs from the others'.</summary>
    public sealed class Setup
    {
        public required IPrefsStore Prefs { get; init; }

        /// <summary>False for the bench: frames as fast as they can be drawn.</summary>
        public bool VSync { get; init; } = true;

        /// <summary>The window's size and mode; the command line's when null.</summary>
        public (int Width, int Height, bool Fullscreen)? WindowSize { get; init; }

        /// <summary>The platform in place of the window's (the monkey's links go to a stand-in, not the browser).</summary>
        public IPlatform? Platform { get; init; }

        /// <summary>The content, opened and checked already or being so on a spare core; when null every scene is opened and checked before the window opens.</summary>
        public Task<SceneCatalog>? Content { get; init; }

        /// <summary>False when the lines on standard output are the command's results: the game's log stays off it.</summary>
        public bool LogToStdout { get; init; }

        /// <summary>The player's run, told the backend as soon as there is one (its window is a fact of a crash report).</summary>
        internal CrashReport.Run? Crash { get; init; }
    }

    /// <summary>Opens the content, the backend and the host; a bad scene file stops here with the file, object and field.</summary>
    public GameRunner Start(Setup setup)
    {
        if (_host != null) throw new InvalidOperationException("the run has started already");
        var o = Options;
        Debug.ToStdout = setup.LogToStdout;
        SceneCatalog? catalog = null;
        if (setup.Content == null)
        {
            catalog = GameApp.OpenContent(o);
            StartupTrace.Mark("content");
            catalog.ValidateAll();
        }
        if (Window == null) Backend = new Backend { Renderer = new NullRenderer(o.Width, o.Height) };
        else
        {
            var (w, h, full) = setup.WindowSize ?? (o.Width, o.Height, o.Fullscreen);
            var shown = Window.Open(w, h, full, setup.VSync);
            Backend = setup.Platform == null ? shown : new Backend { Renderer = shown.Renderer, Input = shown.Input, Audio = shown.Audio, Platform = setup.Platform };
            StartupTrace.Mark("window");
        }
        if (catalog == null)
        {
            catalog = setup.Content!.GetAwaiter().GetResult();
            StartupTrace.Mark("checked");
        }
        Catalog = catalog;
        if (setup.Crash != null) setup.Crash.Backend = Backend;
        _host = GameSetup.CreateHost(catalog, Backend, setup.Prefs, o.HostSettings(_stderr));
        if (o.Detail != null) Settings.UseDetail(_host, o.Detail == "low");
        if (o.AdDelay is { } d) AdNetworkSettings.LoadDelay = d;
        if (o.AdFill is { } f) AdNetworkSettings.Fill = f;
        return this;
    }

    /// <summary>
    /// The next frame's time: the fixed step headless, and for the first frame of the run or after a
    /// level was chosen (the window's last frame held the load); else what the window's last frame took.
    /// </summary>
    public float FrameTime => Window == null || _fresh ? Time.FixedDeltaTime : Window.FrameTime;

    /// <summary>True once the player has closed the window.</summary>
    public bool WindowClosed => Window is { ShouldClose: true };

    /// <summary>Runs one frame of <see cref="FrameTime"/> and returns the time it ran.</summary>
    public float Frame()
    {
        var dt = FrameTime;
        Host.Frame(dt);
        Frames++;
        _fresh = false;
        return dt;
    }

    /// <summary>Starts at the menu and chooses a level as the level buttons do.</summary>
    public void StartAtLevel(int level)
    {
        var menu = Host.Catalog.Build[0];
        Host.LoadScene(menu);
        Host.Frame(Time.FixedDeltaTime);
        var mm = SceneManager.ComponentsOfType<Main_Menu>().FirstOrDefault(m => m.IsActiveAndEnabled)
                 ?? throw new InvalidOperationException("the menu scene has no Main_Menu");
        mm.Select_Level(level);
        _fresh = true;
    }

    public void Dispose()
    {
        Input.OverridePointer = false;
        Array.Clear(Input.Override.Keys);
        AutopilotDriver.LetGo();
        Window?.Close();
    }
}
