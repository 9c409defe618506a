/*
 * Checks how scenes replace one another and how objects are looked up, using small scenes written
 * to a temporary content folder. Most tests start the engine on such a folder, request a load or
 * change some objects, step whole frames, and then read the active scene and the hook calls
 * recorded by HookProbe. That record and the other probe counters are static, so a test that needs
 * an exact list clears them after start-up.
 */
using Kerbside.Engine;

namespace Kerbside.Tests.Engine;

public class SceneLoadTests
{
    /// <summary>
    /// Boot is the starting scene and has no place in the build list, so Menu has index 0 and Level
    /// index 1. The keeper stands before boot on purpose: it leaves the scene while waking, with
    /// another root still waiting behind it.
    /// </summary>
    private static TempContent TwoScenes() => TempContent.Scenes(
        ("Boot", """
            [
              { "id": "keeper", "components": [ { "type": "SurvivesLoads" }, { "type": "HookProbe" } ] },
              { "id": "boot", "tag": "Thing", "components": [ { "type": "HookProbe" } ] }
            ]
            """),
        ("Menu", """[ { "id": "menu", "tag": "Thing", "components": [ { "type": "HookProbe" } ] } ]"""),
        ("Level", """[ { "id": "level", "tag": "Thing", "components": [ { "type": "HookProbe" } ] } ]"""));

    [Fact]
    public void A_scenes_plain_field_values_are_read_from_its_checked_file_in_scene_order_and_references_are_refused()
    {
        Probe.Register();
        using var content = TempContent.Scenes(("Boot", "[]"), ("Level", """
            [
              { "id": "a", "components": [ { "type": "LoadAfter", "seconds": 2.5, "scene": "x" } ] },
              { "id": "b", "components": [ { "type": "LoadAfter", "scene": "y" } ],
                "children": [ { "id": "c", "components": [ { "type": "LoadAfter", "seconds": 7 } ] } ] },
              { "id": "d", "components": [ { "type": "NeedsTarget", "target": "a" } ] }
            ]
            """));
        var catalog = SceneCatalog.Open(content.Dir);
        // Boot is not counted in the build list, so index 0 is Level.
        var level = catalog.Build[0];
        // Object b sets no seconds and is skipped, not reported with a default value. The nested c
        // follows its parent, which gives 2.5 and then 7.
        Assert.Equal([2.5f, 7f], catalog.FieldValues<LoadAfter>(level, "seconds"));
        Assert.Equal(["x", "y"], catalog.FieldValues<LoadAfter>(level, "scene"));
        // The target field exists but refers to another object, which has no plain value to read
        // from the file, so it is refused with the same exception type as an unknown field name.
        Assert.Throws<ArgumentException>(() => catalog.FieldValues<NeedsTarget>(level, "target"));
        Assert.Throws<ArgumentException>(() => catalog.FieldValues<LoadAfter>(level, "nothing"));
    }

