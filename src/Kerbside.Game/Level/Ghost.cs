using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Art;
using Kerbside.Game.Level.Map;
using Kerbside.Game.Level.Play;
using Kerbside.Game.State;

namespace Kerbside.Game.Level;

/// <summary>
/// The ghost of the player's best run of a level: a pale bus with a soft outline that drives it again
/// beside the player, step for step, touching nothing, and fades away when it comes within a few metres
/// of the player's bus (and at the end of its run), so it never sits over the bus or in the driver's eye. Every drive is recorded as the bus's pose per fixed step; at the
/// finish it replaces the stored run when it took fewer steps. Poses rather than the inputs are kept:
/// replaying inputs would need a second physics world with the map and the traffic the player met,
/// while poses replay exactly with none, and the file is small once packed.
/// </summary>
public sealed class Ghost : Behaviour
{
    public Transform bus = null!;
    public LevelComplete finish = null!;
    public TimerGame timer = null!;

    [Range(0, 1)]
    public float opacity = 0.3f;

    /// <summary>The gap between the two buses, metres, at which the ghost is gone, and the one from which it shows in full.</summary>
    [Range(0, 100)]
    public float fadeFrom = 0.5f;
    [Range(0, 100)]
    public float fadeTo = 4f;

    /// <summary>Steps over which the ghost fades out at the end of its run.</summary>
    private const int EndFadeSteps = 30;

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

    /// <summary>How much of the ghost shows, 0 (gone) to 1 (its full opacity).</summary>
    public float Fade { get; private set; }

    private MeshRenderer? _renderer;
    private Material? _material;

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
        if (!Settings.GhostBus) return;
        Best = best;
        Shape = GameObject.Create("GhostBus", GameObject);
        _renderer = Shape.AddComponent<MeshRenderer>();
        _renderer.mesh = Assets.Mesh("ghost_bus");
        _material = Material.Get("ghost_bus");
        _material.Transparent = true;
        // Lit, a pale ghost goes grey on a grey road; unlit it keeps its glow in any light.
        _material.Unlit = true;
        _renderer.material = _material;
        Place(0);
        Show();
    }

    protected override void FixedUpdate()
    {
        if (_done) return;
        if (finish.Finished)
        {
            // The pose the bus finished in closes the run.
            _recording.Add(bus.Position, bus.Rotation);
            _done = true;
            if (!_recording.Full && _recording.Steps > 0 && _recording.Steps < _stored && GhostStore.Save(_level, _recording.Write()))
            {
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
        Show();
    }

    /// <summary>Fades the ghost by its gap to the player's bus and by how near its run is to its end.</summary>
    private void Show()
    {
        var shape = Shape!.Transform;
        float gap = Gap(bus.Position, bus.Rotation, shape.Position, shape.Rotation);
        float near = Smooth((gap - fadeFrom) / MathF.Max(0.01f, fadeTo - fadeFrom));
        float end = Math.Clamp((Best!.Steps - 1 - _step) / (float)EndFadeSteps, 0f, 1f);
        Fade = near * end;
        float alpha = Math.Clamp(opacity, 0f, 1f) * Fade;
        bool shown = alpha > 0.004f;
        if (_renderer!.Enabled != shown) _renderer.Enabled = shown;
        if (shown) _material!.Color = new Color(255, 255, 255, (byte)MathF.Round(alpha * 255));
    }

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>
    /// The gap in metres between two buses on the ground, each taken as its footprint with rounded ends
    /// (a line down its middle, half its width round it); 0 where they overlap.
    /// </summary>
    public static float Gap(Vector3 aPos, Quaternion aRot, Vector3 bPos, Quaternion bRot)
    {
        const float half = BusModel.Length / 2 - BusModel.Width / 2;
        var a = aPos with { Y = 0 };
        var b = bPos with { Y = 0 };
        var af = Flat(aRot) * half;
        var bf = Flat(bRot) * half;
        return MathF.Max(0f, LampFade.SegmentGap(a - af, a + af, b - bf, b + bf) - BusModel.Width);
    }

    private static Vector3 Flat(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q) with { Y = 0 };
        return f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }

    private void Place(int step) => Shape!.Transform.SetPositionAndRotation(Best!.Position(step), Best.Rotation(step));

}
