using System.Globalization;
using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>
/// One level played by the autopilot: waits for the level to be under way, drives it frame by frame and
/// watches for the finish and the panels. <see cref="Tick"/> goes before every frame; it tells from the
/// frame just run how things stand, then sets the controls for the next.
/// </summary>
public sealed class AutopilotRun
{
    private AutopilotDriver? _driver;
    private TimerGame? _timer;
    private LevelComplete? _finish;
    private Bus_Colliders? _hits;
    private GameObject? _completePanel, _crashPanel, _timePanel;
    private bool _begun, _finished;
    private float _endTime, _endLeft;

    /// <summary>The level number played (from the menu's choice), 0 until it is under way.</summary>
    public int Level { get; private set; }

    public AutopilotResult Result { get; private set; }

    /// <summary>The driver, once the level is under way and the bus on its mark.</summary>
    public AutopilotDriver? Driver => _driver;

    /// <summary>Game seconds from the level's first frame to now.</summary>
    public float Elapsed { get; private set; }

    /// <summary>Game seconds from the level's first frame to the finish or the failure (to now while driving).</summary>
    public float Time => _finished || Result != AutopilotResult.Driving ? _endTime : Elapsed;

    /// <summary>The countdown's time left at the finish or the failure (now, while driving).</summary>
    public float TimeLeft => _finished || Result != AutopilotResult.Driving ? _endLeft : _timer?.Timer ?? 0;

    /// <summary>The level's time limit, seconds; 0 without a countdown.</summary>
    public float Limit { get; private set; }

    /// <summary>Traffic hits taken.</summary>
    public int Hits => _hits?.demage ?? 0;

    private RideComfort? _comfort;

    /// <summary>The passengers' comfort, 0 to 100.</summary>
    public float Comfort => _comfort?.Comfort ?? 100f;

    /// <summary>The stars the finish earned; 0 when the level was not finished.</summary>
    public int Stars => _finished && _finish != null ? _finish.Result.Stars : 0;

    /// <summary>True once the level is under way.</summary>
    public bool Begun => _begun;

    /// <summary>True once the finish has been called (the panel follows five seconds later).</summary>
    public bool Finished => _finished;

    /// <summary>Looks at the frame just run and drives the next; false once the run is over (the wheel is then let go).</summary>
    public bool Tick()
    {
        if (Result != AutopilotResult.Driving) return false;
        if (!_begun)
        {
            if (AutopilotDriver.ActiveLevel() == null) return true;
            Begin();
            // The frame that switched the level on is its first.
            Elapsed = Engine.Time.DeltaTime;
        }
        else Elapsed += Engine.Time.DeltaTime;

        if (!_finished && _finish != null && _finish.Finished)
        {
            _finished = true;
            _endTime = Elapsed;
            _endLeft = _timer?.Timer ?? 0;
        }
        var ended = Shown(_completePanel) ? AutopilotResult.Complete
            : Shown(_crashPanel) ? AutopilotResult.Failed
            : Shown(_timePanel) ? AutopilotResult.Timeout
            : AutopilotResult.Driving;
        if (ended != AutopilotResult.Driving)
        {
            if (!_finished || ended != AutopilotResult.Complete)
            {
                _endTime = Elapsed;
                _endLeft = _timer?.Timer ?? 0;
            }
            Result = ended;
            AutopilotDriver.LetGo();
            return false;
        }
        _driver ??= AutopilotDriver.ForLevel();
        if (_driver != null) _driver.Drive();
        return true;
    }

    /// <summary>Ends the run where it stands, as timed out (a level with no countdown that never ends, say).</summary>
    public void GiveUp()
    {
        if (Result != AutopilotResult.Driving) return;
        _endTime = Elapsed;
        _endLeft = _timer?.Timer ?? 0;
        Result = AutopilotResult.Timeout;
        AutopilotDriver.LetGo();
    }

    /// <summary>The one line a run prints: <c>level=N result=.. time_s=.. limit_s=.. time_left_s=.. hits=.. comfort=.. stars=..</c>.</summary>
    public string Line() => string.Create(CultureInfo.InvariantCulture,
        $"level={Level} result={ResultWord(Result)} time_s={Time:0.0} limit_s={Limit:0.#} time_left_s={TimeLeft:0.0} hits={Hits} comfort={Comfort:0} stars={Stars}");

    public static string ResultWord(AutopilotResult r) => r switch
    {
        AutopilotResult.Complete => "complete",
        AutopilotResult.Failed => "failed",
        AutopilotResult.Timeout => "timeout",
        _ => "driving",
    };

    private void Begin()
    {
        _begun = true;
        Level = Main_Menu.levlnum;
        _timer = SceneManager.ComponentsOfType<TimerGame>().FirstOrDefault(t => t.IsActiveAndEnabled);
        _finish = SceneManager.ComponentsOfType<LevelComplete>().FirstOrDefault(f => f.IsActiveAndEnabled);
        _hits = SceneManager.ComponentsOfType<Bus_Colliders>().FirstOrDefault(b => b.IsActiveAndEnabled);
        _comfort = SceneManager.ComponentsOfType<RideComfort>().FirstOrDefault(b => b.IsActiveAndEnabled);
        _completePanel = _finish?.complete;
        _crashPanel = _hits?.Fail_panel;
        _timePanel = _timer?.Faild_penal1;
        if (_timer != null && _timer.LevelTime.Length > 0) Limit = _timer.LevelTime[LevelIndex.For(_timer.LevelTime.Length)];
    }

    private static bool Shown(GameObject? panel) => panel != null && !panel.IsDestroyed && panel.ActiveInHierarchy;

    // ---------- the script step ----------

    /// <summary>Game seconds the script step gives the autopilot when the line names none.</summary>
    public const float StepSeconds = 600f;

    /// <summary>Registers the script step <c>autopilot [S]</c>.</summary>
    public static void RegisterStep() => ScriptRunner.RegisterStep("autopilot", Step);

    private static IEnumerable<bool> Step(string where, string[] args)
    {
        float limit = StepSeconds;
        if (args.Length > 1) throw new ScriptException($"{where}: expected autopilot [S]");
        if (args.Length == 1
            && (!float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out limit) || !float.IsFinite(limit) || limit <= 0))
            throw new ScriptException($"{where}: autopilot: \"{args[0]}\" is not a number of seconds");
        var run = new AutopilotRun();
        float spent = 0;
        try
        {
            while (run.Tick())
            {
                if (spent > limit)
                {
                    run.GiveUp();
                    string state = !run._begun ? "no level was under way"
                        : run._driver == null ? "the bus never stood on its start mark"
                        : $"the level had not ended (stop {run._driver.NextStop + 1} of {run._driver.StopCount} next)";
                    throw new ScriptException($"{where}: autopilot: {limit:0.#} s of game time ran out and {state}");
                }
                yield return true;
                spent += Engine.Time.DeltaTime;
            }
        }
        finally
        {
            AutopilotDriver.LetGo();
        }
        if (run.Result == AutopilotResult.Failed)
            throw new ScriptException($"{where}: autopilot: the level failed after {run.Time:0.0} s ({run.Hits} traffic hits, or water)");
        if (run.Result == AutopilotResult.Timeout)
            throw new ScriptException($"{where}: autopilot: the level's time ran out after {run.Time:0.0} s");
    }
}
