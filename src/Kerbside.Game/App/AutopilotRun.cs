using System.Globalization;
using Kerbside.Engine;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Map;
using Kerbside.Game.Level.Play;

namespace Kerbside.Game.App;

/// <summary>
/// One level played by the autopilot: waits for the level to be under way, drives it frame by frame and
/// watches for the finish and the panels. <see cref="Tick"/> goes before every frame; it tells from the
/// frame just run how things stand, then sets the controls for the next.
/// </summary>
public sealed class AutopilotRun(bool keys = false)
{
    private AutopilotDriver? _driver;
    private KeysDriver? _keys;
    private readonly bool _byKeys = keys;
    private int _knocks, _trafficHits;
    private float _lastTrafficHit = float.NegativeInfinity, _offKerb = float.PositiveInfinity;
    private bool _onKerb;
    private Kerbside.Kits.Vehicles.VehicleSim? _sim;
    private StreetFurniture? _furniture;
    private int _knockedOver;
    private TimerGame? _timer;
    private LevelComplete? _finish;
    private Bus_Colliders? _hits;
    private GameObject? _completePanel, _crashPanel, _timePanel;
    private bool _begun, _finished, _timed;
    private float _endTime, _endLeft;

    /// <summary>The level number played (from the menu's choice), 0 until it is under way.</summary>
    public int Level { get; private set; }

    public AutopilotResult Result { get; private set; }

    /// <summary>The driver, once the level is under way and the bus on its mark (the stick's; see <see cref="Keys"/> for the keyboard's).</summary>
    public AutopilotDriver? Driver => _driver;

    /// <summary>The driver at the keys, when the run is driven by keys, once the bus is on its mark.</summary>
    public KeysDriver? Keys => _keys;

    /// <summary>True when the run is driven through the keys.</summary>
    public bool ByKeys => _byKeys;

    /// <summary>The next stop of whichever driver drives, and the number of stops.</summary>
    public int NextStop => _keys?.NextStop ?? _driver?.NextStop ?? 0;
    public int StopCount => _keys?.StopCount ?? _driver?.StopCount ?? 0;

    /// <summary>True once a driver has the wheel.</summary>
    public bool Driving => _keys != null || _driver != null;

    /// <summary>Times a wheel went up a kerb onto a pavement.</summary>
    public int KerbHits { get; private set; }

    /// <summary>Knocks against the map's solids and street furniture (traffic apart).</summary>
    public int FurnitureHits { get; private set; }

    /// <summary>Game seconds from the level's first frame to now.</summary>
    public float Elapsed { get; private set; }

    /// <summary>Game seconds from the level's first frame to the terminus (where its clock stops) or the failure (to now while driving).</summary>
    public float Time => _timed || Result != AutopilotResult.Driving ? _endTime : Elapsed;

    /// <summary>The countdown's time left at the terminus or the failure (now, while driving).</summary>
    public float TimeLeft => _timed || Result != AutopilotResult.Driving ? _endLeft : _timer?.Timer ?? 0;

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

