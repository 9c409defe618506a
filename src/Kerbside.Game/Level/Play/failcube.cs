using Kerbside.Engine;

namespace Kerbside.Game.Level.Play;

/// <summary>A fail zone: the bus entering it shows its display; the game goes on.</summary>
public sealed class failcube : Behaviour
{
    public GameObject fail = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag("Player")) fail.SetActive(true);
    }
}
