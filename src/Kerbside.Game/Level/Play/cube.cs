using Kerbside.Engine;

namespace Kerbside.Game.Level.Play;

/// <summary>A route trigger that shows two objects whenever the bus enters it.</summary>
public sealed class cube : Behaviour
{
    public GameObject cube1 = null!;
    public GameObject Arrow = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        cube1.SetActive(true);
        Arrow.SetActive(true);
    }
}
