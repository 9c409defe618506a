using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Art;
using Kerbside.Kits.Vehicles;
using Kerbside.Kits.Waypoints;
using Kerbside.Tests.Physics;

namespace Kerbside.Tests.Level.Play;

/// <summary>
/// A small level built in code on a fresh headless process: the two cameras, a bus, passengers, trigger
/// volumes with a component of the game on them. Bodies meet the volumes through the real physics step.
/// </summary>
internal sealed class PlayStage : Driver<PlayStage>
{
    private PlayStage(EngineHost host) : base(host)
    {
    }

    /// <summary>A fresh process with an empty live scene, as <see cref="GameRun.Empty"/>, optionally with an audio device of the test's own.</summary>
    public static PlayStage New(IAudioDevice? audio = null)
    {
        var host = GameRun.Empty(audio: audio).Host;
        TriggerLog.Lines.Clear();
        return new PlayStage(host);
    }

    /// <summary>The scene's game time now.</summary>
    public static float Now => Time.Elapsed;

    /// <summary>Game seconds from one moment to the next, allowing for the frame the later one waits for.</summary>
    public static void AssertAfter(float seconds, float from, float to) =>
        Assert.InRange(to - from, seconds - 1e-3f, seconds + Time.FixedDeltaTime + 1e-3f);

    public static GameObject Obj(string name, string tag = "Untagged", GameObject? parent = null, bool active = true)
    {
        var go = GameObject.Create(name, parent, active);
        go.Tag = tag;
        return go;
    }

    /// <summary>A component on an inactive object, its fields set before it wakes; the object is then switched on.</summary>
    public static T Wake<T>(GameObject go, T component) where T : Component
    {
        bool on = go.ActiveSelf;
        go.SetActive(false);
        go.AddComponent(component);
        go.SetActive(on);
        return component;
    }

    /// <summary>The driving camera (on) and the stop camera (off), on objects tagged as the stops look them up.</summary>
    public static (Camera main, Camera stop) Cameras()
    {
        var main = Obj("MainCamera", "MainCamera").AddComponent<Camera>();
        var stopGo = Obj("StopCamera", "dummycam");
        var stop = new Camera { Enabled = false };
        stopGo.AddComponent(stop);
        return (main, stop);
    }

    /// <summary>The bus: a dynamic body tagged "Player", free of gravity so a set velocity carries it.</summary>
    public static Rigidbody Bus(Vector3 at, bool controller = false, string tag = "Player")
    {
        var go = Obj("Bus", tag);
        go.Transform.Position = at;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 8000;
        rb.useGravity = false;
        go.AddComponent<BoxCollider>().size = new Vector3(2, 2, 4);
        if (controller) go.AddComponent(new VehicleController { configureBody = false });
        return rb;
    }

    /// <summary>A one-metre box body.</summary>
    public static Rigidbody Body(string name, string tag, Vector3 at, bool kinematic = true)
    {
        var rb = Sandbox.BoxBody(name, at, Vector3.One, kinematic: kinematic);
        rb.GameObject.Tag = tag;
        rb.useGravity = false;
        return rb;
    }

    /// <summary>A static trigger volume carrying the component under test; it logs its entries to <see cref="TriggerLog"/>.</summary>
    public static T Volume<T>(string name, Vector3 at, Vector3 size, T component) where T : Component
    {
        var go = Obj(name, active: false);
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        go.AddComponent<TriggerLog>();
        go.AddComponent(component);
        go.SetActive(true);
        return component;
    }

    /// <summary>A passenger standing still: a path follower and an animator, both off, as the scene has them.</summary>
    public static Walker Walker(string name, string tag, bool active = true, GameObject? parent = null)
    {
        var go = Obj(name, tag, parent, active);
        // The path stands apart from the walker, as a scene's does: its points must not move with it.
        var path = Obj(name + " path").AddComponent<WaypointPath>();
        path.points = [Vector3.Zero, new Vector3(0, 0, 5)];
        var follower = new PathFollower { path = path, speed = 1f, Enabled = false };
        var animator = new Animator { Enabled = false };
        var w = new Walker(go, follower, animator);
        // The start point's event fires when the follower starts: it notes whether the animator was on yet.
        var start = new WaypointEvent { index = 0 };
        start.onReached.Add(() => w.AnimatorOnAtStart = animator.Enabled);
        follower.events.Add(start);
        go.AddComponent(follower);
        go.AddComponent(animator);
        return w;
    }

    /// <summary>A passenger figure whose skinned mesh renderer is off until a drop-off.</summary>
    public static SkinnedMeshRenderer Figure(string name)
    {
        var r = new SkinnedMeshRenderer { Enabled = false };
        Obj(name, "dropmesh").AddComponent(r);
        return r;
    }

    /// <summary>Seated-passenger models inside the bus, shown or hidden.</summary>
    public static GameObject[] Models(int n, bool shown)
    {
        var models = new GameObject[n];
        for (int i = 0; i < n; i++) models[i] = Obj($"seat{i}", active: shown);
        return models;
    }

    public static bool[] ShownAll(GameObject[] objs) => objs.Select(o => o.ActiveSelf).ToArray();

    public static bool Entered(string volume) => TriggerLog.Lines.Any(l => l.StartsWith(volume + ": enter", StringComparison.Ordinal));
}
