using Kerbside.Engine;
using Kerbside.Kits.Waypoints;

namespace Kerbside.Game.Level.Play;

/// <summary>
/// A traffic vehicle's halt volume: when the bus comes into it the vehicle hoots once and halts where it
/// stands; when the bus leaves it drives on along its path.
/// </summary>
public sealed class avoidtrafic : Behaviour, ISceneCheck
{
    /// <summary>The vehicle whose path follower moves it.</summary>
    public GameObject car = null!;

    /// <summary>The horn, found by its name "horn" each time the bus comes close.</summary>
    public GameObject? horn;

    public void Check(SceneCheck check)
    {
        if (car.GetComponent<PathFollower>() == null) check.Fail(this, "car", $"{check.Where(car)} has no PathFollower");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        horn = GameObject.Find("horn");
        horn?.GetComponent<playhorn>()?.playhorn1();
        stop1();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag("Player")) play1();
    }

    /// <summary>Halts the vehicle until <see cref="play1"/>.</summary>
    public void stop1() => car.GetComponent<PathFollower>()?.Pause();

    /// <summary>The vehicle drives on from where it stood.</summary>
    public void play1() => car.GetComponent<PathFollower>()?.Resume();
}
