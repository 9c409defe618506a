using Kerbside.Engine;
using Kerbside.Game.Art;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Game.Level.Play;

/// <summary>
/// The final drop-off: the guide arrow goes, the bus halts for good with its controller off (brought to
/// rest at the stop's line) and the view cuts to the stop camera once it stands; two seconds after the
/// entry the seated passengers go and the leaving ones walk away.
/// </summary>
public sealed class droppassangers : Behaviour, ISceneCheck, ISceneBuilt
{
    public GameObject Arrow = null!;
    public GameObject Bus = null!;

    /// <summary>The bus's seated passengers; the first four are hidden.</summary>
    public GameObject[] models = [];

    public GameObject[] passangers = [];
    public GameObject[] skinnedmesh = [];
    public GameObject? maincam;
    public GameObject? dummycam;

    /// <summary>The level's countdown, stopped as the drop-off begins; none in a level without a limit.</summary>
    public TimerGame? timer;

    /// <summary>Where the bus's front comes to rest, facing the way in; none: the bus stops where it is taken.</summary>
    public Transform? line;

    /// <summary>Metres past <see cref="line"/> a fast bus may take to stop: the rest of the bay.</summary>
    [Range(0, 100)]
    public float room = 3f;

    private readonly StopOps.Arrival _arrival = new();
    private readonly WaitForSeconds _dropOff = new(2f);
    private Coroutine? _ahead;
    private GameObject[] _leavers = [], _meshes = [];

    internal bool Used { get; private set; }

    public void Check(SceneCheck check)
    {
        if (models.Length < 4) check.Fail(this, "models", $"needs at least four seated passengers, has {models.Length}");
        for (int i = 0; i < 4; i++)
            if (models[i] == null) check.Fail(this, $"models[{i}]", "must be set: the drop-off hides the first four seated passengers");
        if (Bus.GetComponent<VehicleController>() == null) check.Fail(this, "Bus", $"{check.Where(Bus)} has no VehicleController");
    }

    // The sequence and the lists it fills are made with the scene, so the drop-off makes nothing.
    public void Built()
    {
        _ahead = PrepareCoroutine(Wait());
        var terminus = GameObject.Parent ?? GameObject;
        _leavers = new GameObject[terminus.CountTagged("droppassanger")];
        _meshes = new GameObject[terminus.CountTagged("dropmesh")];
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag("Player")) Arrow.SetActive(false);
        // Whatever entered, the rest runs: the stop takes whoever arrives for the bus.
        var ahead = _ahead;
        _ahead = null;
        if (ahead != null) StartCoroutine(ahead);
        else StartCoroutine(Wait());
        // The bus is at the terminus: the time the passengers take to get off is not the driver's.
        timer?.Stop();
        var body = StopOps.BodyOf(other);
        var controller = Bus.GetComponent<VehicleController>();
        if (controller != null) controller.Enabled = false;
        GameObject.FindGameObjectsWithTag("droppassanger", ref _leavers);
        passangers = _leavers;
        maincam = GameObject.FindWithTag("MainCamera");
        dummycam = GameObject.FindWithTag("dummycam");
        _arrival.Begin(body, line, room, maincam, dummycam);
    }

    protected override void Update() => _arrival.Poll();

    private IEnumerator<object?> Wait()
    {
        yield return _dropOff;
        _arrival.End();
        for (int i = 0; i < 4 && i < models.Length; i++) models[i].SetActive(false);
        foreach (var p in passangers) StopOps.StartWalking(p);
        GameObject.FindGameObjectsWithTag("dropmesh", ref _meshes);
        skinnedmesh = _meshes;
        foreach (var s in skinnedmesh)
        {
            var r = s.GetComponent<SkinnedMeshRenderer>();
            if (r != null) r.Enabled = true;
        }
        Used = true;
        GameObject.SetActive(false);
    }
}