        if (!_finished && _finish != null && _finish.Finished) _finished = true;
        // The level's time ends where its clock stops: at the terminus, before the walk off the bus.
        if (!_timed && (_finished || (_timer != null && _timer.Stopped)))
        {
            _timed = true;
            _endTime = Elapsed;
            _endLeft = _timer?.Timer ?? 0;
        }
        var ended = Shown(_completePanel) ? AutopilotResult.Complete
            : Shown(_crashPanel) ? AutopilotResult.Failed
            : Shown(_timePanel) ? AutopilotResult.Timeout
            : AutopilotResult.Driving;
        if (ended != AutopilotResult.Driving)
        {
            if (!_timed || ended != AutopilotResult.Complete)
            {
                _endTime = Elapsed;
                _endLeft = _timer?.Timer ?? 0;
            }
            Result = ended;
            AutopilotDriver.LetGo();
            return false;
        }
        if (_byKeys)
        {
            if (_keys == null && (_keys = KeysDriver.ForLevel()) != null && AutopilotDriver.ActiveLevel() is var (route, bus))
            {
                _sim = bus.GetComponent<Kerbside.Kits.Vehicles.VehicleController>()?.Sim;
                _furniture = route.map.GameObject.GetComponentInChildren<StreetFurniture>();
            }
            _keys?.Drive();
            Watch();
        }
        else
        {
            _driver ??= AutopilotDriver.ForLevel();
            _driver?.Drive();
        }
        return true;
    }

    /// <summary>Seconds all wheels keep to the carriageway before another climb onto a pavement counts again.</summary>
    private const float KerbGap = 0.5f;

    /// <summary>Seconds either side of a traffic hit within which a knock is the traffic's.</summary>
    private const float TrafficKnock = 0.75f;

    /// <summary>What the bus met in the frame just run: kerbs under its wheels, knocks.</summary>
    private void Watch()
    {
        var sim = _sim;
        if (sim == null) return;
        bool onKerb = false;
        foreach (var w in sim.Wheels)
            if (w.Grounded && w.Surface.Name == MapGround.Pavement.Name) onKerb = true;
        if (onKerb && !_onKerb && Elapsed - _offKerb >= KerbGap) KerbHits++;
        if (!onKerb && _onKerb) _offKerb = Elapsed;
        _onKerb = onKerb;
        if (Hits != _trafficHits)
        {
            _trafficHits = Hits;
            _lastTrafficHit = Elapsed;
        }
        // Each piece of furniture knocked over, and each knock against the map's solids: the knock of
        // breaking a piece, or of touching traffic, is no second hit.
        int knockedOver = _furniture?.Knocked ?? 0;
        FurnitureHits += knockedOver - _knockedOver;
        _knockedOver = knockedOver;
        if (sim.Knocks != _knocks)
        {
            bool furniture = _furniture != null && Engine.Time.Elapsed - _furniture.LastKnockAt < TrafficKnock;
            if (Elapsed - _lastTrafficHit > TrafficKnock && !furniture) FurnitureHits += sim.Knocks - _knocks;
            _knocks = sim.Knocks;
        }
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
    public string Line() => _byKeys
        ? string.Create(CultureInfo.InvariantCulture,
            $"level={Level} result={ResultWord(Result)} time_s={Time:0.0} limit_s={Limit:0.#} time_left_s={TimeLeft:0.0} hits={Hits} kerb_hits={KerbHits} furniture_hits={FurnitureHits} comfort={Comfort:0} stars={Stars}")
        : string.Create(CultureInfo.InvariantCulture,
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

    /// <summary>
    /// Registers the script step <c>autopilot [keys] [for] [S]</c>: the stick's driver, or with <c>keys</c>
    /// the keyboard's, until the level ends; with <c>for</c>, for S seconds, after which it lets go and
    /// the script goes on (a picture mid-drive, say).
    /// </summary>
    public static void RegisterStep() => ScriptRunner.RegisterStep("autopilot", Step);

    private static IEnumerable<bool> Step(string where, string[] args)
    {
        float limit = StepSeconds;
        bool keys = args.Length > 0 && args[0] == "keys";
        if (keys) args = args[1..];
        bool only = args.Length == 2 && args[0] == "for";
        if (only) args = args[1..];
        if (args.Length > 1) throw new ScriptException($"{where}: expected autopilot [keys] [for] [S]");
        if (args.Length == 1
            && (!float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out limit) || !float.IsFinite(limit) || limit <= 0))
            throw new ScriptException($"{where}: autopilot: \"{args[0]}\" is not a number of seconds");
        var run = new AutopilotRun(keys);
        float spent = 0;
        try
        {
            while (run.Tick())
            {
                if (spent > limit && only)
                {
                    run.GiveUp();
                    yield break;
                }
                if (spent > limit)
                {
                    run.GiveUp();
                    string state = !run._begun ? "no level was under way"
                        : !run.Driving ? "the bus never stood on its start mark"
                        : $"the level had not ended (stop {run.NextStop + 1} of {run.StopCount} next)";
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
