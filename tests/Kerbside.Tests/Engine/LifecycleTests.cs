/*
 * Checks when and in what order the engine calls a component's hooks: on load, activation,
 * enabling, in the frame passes and on removal. HookProbe writes its calls as "name.Hook" to one
 * static list; a test acts, runs frames where needed, and Take returns and empties the list, so an
 * expected array covers only what happened since the last Take. Bare.Start clears the list and
 * OnHook, so it must come before a test adds probes or sets OnHook to act from inside a hook. One
 * test counts updates and allocations instead.
 */
using Kerbside.Engine;

namespace Kerbside.Tests.Engine;

public class LifecycleTests
{
    private static List<string> Calls => HookProbe.Calls;

    /// <summary>
    /// Copies before clearing, because Calls is the probes' own list and not a snapshot.
    /// </summary>
    private static string[] Take()
    {
        var a = Calls.ToArray();
        Calls.Clear();
        return a;
    }

    [Fact]
    public void A_loaded_scene_wakes_in_scene_order_and_runs_hooks_in_lifecycle_order()
    {
        using var content = TempContent.Scenes(("Start", """
            [
              { "id": "a", "components": [ { "type": "HookProbe" } ],
                "children": [
                  { "id": "b", "components": [ { "type": "HookProbe" } ] },
                  { "id": "off", "active": false, "components": [ { "type": "HookProbe" } ] }
                ] },
              { "id": "c", "components": [ { "type": "HookProbe" } ] }
            ]
            """));
        // The probe list is cleared before the scene is loaded, so the wake calls of the load are
        // kept for the check below.
        var run = Bare.Start(content);
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "c.Awake", "c.OnEnable"], Take());

        run.Frames(2);
        // Two frames: Start comes once, for all three objects before the first Update, and each
        // pass goes through all of them before the next pass begins.
        Assert.Equal([
            "a.Start", "b.Start", "c.Start", "a.Update", "b.Update", "c.Update", "a.LateUpdate", "b.LateUpdate", "c.LateUpdate",
            "a.Update", "b.Update", "c.Update", "a.LateUpdate", "b.LateUpdate", "c.LateUpdate",
        ], Take());

        var a = GameObject.Find("a")!;
        a.SetActive(false);
        Assert.Equal(["a.OnDisable", "b.OnDisable"], Take());
        run.Frames(1);
        Assert.Equal(["c.Update", "c.LateUpdate"], Take());

        // Back on: enabled again, but never woken or started twice.
        a.SetActive(true);
        Assert.Equal(["a.OnEnable", "b.OnEnable"], Take());
        run.Frames(1);
        Assert.Equal(["a.Update", "b.Update", "c.Update", "a.LateUpdate", "b.LateUpdate", "c.LateUpdate"], Take());

        // The object that was inactive at load wakes when it is first activated.
        GameRun.Obj("off").SetActive(true);
        Assert.Equal(["off.Awake", "off.OnEnable"], Take());
        run.Frames(1);
        // Only the first call is checked: a late Start still comes before the Updates of the
        // objects already running.
        Assert.Equal("off.Start", Take()[0]);
    }

    [Fact]
    public void Lists_made_again_while_a_pass_walks_them_update_each_component_once_a_frame_and_allocate_nothing_once_warm()
    {
        var run = Bare.Start();
        // The churner comes first, so that a list filled again under the pass it runs in would shift
        // everything after it.
        var churner = new GameObject("churner").AddComponent<ListChurner>();
        // Created before the counters, so that removing two of these a frame moves the counters'
        // places in the lists.
        for (int i = 0; i < 40; i++)
        {
            var doomed = new GameObject($"doomed{i}");
            doomed.AddComponent<UpdateCounter>();
            churner.Doomed.Enqueue(doomed);
        }
        var flicker = new GameObject("flicker");
        flicker.AddComponent<UpdateCounter>();
        churner.Flicker = flicker;
        var counters = new List<UpdateCounter>();
        for (int i = 0; i < 40; i++) counters.Add(new GameObject($"c{i}").AddComponent<UpdateCounter>());
        // Two destroyed a frame for 20 frames, the flicker switched all along.
        run.Frames(30);
        Assert.Empty(churner.Doomed);
        Assert.All(counters, c => Assert.Equal(30, c.Updates));
        // The first 30 frames let the engine's lists grow and the queue run dry; from here on only
        // the flicker is switched. The count is for this thread alone, so tests on other threads
        // do not add to it, and the difference is taken before the assertions, which may allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Frames(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.All(counters, c => Assert.Equal(90, c.Updates));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Activating_a_subtree_wakes_only_the_objects_active_in_it()
    {
        Bare.Start();
        var root = Bare.Add<HookProbe>("root", active: false);
        // Active itself but under an inactive parent, so it does not wake on being added.
        var child = Bare.Add<HookProbe>("child", parent: root.GameObject);
        var sleeper = Bare.Add<HookProbe>("sleeper", active: false, parent: child.GameObject);
        Assert.Empty(Take());
        Assert.False(child.GameObject.ActiveInHierarchy);

        root.GameObject.SetActive(true);
        Assert.Equal(["root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable"], Take());
        Assert.False(sleeper.GameObject.ActiveInHierarchy);

        // Deactivating the middle leaves the root alone; the sleeper had nothing to switch off.
        child.GameObject.SetActive(false);
        Assert.Equal(["child.OnDisable"], Take());
    }

    [Fact]
    public void Components_wake_at_once_on_an_active_object_and_on_activation_of_an_inactive_one()
    {
        var run = Bare.Start();
        Bare.Add<HookProbe>("live");
        Assert.Equal(["live.Awake", "live.OnEnable"], Take());

        var later = GameObject.Create("later", null, active: false).AddComponent<HookProbe>();
        Assert.Empty(Take());
        run.Frames(1);
        Assert.Equal(["live.Start", "live.Update", "live.LateUpdate"], Take());

        // Awake and OnEnable come inside SetActive; Start waits for the next frame, where it runs
        // ahead of live's Update.
        later.GameObject.SetActive(true);
        run.Frames(1);
        Assert.Equal(["later.Awake", "later.OnEnable", "later.Start", "live.Update", "later.Update", "live.LateUpdate", "later.LateUpdate"], Take());
    }

    [Fact]
    public void A_disabled_behaviour_wakes_but_is_enabled_and_started_only_when_switched_on()
    {
        var run = Bare.Start();
        var go = GameObject.Create("p", null, active: false);
        var p = go.AddComponent<HookProbe>();
        // Set while the object is inactive, before anything has woken; on an active object
        // AddComponent would already have called OnEnable.
        p.Enabled = false;
        go.SetActive(true);
        run.Frames(1);
        Assert.Equal(["p.Awake"], Take());

        p.Enabled = true;
        Assert.Equal(["p.OnEnable"], Take());
        run.Frames(1);
        Assert.Equal(["p.Start", "p.Update", "p.LateUpdate"], Take());
        p.Enabled = false;
        Assert.Equal(["p.OnDisable"], Take());
    }

    [Fact]
    public void A_component_added_while_its_object_wakes_is_enabled_once()
    {
        var run = Bare.Start();
        var go = GameObject.Create("x", null, active: false);
        // The probe is added while the activation of x is under way, so both AddComponent and the
        // activation could enable it; exactly one OnEnable must result.
        go.AddComponent<AddsProbeInAwake>();
        go.SetActive(true);
        Assert.Equal(["x.Awake", "x.OnEnable"], Take());
        run.Frames(1);
        Assert.Equal(["x.Start", "x.Update", "x.LateUpdate"], Take());
    }

    [Fact]
    public void A_sibling_that_leaves_while_waking_does_not_keep_the_next_one_asleep()
    {
        Bare.Start();
        var parent = GameObject.Create("parent", null, active: false);
        Bare.Add<HookProbe>("leaver", parent: parent);
        var next = Bare.Add<HookProbe>("next", parent: parent);
        HookProbe.OnHook = (p, hook) =>
        {
            // The leaver drops out of the parent's children during the walk over them; a plain
            // walk by index would then step over next, which moves into its place.
            if (p.GameObject.Name == "leaver" && hook == "Awake") GameObject.DestroyImmediate(p.GameObject);
        };
        parent.SetActive(true);
        Assert.Contains("next.Awake", Calls);
        Assert.True(next.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_DestroyImmediate_at_once()
    {
        var run = Bare.Start();
        var parent = Bare.Add<HookProbe>("parent");
        Bare.Add<HookProbe>("child", parent: parent.GameObject);
        var after = Bare.Add<HookProbe>("after");
        run.Frames(1);
        // Drops the wake, Start and first-frame calls, so the next check begins with the frame
        // that destroys.
        Take();

        HookProbe.OnHook = (p, hook) =>
        {
            if (p.GameObject.Name == "parent" && hook == "Update") GameObject.Destroy(p.GameObject);
        };
        run.Frames(1);
        // Everything of this frame still runs, the removed object included; removal comes last, child first for destroy.
        Assert.Equal([
            "parent.Update", "child.Update", "after.Update", "parent.LateUpdate", "child.LateUpdate", "after.LateUpdate",
            "parent.OnDisable", "child.OnDisable", "child.OnDestroy", "parent.OnDestroy",
        ], Take());
        Assert.Null(GameObject.Find("parent"));
        Assert.Null(GameObject.Find("child"));

        HookProbe.OnHook = (p, hook) =>
        {
            // Called inside its own Update, the removal is complete at once: no LateUpdate follows
            // in that frame, and the second frame calls nothing.
            if (p.GameObject.Name == "after" && hook == "Update") GameObject.DestroyImmediate(p.GameObject);
        };
        run.Frames(2);
        Assert.Equal(["after.Update", "after.OnDisable", "after.OnDestroy"], Take());
        Assert.False(after.IsAlive);
    }

    [Fact]
    public void An_inactive_object_that_is_removed_gets_only_its_destroy_hooks()
    {
        var run = Bare.Start();
        var p = Bare.Add<HookProbe>("p");
        p.GameObject.SetActive(false);
        // Discards the OnDisable of the switch-off with the earlier calls, so that only the
        // removal is seen; it must not send a second OnDisable.
        Take();
        GameObject.Destroy(p.GameObject);
        run.Frames(1);
        Assert.Equal(["p.OnDestroy"], Take());

        // Never woken, never destroyed with hooks.
        var asleep = GameObject.Create("asleep", null, active: false).AddComponent<HookProbe>();
        GameObject.DestroyImmediate(asleep.GameObject);
        Assert.Empty(Take());
    }
}
