using Kerbside.Engine;
using Kerbside.Kits.Waypoints;

namespace Kerbside.Game;

/// <summary>The few platform steps the stops share: bodies, cameras, walkers.</summary>
internal static class StopOps
{
    /// <summary>The body on the collider's own object, or the one it moves with.</summary>
    public static Rigidbody? BodyOf(Collider c) => c.GameObject.GetComponent<Rigidbody>() ?? c.attachedRigidbody;

    /// <summary>Finds both cameras by their tags, then switches the stop camera on and the driving camera off.</summary>
    public static void CutToStop(out GameObject? maincam, out GameObject? dummycam)
    {
        maincam = GameObject.FindWithTag("MainCamera");
        dummycam = GameObject.FindWithTag("dummycam");
        SetCamera(dummycam, true);
        SetCamera(maincam, false);
    }

    public static void SetCamera(GameObject? go, bool on)
    {
        var cam = go?.GetComponent<Camera>();
        if (cam != null) cam.Enabled = on;
    }

    /// <summary>Sets a passenger walking: its path follower first, then its animator.</summary>
    public static void StartWalking(GameObject passenger)
    {
        var f = passenger.GetComponent<PathFollower>();
        if (f != null) f.Enabled = true;
        var a = passenger.GetComponent<Animator>();
        if (a != null) a.Enabled = true;
    }
}
