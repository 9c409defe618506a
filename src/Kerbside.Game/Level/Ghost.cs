using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>
/// The ghost of the player's best run of a level: a faint bus that drives it again beside the player,
/// step for step, touching nothing. Every drive is recorded as the bus's pose per fixed step; at the
/// finish it replaces the stored run when it took fewer steps. Poses rather than the inputs are kept:
/// replaying inputs would need a second physics world with the map and the traffic the player met,
/// while poses replay exactly with none, and the file is small once packed.
/// </summary>
public sealed class Ghost : Behaviour
{
    /// <summary>The player's switch: an int, 0 for off; anything else, nothing stored included, is on.</summary>
    public const string Key = "set.ghost";

    public Transform bus = null!;
    public LevelComplete finish = null!;
    public TimerGame timer = null!;

    [Range(0, 1)]
    public float opacity = 0.3f;

    private GhostRun _recording = null!;
    private int _stored = int.MaxValue;
    private int _level;
    private int _step;
    private bool _done;

    /// <summary>The stored best run being replayed, if any.</summary>
    public GhostRun? Best { get; private set; }

    /// <summary>The faint bus that shows it.</summary>
    public GameObject? Shape { get; private set; }

    /// <summary>Fixed steps since the level began.</summary>
    public int Step => _step;

    public static bool SwitchedOn =>
        !(PlayerPrefs.Store.TryGet(Key, out var v) && (v.IsString ? v.Str is "0" or "off" : v.Int == 0));

    protected override void Start()
    {
        // A replay's bus is the run itself: no ghost beside it, and nothing to record.
        if (RunReplay.Playing)
        {
            _done = true;
            return;
        }
        int i = LevelIndex.For(timer.LevelTime.Length);
        _level = i + 1;
        int capacity = (int)Math.Min(GhostRun.MaxSteps, MathF.Ceiling(MathF.Max(0, timer.LevelTime[i]) / Time.FixedDeltaTime) + 600);
        _recording = new GhostRun(capacity) { Level = _level };
        var bytes = GhostStore.Load(_level);
        if (bytes == null) return;
        var best = GhostRun.Read(bytes, _level, out var problem);
        if (best == null)
        {
            Debug.Log($"ghost: the best run of level {_level} ({GhostStore.FileName(_level)}) is not used: {problem}");
            return;
        }
        _stored = best.Steps;
        if (!SwitchedOn) return;
        Best = best;
        Shape = GameObject.Create("GhostBus", GameObject);
        var r = Shape.AddComponent<MeshRenderer>();
        r.mesh = BodyMesh;
        var m = Material.Get("ghost_bus");
        m.Color = new Color(255, 255, 255, (byte)MathF.Round(opacity * 255));
        m.Transparent = true;
        // Lit, a pale ghost goes grey on a grey road; unlit it keeps its glow in any light.
        m.Unlit = true;
        r.material = m;
        Place(0);
    }

    protected override void FixedUpdate()
    {
        if (_done) return;
        if (finish.Finished)
        {
            // The pose the bus finished in closes the run.
            _recording.Add(bus.Position, bus.Rotation);
            _done = true;
            if (!_recording.Full && _recording.Steps > 0 && _recording.Steps < _stored)
            {
                GhostStore.Save(_level, _recording.Write());
                _stored = _recording.Steps;
                Debug.Log($"ghost: level {_level} best run kept, {_recording.Steps} steps");
            }
            return;
        }
        _recording.Add(bus.Position, bus.Rotation);
        _step++;
    }

    protected override void LateUpdate()
    {
        if (Best == null || Shape == null) return;
        if (_step >= Best.Steps)
        {
            if (Shape.ActiveSelf) Shape.SetActive(false);
            return;
        }
        Place(_step);
    }

    private void Place(int step) => Shape!.Transform.SetPositionAndRotation(Best!.Position(step), Best.Rotation(step));

    private static Mesh? _body;

    /// <summary>The bus's outline in pale blue: the body, a lighter band of windows and the wheels.</summary>
    private static Mesh BodyMesh => _body ??= MakeBody();

    private static Mesh MakeBody()
    {
        var b = new MeshBuilder();
        var body = Color.Hex("#9FD3FF");
        var glass = Color.Hex("#E4F4FF");
        float bottom = BusModel.BodyBottom, height = BusModel.BodyHeight - BusModel.BodyBottom;
        b.Box(new Vector3(0, bottom + height * 0.3f, 0), new Vector3(BusModel.Width, height * 0.6f, BusModel.Length), body);
        b.Box(new Vector3(0, bottom + height * 0.78f, 0), new Vector3(BusModel.Width * 0.98f, height * 0.36f, BusModel.Length * 0.98f), glass);
        foreach (var z in BusModel.AxlesFromFront)
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
                b.Box(new Vector3(side * (BusModel.Width / 2 - BusModel.WheelWidth / 2), BusModel.WheelRadius, BusModel.Length / 2 - z),
                    new Vector3(BusModel.WheelWidth + 0.04f, BusModel.WheelRadius * 2, BusModel.WheelRadius * 2), Color.Hex("#5A7FA0"));
        return b.Build("ghost_bus");
    }
}
