using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>
/// A pick-up stop: the bus that drives in halts where it is and the view cuts to the stop camera;
/// three seconds later the boarding passengers start walking and the stop removes itself.
/// </summary>
public sealed class pickpassanger : Behaviour
{
    /// <summary>The boarding passengers, found when the bus enters (every active object tagged "pickpassangers").</summary>
    public GameObject[] passangers = [];
    public GameObject? maincam;
    public GameObject? dummycam;

    /// <summary>True once its sequence has run to the end.</summary>
    internal bool Used { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        StartCoroutine(wait());
        var body = StopOps.BodyOf(other);
        if (body != null) body.isKinematic = true;
        passangers = GameObject.FindGameObjectsWithTag("pickpassangers");
        StopOps.CutToStop(out maincam, out dummycam);
    }

    private IEnumerator<object?> wait()
    {
        yield return new WaitForSeconds(3f);
        foreach (var p in passangers) StopOps.StartWalking(p);
        Used = true;
        GameObject.SetActive(false);
    }
}
