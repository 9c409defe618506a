using Kerbside.Engine;

namespace Kerbside.Tests.Engine;

/// <summary>Registers the probe components below so fixture scene files can use them.</summary>
internal static class Probe
{
    private static bool _done;

    public static void Register()
    {
        if (_done) return;
        ComponentRegistry.RegisterAssembly(typeof(Probe).Assembly);
        _done = true;
    }
}

/// <summary>Records each lifecycle hook as "objectName.Hook".</summary>
public sealed class HookProbe : Behaviour
{
    public static readonly List<string> Calls = new();

    /// <summary>Runs after a hook is recorded, so a test can act from inside the frame.</summary>
    public static Action<HookProbe, string>? OnHook;

    static HookProbe() => ProcessState.Join(static () => OnHook = null);

    private void Note(string hook)
    {
        Calls.Add(GameObject.Name + "." + hook);
        OnHook?.Invoke(this, hook);
    }

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>Adds a probe to its own object while it wakes.</summary>
public sealed class AddsProbeInAwake : Behaviour
{
    protected internal override void Awake() => GameObject.AddComponent<HookProbe>();
}

/// <summary>Marks its object to survive scene loads as soon as it wakes.</summary>
public sealed class SurvivesLoads : Behaviour
{
    public static int Awakes;

    static SurvivesLoads() => ProcessState.Join(static () => Awakes = 0);

    protected internal override void Awake()
    {
        Awakes++;
        GameObject.DontDestroyOnLoad(GameObject);
    }
}

/// <summary>Counts physics steps.</summary>
public sealed class StepCounter : Behaviour
{
    public int Steps;
    protected internal override void FixedUpdate() => Steps++;
}

/// <summary>Waits <see cref="seconds"/> of game time from its start, then loads <see cref="scene"/>.</summary>
public sealed class LoadAfter : Behaviour
{
    public float seconds;
    public string scene = "";

    protected internal override void Start() => StartCoroutine(Run());

    private IEnumerator<object?> Run()
    {
        yield return new WaitForSeconds(seconds);
        SceneManager.LoadScene(scene);
    }
}

/// <summary>Sets the time scale when it starts.</summary>
public sealed class ScaleOnStart : Behaviour
{
    public float scale = 1;
    protected internal override void Start() => Time.TimeScale = scale;
}

/// <summary>A reference the scene must set.</summary>
public sealed class NeedsTarget : Behaviour
{
    public GameObject target = null!;
    public GameObject? optional;
}

/// <summary>A click target for button bindings.</summary>
public sealed class ClickCounter : Behaviour
{
    public static int Clicks;
    public static int LastArg;

    static ClickCounter() => ProcessState.Join(static () => Clicks = LastArg = 0);

    public void Count() => Clicks++;

    public void Add(int n)
    {
        Clicks++;
        LastArg = n;
    }
}

/// <summary>Checks its own settings when scenes are validated: the limit must not be negative.</summary>
public sealed class SelfChecked : Behaviour, ISceneCheck
{
    public static int Awakened;
    public static string LastSeen = "";

    static SelfChecked() => ProcessState.Join(static () =>
    {
        Awakened = 0;
        LastSeen = "";
    });
    public float limit;
    public GameObject? other;
    public AudioClip? clip;

    protected internal override void Awake() => Awakened++;

    public void Check(SceneCheck check)
    {
        LastSeen = $"{other?.Name ?? "none"} clip={(clip == null ? "unset" : "set")}";
        if (limit < 0) check.Fail(this, "limit", $"must not be negative, got {limit}");
    }
}

/// <summary>A button's target that throws: for the tests of what reports a fault.</summary>
public sealed class Trap : Behaviour
{
    public void Spring() => throw new InvalidOperationException("the trap was sprung");
}

/// <summary>A figure of the engine's kind that is no person: one box at its origin.</summary>
public sealed class FigureProbe : FigureRenderer
{
    private static readonly Mesh Box = new MeshBuilder().Box(System.Numerics.Vector3.Zero, System.Numerics.Vector3.One, Color.White).Build("probe box");

    public override (System.Numerics.Vector3 Center, float Radius) LocalBounds => (System.Numerics.Vector3.Zero, 1f);

    public override int Pose(Span<Part> into)
    {
        into[0] = new Part { Mesh = Box, Color = Color.White, World = Transform.WorldMatrix };
        return 1;
    }
}

/// <summary>Counts its updates.</summary>
public sealed class UpdateCounter : Behaviour
{
    public int Updates;

    protected internal override void Update() => Updates++;
}

/// <summary>
/// Each update destroys two objects of its queue, if any are left, and switches an object off or on,
/// having the frame's lists made again at once after each, while the update pass still walks them.
/// </summary>
public sealed class ListChurner : Behaviour
{
    public GameObject? Flicker;
    public readonly Queue<GameObject> Doomed = new();

    protected internal override void Update()
    {
        for (int i = 0; i < 2; i++)
        {
            if (Doomed.Count > 0) GameObject.DestroyImmediate(Doomed.Dequeue());
            _ = SceneManager.AllComponents.Length;
        }
        Flicker!.SetActive(!Flicker.ActiveSelf);
        _ = SceneManager.AllComponents.Length;
    }
}
