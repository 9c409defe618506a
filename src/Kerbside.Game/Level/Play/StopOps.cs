using Kerbside.Engine;
using Kerbside.Kits.Waypoints;

namespace Kerbside.Game.Level.Play;

/// <summary>The few platform steps the stops share: bodies, cameras, walkers.</summary>
internal static class StopOps
{
    /// <summary>The body on the collider's own object, or the one it moves with.</summary>
    public static Rigidbody? BodyOf(Collider c) => c.GameObject.GetComponent<Rigidbody>() ?? c.attachedRigidbody;

    /// <summary>
    /// Halts the body that drove into a stop: kinematic at once, so physics no longer moves it, and
    /// brought to rest by its <see cref="EasedHalt"/> when it has one (at <paramref name="line"/>, with
    /// <paramref name="room"/> metres past it). Returns the halt under way, or null for a dead stop.
    /// </summary>
    public static EasedHalt? Halt(Rigidbody body, Transform? line, float room)
    {
        var moving = body.velocity;
        body.isKinematic = true;
        var ease = body.GetComponent<EasedHalt>();
        if (ease == null) return null;
        ease.Begin(moving, line, room);
        return ease.Halting ? ease : null;
    }

    /// <summary>Finds both cameras by their tags, then switches the stop camera on and the driving camera off.</summary>
    public static void CutToStop(out GameObject? maincam, out GameObject? dummycam)
    {
        maincam = GameObject.FindWithTag("MainCamera");
        dummycam = GameObject.FindWithTag("dummycam");
        Cut(maincam, dummycam);
    }

    /// <summary>Switches the stop camera on, then the driving camera off.</summary>
    public static void Cut(GameObject? maincam, GameObject? dummycam)
    {
        SetCamera(dummycam, true);
        SetCamera(maincam, false);
    }

    public static void SetCamera(GameObject? go, bool on)
    {
        var cam = go?.GetComponent<Camera>();
        if (cam != null) cam.Enabled = on;
    }

    /// <summary>
    /// A stop's arrival: the body halted, and the cut to the stop camera held back while it slows (the
    /// view stays with the bus) and made the moment it stands, or when the stop's wait is over.
    /// </summary>
    public sealed class Arrival
    {
        private EasedHalt? _halt;
        private bool _due;
        private GameObject? _maincam, _dummycam;

        public void Begin(Rigidbody? body, Transform? line, float room, GameObject? maincam, GameObject? dummycam)
        {
            _halt = body != null ? Halt(body, line, room) : null;
            _maincam = maincam;
            _dummycam = dummycam;
            _due = true;
            Poll();
        }

        /// <summary>Cuts once the bus stands; every frame while the stop waits.</summary>
        public void Poll()
        {
            if (!_due || (_halt != null && _halt.Halting)) return;
            _due = false;
            Cut(_maincam, _dummycam);
        }

        /// <summary>The stop's wait is over: the passengers must not set off under the driving camera.</summary>
        public void End()
        {
            _halt = null;
            Poll();
        }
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
