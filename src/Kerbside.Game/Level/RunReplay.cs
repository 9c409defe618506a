using System.Globalization;
using Kerbside.Engine;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level.Play;
using Kerbside.Kits.Ads;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Game.Level;

/// <summary>
/// Every run of a level is recorded as it is driven: the game time of each frame and the bus's input
/// at each physics step, from the level's first frame to its complete panel. A finished run is kept
/// for watching at once, and as the level's best run beside its ghost when it beats the one kept.
/// When a level is loaded to play a tape back, the same frames and input drive it again while a free
/// camera watches; the driving HUD gives way to the replay's own strip, and Escape ends it at the
/// results. A replay pays, records and advertises nothing.
/// </summary>
public sealed class RunReplay : Behaviour, IVehicleInputTap, IGameClock
{
    public VehicleController controller = null!;
    public LevelComplete finish = null!;
    public TimerGame timer = null!;

    /// <summary>The driving HUD, put away while a replay plays.</summary>
    public GameObject? hud;

    /// <summary>The viewer's free camera and the replay's strip, shown while a replay plays.</summary>
    public GameObject? viewer;
    public GameObject? strip;

    /// <summary>The driving camera, whose camera key would change a setting while the viewer looks round.</summary>
    public DriveCamera? driveCamera;

    /// <summary>The strip's bar of how far the replay has come, and its clock of the run's time left.</summary>
    public Slider? progress;
    public Text? clock;

    /// <summary>The strip's title, which names the level.</summary>
    public Text? title;

    /// <summary>A recorded game step shorter than this is a frame the run stood paused in.</summary>
    public const float PausedStep = 1e-4f;

    /// <summary>The tape to play when the level scene next loads.</summary>
    public static RunTape? Pending;

    /// <summary>True while the level scene is a replay (from its load until it is left).</summary>
    public static bool Playing { get; private set; }

    /// <summary>The run finished last, or the one being watched: what "watch replay" plays.</summary>
    public static RunTape? Last { get; private set; }

    static RunReplay() => ProcessState.Join(static () =>
    {
        Pending = null;
        Playing = false;
        Last = null;
        NextIsPaused = false;
    });

    private RunTape? _tape;
    private bool _recording;
    private int _frame, _step;
    private string[] _clockTexts = [];
    private int _shownSecond = int.MinValue;

    /// <summary>True once a replay has played its last frame or was ended.</summary>
    public bool Over { get; private set; }

    /// <summary>True when a replay ended where its run ended: the level finished and the bus stood where it stood.</summary>
    public bool Matched { get; private set; }

    /// <summary>How the replayed run went by the replay's own finish (as the tape has it until then).</summary>
    public RunResult Played => finish.Finished && !_recording ? finish.Result : _tape?.Result ?? default;

    /// <summary>The tape being recorded or played.</summary>
    public RunTape? Tape => _tape;

    /// <summary>Frames played so far.</summary>
    public int FramePlayed => _frame;

    /// <summary>True while a replay still has frames to play and the next one is one the run stood paused in.</summary>
    public static bool NextIsPaused { get; private set; }

    protected override void Awake()
    {
        var pending = Pending;
        Pending = null;
        Playing = false;
        NextIsPaused = false;
        int level = LevelIndex.For(timer.LevelTime.Length) + 1;
        if (pending != null && pending.Level == level)
        {
            Play(pending);
            return;
        }
        if (pending != null) Debug.Log($"replay: a replay of level {pending.Level} was asked for in level {level}: not played");
        float limit = MathF.Max(0, timer.LevelTime[level - 1]);
        // Room for the limit and the finish at the frame rates most windows run at; more comes as needed.
        int steps = (int)Math.Min(RunTape.MaxSteps, (limit + 30) * 60);
        _tape = new RunTape(steps * 5 / 4, steps)
        {
            Level = level,
            Paint = Main_Menu.z,
            Content = ContentVersion.Of(SceneManager.Catalog.ContentDir),
            StartRemainder = EngineHost.Current?.StepRemainder ?? 0,
        };
        _recording = true;
        controller.SetInputTap(this);
    }

    protected override void OnDestroy()
    {
        if (Time.Clock == this) Time.Clock = null;
        if (controller != null && controller.IsAlive) controller.SetInputTap(null);
        if (_tape != null && !_recording) Playing = false;
        NextIsPaused = false;
    }

