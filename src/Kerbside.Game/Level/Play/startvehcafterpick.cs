using Kerbside.Engine;

namespace Kerbside.Game.Level.Play;

/// <summary>
/// The end of boarding: two seconds after <see cref="picked"/> the boarded passengers leave the scene,
/// the bus is released, the driving camera is back and the seated passengers show inside the bus.
/// </summary>
public sealed class startvehcafterpick : Behaviour, ISceneCheck, ISceneBuilt
{
    /// <summary>The seated passengers to show once boarding is over.</summary>
    public GameObject[] models = [];
    public GameObject[] passangers = [];
    public GameObject? Bus;
    public GameObject? dummycam;
    public GameObject? maincam;

    private readonly WaitForSeconds _release = new(2f);
    private Coroutine? _ahead;
    private GameObject[] _found = [];

    public void Check(SceneCheck check)
    {
        for (int i = 0; i < models.Length; i++)
            if (models[i] == null) check.Fail(this, $"models[{i}]", "must be set: every seated passenger is shown when boarding is over");
    }

    /// <summary>Boarding is over: called by the scene (the last boarding passenger's final waypoint).</summary>
    public void picked()
    {
        var ahead = _ahead;
        _ahead = null;
        if (ahead != null) StartCoroutine(ahead);
        else StartCoroutine(wait());
    }

    // Made with the scene, so the end of boarding makes nothing.
    public void Built()
    {
        _ahead = PrepareCoroutine(wait());
        _found = new GameObject[GameObject.CountTagged("pickpassangers")];
    }

    private IEnumerator<object?> wait()
    {
        yield return _release;
        GameObject.FindGameObjectsWithTag("pickpassangers", ref _found);
        passangers = _found;
        Bus = GameObject.FindWithTag("Player");
        foreach (var p in passangers)
        {
            p.SetActive(false);
            var a = p.GetComponent<Animator>();
            if (a != null) a.Enabled = false;
            var body = Bus?.GetComponent<Rigidbody>();
            if (body != null) body.isKinematic = false;
        }
        dummycam = GameObject.FindWithTag("dummycam");
        maincam = GameObject.FindWithTag("MainCamera");
        StopOps.SetCamera(dummycam, false);
        StopOps.SetCamera(maincam, true);
        foreach (var m in models) m.SetActive(true);
    }
}
