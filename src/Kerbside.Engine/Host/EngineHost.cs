namespace Kerbside.Engine;

/// <summary>
/// Runs the loop, one frame per call, on one thread:
/// 1. poll input; 2. physics in fixed steps of 1/60 s of game time (at most 5 a frame, the remainder
/// beyond that dropped) with triggers delivered after each step; 3. start hooks, the pointer's clicks,
/// then the per-frame hooks in scene order; 4. timed sequences whose waits are over; 5. late hooks
/// (cameras follow); 6. layout, the GUI pass and drawing; 7. queued removals, then a requested load.
/// Creating a host puts every process-wide state back as a fresh process has it (see <see cref="ProcessState"/>).
/// </summary>
public sealed class EngineHost
{
    public const int MaxFixedStepsPerFrame = 5;

    private readonly Backend _backend;
    private double _accumulator;

    public EngineHost(SceneCatalog catalog, Backend backend, IPrefsStore prefs, HostSettings? settings = null)
    {
        _backend = backend;
        Settings = settings ?? new HostSettings();
        ProcessState.Reset();
        SceneManager.Use(catalog);
        Audio.Use(backend.Audio);
        Application.Use(backend.Platform);
        PlayerPrefs.Store = prefs;
        Current = this;
        Screen.Width = backend.Renderer.Width;
        Screen.Height = backend.Renderer.Height;
    }

    /// <summary>The host of this process (the latest created).</summary>
    public static EngineHost? Current { get; private set; }

    public Backend Backend => _backend;
    public HostSettings Settings { get; }
    public SceneCatalog Catalog => SceneManager.Catalog;

    /// <summary>Number of fixed steps run in the last frame.</summary>
    public int LastFixedSteps { get; private set; }

    /// <summary>
    /// Game time already run but not yet stepped, seconds (under one fixed step): where the next frame's
    /// steps fall. A recorded run keeps it from its first frame, and its replay starts from it.
    /// </summary>
    public double StepRemainder
    {
        get => _accumulator;
        set => _accumulator = double.IsFinite(value) ? Math.Clamp(value, 0, Time.FixedDeltaTime) : 0;
    }

    /// <summary>Called at the very start of each frame, before input is polled.</summary>
    public event Action? BeforeFrame;

    /// <summary>Loads the first scene of the catalogue (or the one given).</summary>
    public void Start(SceneEntry? first = null)
    {
        var entry = first ?? Catalog.First ?? (Catalog.Build.Count > 0 ? Catalog.Build[0] : throw new InvalidOperationException("no scenes"));
        SceneManager.LoadNow(entry);
    }

    public void LoadScene(SceneEntry entry) => SceneManager.LoadNow(entry);

    /// <summary>
    /// Runs one frame that took <paramref name="realDt"/> seconds of real time; without
    /// <paramref name="draw"/> it runs every step of the frame but shows nothing (a replay running
    /// through a stretch where the run stood paused).
    /// </summary>
    public void Frame(float realDt, bool draw = true)
    {
        BeforeFrame?.Invoke();
        Screen.Width = _backend.Renderer.Width;
        Screen.Height = _backend.Renderer.Height;
        Input.Poll(_backend.Input);
        Time.BeginFrame(realDt);

        // Fixed steps.
        _accumulator += Time.DeltaTime;
        int steps = 0;
        while (_accumulator >= Time.FixedDeltaTime - 1e-7 && steps < MaxFixedStepsPerFrame)
        {
            FixedStep();
            _accumulator -= Time.FixedDeltaTime;
            steps++;
        }
        // A long stall: drop what 5 steps could not cover (with the loop's tolerance, or rounding would carry a whole step over).
        if (steps == MaxFixedStepsPerFrame && _accumulator >= Time.FixedDeltaTime - 1e-7) _accumulator = 0;
        if (_accumulator < 0) _accumulator = 0;
        LastFixedSteps = steps;
        Time.InterpolationAlpha = (float)(_accumulator / Time.FixedDeltaTime);
        SceneManager.ActiveScene.PhysicsIfAny?.Interpolate(Time.InterpolationAlpha);

        // Starts, clicks, per-frame hooks.
        Lifecycle.RunStarts();
        UI.Layout();
        UI.ProcessPointer();
        Lifecycle.RunStarts();
        var updates = SceneManager.Updates;
        for (int i = 0; i < updates.Length; i++)
        {
            var c = updates[i];
            if (c.Started && c.IsActiveAndEnabled) c.Update();
        }
        Coroutines.ResumeDue();
        var lates = SceneManager.LateUpdates;
        for (int i = 0; i < lates.Length; i++)
        {
            var c = lates[i];
            if (c.Started && c.IsActiveAndEnabled) c.LateUpdate();
        }

        // Draw.
        UI.Layout();
        GUI.BeginPass();
        var guis = SceneManager.GuiPasses;
        for (int i = 0; i < guis.Length; i++)
        {
            var c = guis[i];
            if (c.Started && c.IsActiveAndEnabled) c.OnGUI();
        }
        var drawTrace = _loadStarted != 0 ? Settings.LoadTrace : null;
        long drawStart = drawTrace?.Now() ?? 0;
        if (draw) _backend.Renderer.Draw();
        if (drawTrace != null) _drawMilliseconds = drawTrace.MillisecondsSince(drawStart);

        // End of frame.
        Lifecycle.FlushDestroyQueue();
        var trace = Settings.LoadTrace;
        if (trace != null && _loadStarted != 0)
        {
            // The first frame of a new scene is part of its loading: its start hooks build the level.
            trace.Line($"scene {SceneManager.ActiveScene.Name} ready in {trace.MillisecondsSince(_loadStarted):0} ms (its first frame drawn in {_drawMilliseconds:0} ms)");
            _loadStarted = 0;
        }
        long started = trace?.Now() ?? 0;
        if (SceneManager.ApplyPendingLoad() && trace != null) _loadStarted = started;
        SceneManager.EndFrame();
    }

    private long _loadStarted;
    private double _drawMilliseconds;

    private static void FixedStep()
    {
        var fixeds = SceneManager.FixedUpdates;
        for (int i = 0; i < fixeds.Length; i++)
        {
            var c = fixeds[i];
            if (c.Started && c.IsActiveAndEnabled) c.FixedUpdate();
        }
        SceneManager.ActiveScene.PhysicsIfAny?.Step(Time.FixedDeltaTime);
    }
}