    private void Play(RunTape tape)
    {
        _tape = tape;
        Last = tape;
        Playing = true;
        if (EngineHost.Current != null) EngineHost.Current.StepRemainder = tape.StartRemainder;
        Time.Clock = this;
        controller.SetInputTap(this);
        hud?.SetActive(false);
        viewer?.SetActive(true);
        strip?.SetActive(true);
        if (driveCamera != null) driveCamera.Enabled = false;
        NextIsPaused = tape.Frames > 0 && tape.Frame(0) < PausedStep;
        // The strip's clock counts the run's time left, second by second, from texts made once here.
        int top = (int)MathF.Ceiling(MathF.Max(0, timer.LevelTime[tape.Level - 1])) + 1;
        _clockTexts = new string[top + 1];
        for (int s = 0; s <= top; s++) _clockTexts[s] = Progress.Clock(s) + " left";
        if (title != null) title.text = "REPLAY  ·  LEVEL " + tape.Level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Ends the replay where it stands, at its run's results; for the strip's button.</summary>
    public void EndNow()
    {
        if (Playing && !Over && _tape != null) End(early: true);
    }

    public VehicleInput Step(in VehicleInput input)
    {
        if (_recording)
        {
            _tape!.AddStep(input);
            return input;
        }
        // Played back: the tape's input, and nothing once it runs out.
        return !Over && _step < _tape!.Steps ? _tape.Step(_step++) : default;
    }

    public float NextStep(float unscaledDt)
    {
        if (Over || _frame >= _tape!.Frames) return unscaledDt * Time.TimeScale;
        float dt = _tape.Frame(_frame++);
        NextIsPaused = _frame < _tape.Frames && _tape.Frame(_frame) < PausedStep;
        return dt;
    }

    // After the frame's timed sequences: the frame the complete panel shows in is the tape's last.
    protected override void LateUpdate()
    {
        if (_recording)
        {
            Record();
            return;
        }
        if (Over || _tape == null) return;
        if (progress != null) progress.value = _tape.Frames > 0 ? (float)_frame / _tape.Frames : 1;
        int second = (int)MathF.Floor(MathF.Max(0, timer.Timer));
        if (clock != null && second != _shownSecond)
        {
            _shownSecond = second;
            clock.text = second < _clockTexts.Length ? _clockTexts[second] : Progress.Clock(second) + " left";
        }
        if (_frame >= _tape.Frames) End(early: false);
        else if (!FullScreenAd.Showing && (Input.GetKeyDown(Key.ESCAPE) || Input.GetButtonDown(GamepadButton.RightFaceRight))) End(early: true);
    }

    private void Record()
    {
        var tape = _tape!;
        tape.AddFrame(Time.DeltaTime);
        // A failed run is no replay: the crash stops the clock, the countdown runs out.
        if (Time.TimeScale == 0 || (timer.Timer <= 0 && !finish.Finished))
        {
            _recording = false;
            controller.SetInputTap(null);
            return;
        }
        if (!finish.Finished || !finish.complete.ActiveSelf) return;
        _recording = false;
        controller.SetInputTap(null);
        if (tape.Overflowed)
        {
            Debug.Log($"replay: level {tape.Level}'s run outgrew a replay ({tape.Frames} frames): not kept");
            return;
        }
        var r = finish.Result;
        tape.Result = r with { NewBestStars = false, NewBestTime = false };
        tape.End = controller.Transform.Position;
        Last = tape;
        KeepIfBest(tape);
    }

    /// <summary>Keeps the run as the level's best when it earned more stars than the kept one, or as many with more time left.</summary>
    private static void KeepIfBest(RunTape tape)
    {
        var name = GhostStore.ReplayName(tape.Level);
        var kept = GhostStore.Load(name);
        if (kept != null && RunTape.Read(kept, tape.Content, out _, out _) is { } old)
        {
            var (a, b) = (tape.Result, old.Result);
            if (a.Stars < b.Stars || (a.Stars == b.Stars && a.TimeLeft <= b.TimeLeft)) return;
        }
        // The store has said why it could not; the run can still be watched from the panel.
        if (!GhostStore.Save(name, tape.Write())) return;
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"replay: level {tape.Level} best run kept, {tape.Result.Stars} stars, {tape.Frames} frames"));
    }

    /// <summary>
    /// The replay is over: at its last frame the run's own finish has shown the results, or, ended
    /// early or gone otherwise, the results are shown as the run had them, over the stopped scene.
    /// </summary>
    private void End(bool early)
    {
        Over = true;
        NextIsPaused = false;
        if (Time.Clock == this) Time.Clock = null;
        strip?.SetActive(false);
        var tape = _tape!;
        var bus = controller.Transform.Position;
        Matched = !early && finish.Finished && finish.complete.ActiveSelf && System.Numerics.Vector3.Distance(bus, tape.End) < 0.05f;
        if (!early && !Matched)
        {
            Debug.Log($"replay: level {tape.Level}'s replay went differently from its run: the bus ended {System.Numerics.Vector3.Distance(bus, tape.End):0.00} m from where it did");
            Notice.Show("This replay went differently from the run it recorded: the game has changed since.", 6f);
        }
        if (!Matched) finish.ShowRecorded(tape.Result);
    }

    /// <summary>Watches the run just finished (or watched) again from its start; for the complete panel's button.</summary>
    public void Watch()
    {
        if (Last == null) return;
        Pending = Last;
        SceneManager.LoadScene(1);
    }
}
