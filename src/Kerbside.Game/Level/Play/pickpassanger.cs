using Kerbside.Engine;

namespace Kerbside.Game.Level.Play;

/// <summary>
/// A pick-up stop: the bus that drives in is halted (brought to rest at the stop's line) and the view
/// cuts to the stop camera once it stands; three seconds after the entry the boarding passengers start
/// walking and the stop removes itself.
/// </summary>
public sealed class pickpassanger : Behaviour, ISceneBuilt
{
    /// <summary>The boarding passengers, found when the bus enters (every active object tagged "pickpassangers").</summary>
    public GameObject[] passangers = [];
    public GameObject? maincam;
    public GameObject? dummycam;

    /// <summary>Where the bus's front comes to rest, facing the way in; none: the bus stops where it is taken.</summary>
    public Transform? line;

    /// <summary>Metres past <see cref="line"/> a fast bus may take to stop: the rest of the bay.</summary>
    [Range(0, 100)]
    public float room = 3f;

    private readonly StopOps.Arrival _arrival = new();
    private readonly WaitForSeconds _boarding = new(3f);
    private Coroutine? _ahead;
    private GameObject[] _found = [];

    /// <summary>True once its sequence has run to the end.</summary>
    internal bool Used { get; private set; }

    // The sequence and the list of riders are made with the scene, so the stop's arrival makes nothing.
    public void Built()
    {
        _ahead = PrepareCoroutine(wait());
        _found = new GameObject[(GameObject.Parent ?? GameObject).CountTagged("pickpassangers")];
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        var ahead = _ahead;
        _ahead = null;
        if (ahead != null) StartCoroutine(ahead);
        else StartCoroutine(wait());
        var body = StopOps.BodyOf(other);
        GameObject.FindGameObjectsWithTag("pickpassangers", ref _found);
        passangers = _found;
        maincam = GameObject.FindWithTag("MainCamera");
        dummycam = GameObject.FindWithTag("dummycam");
        _arrival.Begin(body, line, room, maincam, dummycam);
    }

    protected override void Update() => _arrival.Poll();

    private IEnumerator<object?> wait()
    {
        yield return _boarding;
        _arrival.End();
        foreach (var p in passangers) StopOps.StartWalking(p);
        Used = true;
        GameObject.SetActive(false);
    }
}