    [Fact]
    public void A_load_is_carried_out_at_the_end_of_the_frame_and_the_code_after_the_request_still_runs()
    {
        using var content = TwoScenes();
        var run = Bare.Start(content);
        // One frame runs first so that the Start calls are over and the list checked below holds
        // only update and teardown hooks.
        run.Frames(1);
        HookProbe.Calls.Clear();
        bool ranOn = false;
        // The callback sees the hooks of the keeper as well, so it filters by name and hook to
        // make the request in the middle of the frame, after the keeper's Update and before any
        // LateUpdate.
        HookProbe.OnHook = (p, hook) =>
        {
            if (p.GameObject.Name == "boot" && hook == "Update")
            {
                SceneManager.LoadScene("Menu");
                ranOn = true;
            }
        };
        run.Frames(1);
        // The callback is static and would otherwise stay in place for later frames and tests.
        HookProbe.OnHook = null;
        Assert.True(ranOn);
        Assert.Equal("Menu", SceneManager.ActiveScene.Name);
        Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);
        // The old scene finished its frame, then went; the new one woke and starts with the next frame.
        Assert.Equal([
            "keeper.Update", "boot.Update", "keeper.LateUpdate", "boot.LateUpdate",
            "boot.OnDisable", "boot.OnDestroy", "menu.Awake", "menu.OnEnable",
        ], HookProbe.Calls);
        HookProbe.Calls.Clear();
        run.Frames(1);
        // The new object starts before any Update of the frame, even that of the older keeper.
        // There is no keeper.Start, since the survivor is not started again by a load.
        Assert.Equal(["menu.Start", "keeper.Update", "menu.Update", "keeper.LateUpdate", "menu.LateUpdate"], HookProbe.Calls);
    }

    [Fact]
    public void Surviving_objects_stay_and_everything_else_is_built_fresh_on_every_load()
    {
        using var content = TwoScenes();
        var run = Bare.Start(content);
        // Reset after start-up, so the keeper's first Awake is not counted and the expected total
        // is 0.
        SurvivesLoads.Awakes = 0;
        HookProbe.Calls.Clear();
        run.Frames(1);
        var keeper = GameObject.Find("keeper")!;
        Time.TimeScale = 0.25f;

        SceneManager.LoadScene(1);
        run.Frames(1);
        Assert.Equal("Level", SceneManager.ActiveScene.Name);
        var first = GameObject.Find("level")!;
        Assert.Null(GameObject.Find("boot"));

        // Index 1 is already the active scene. Asking for it again must still destroy and rebuild
        // its objects, which the two "level" references then prove.
        SceneManager.LoadScene(1);
        run.Frames(1);
        var second = GameObject.Find("level")!;
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.Same(keeper, GameObject.Find("keeper"));
        Assert.True(keeper.ActiveInHierarchy);
        Assert.Equal(0, SurvivesLoads.Awakes);
        // The time scale belongs to no scene, so two loads must leave the value set above
        // untouched.
        Assert.Equal(0.25f, Time.TimeScale);
        Assert.DoesNotContain("keeper.Awake", HookProbe.Calls);
        Assert.DoesNotContain("keeper.OnDestroy", HookProbe.Calls);
    }

    [Fact]
    public void An_object_that_moves_out_of_its_scene_while_waking_does_not_keep_the_next_root_asleep()
    {
        using var content = TwoScenes();
        Bare.Start(content);
        // With the roots keeper and boot, removing keeper at index 0 moves boot into its place,
        // and a plain index loop going on to 1 would skip it. The hook list is not cleared here
        // because Awake runs during Start.
        Assert.Contains("boot.Awake", HookProbe.Calls);
        Assert.True(GameObject.Find("boot")!.ActiveInHierarchy);
    }

    /// <summary>
    /// The second name differs from the scene "Menu" only in case, so names must match exactly.
    /// </summary>
    [Theory]
    [InlineData("Nowhere")]
    [InlineData("menu")]
    public void Loading_an_unknown_scene_name_is_refused_at_the_request(string name)
    {
        using var content = TwoScenes();
        Bare.Start(content);
        var e = Assert.Throws<ArgumentException>(() => SceneManager.LoadScene(name));
        Assert.Contains(name, e.Message);
        // Two scenes are in the build list, so 0 and 1 are valid and these are the nearest values
        // outside. No frame is run: the refusal must come from the call itself, not from the
        // deferred load.
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(-1));
    }

    [Fact]
    public void Lookups_find_active_objects_only_in_scene_order_with_exact_tags()
    {
        using var content = TempContent.Scenes(("Start", """
            [
              { "id": "first", "tag": "Player" },
              { "id": "hidden", "tag": "Player", "active": false },
              { "id": "holder", "children": [
                  { "id": "nested", "tag": "Player" },
                  { "id": "under-hidden-parent", "active": false, "children": [ { "id": "deep", "tag": "Player" } ] }
              ] },
              { "id": "last", "tag": "Player" },
              { "id": "lower", "tag": "player" }
            ]
            """));
        Bare.Start(content);
        var late = GameObject.Create("late", null);
        late.Tag = "Player";
        var survivor = GameObject.Create("survivor", null);
        survivor.Tag = "Player";
        GameObject.DontDestroyOnLoad(survivor);

        string[] Names(GameObject[] all) => all.Select(g => g.Name).ToArray();
        // Surviving objects are listed before those of the scene, so survivor comes first although
        // it was created last. The scene's own objects follow in tree order, with late at the end
        // as the newest root.
        Assert.Equal(["survivor", "first", "nested", "last", "late"], Names(GameObject.FindGameObjectsWithTag("Player")));
        Assert.Same(survivor, GameObject.FindWithTag("Player"));
        Assert.Equal(["lower"], Names(GameObject.FindGameObjectsWithTag("player")));
        Assert.Empty(GameObject.FindGameObjectsWithTag("PLAYER"));

        Assert.NotNull(GameObject.Find("nested"));
        Assert.Null(GameObject.Find("hidden"));
        Assert.Null(GameObject.Find("deep"));

        // An inactive survivor is passed over too, so the search moves on to the first active
        // match in the scene.
        survivor.SetActive(false);
        Assert.Equal("first", GameObject.FindWithTag("Player")!.Name);
        // GameObject.Find cannot return an inactive object, so the test helper fetches it.
        // Activating the parent is enough to reveal deep, which takes its place in the tree after
        // nested, while hidden stays out.
        GameRun.Obj("under-hidden-parent").SetActive(true);
        Assert.Equal(["first", "nested", "deep", "last", "late"], Names(GameObject.FindGameObjectsWithTag("Player")));
    }
}
