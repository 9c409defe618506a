using Kerbside.Engine;

namespace Kerbside.Game.Level.Play;

/// <summary>A route trigger that shows the next stop and its passengers once, then removes itself.</summary>
public sealed class Nextcube : Behaviour
{
    public GameObject c = null!;
    public GameObject p = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        c.SetActive(true);
        p.SetActive(true);
        GameObject.Destroy(GameObject);
    }
}
