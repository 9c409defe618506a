namespace Kerbside.Engine;

/// <summary>
/// The build list, the active scene, the objects that survive loads, lookups and scene-order lists.
/// Loads are requests carried out at the end of the frame; code after the request still runs.
/// </summary>
public static class SceneManager
{
    private static SceneCatalog _catalog = new();
    private static LoadRequest? _pending;
    private static bool _orderDirty = true;
    private static Component[] _fixed = [];
    private static Component[] _update = [];
    private static Component[] _late = [];
    private static Component[] _gui = [];
    private static Component[] _all = [];
    private static int _fixedCount, _updateCount, _lateCount, _guiCount, _allCount;

    public static Scene ActiveScene { get; private set; } = new("(none)", -1) { IsLive = true };

    /// <summary>Holds the objects marked to survive scene loads.</summary>
    public static Scene Persistent { get; private set; } = new("(persistent)", -1) { IsLive = true };

    public static SceneCatalog Catalog => _catalog;

    /// <summary>Raised after a scene has been built and woken, before its first frame.</summary>
    public static event Action<Scene>? SceneLoaded;

    static SceneManager() => ProcessState.Join(Reset);

    /// <summary>The new host's build list.</summary>
    internal static void Use(SceneCatalog catalog) => _catalog = catalog;

    private static void Reset()
    {
        _catalog = new();
        _pending = null;
        ActiveScene = new Scene("(none)", -1) { IsLive = true };
        Persistent = new Scene("(persistent)", -1) { IsLive = true };
        SceneLoaded = null;
        _orderDirty = true;
    }

    /// <summary>Asks for the scene with this name to replace the active one at the end of the frame.</summary>
    public static void LoadScene(string name)
    {
        if (_catalog.FindByName(name) == null) throw new ArgumentException($"no scene named \"{name}\" in the scene list");
        _pending = new LoadRequest(name, -1);
    }

    /// <summary>Asks for the scene at this build index to replace the active one at the end of the frame.</summary>
    public static void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _catalog.Build.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene at build index {buildIndex}");
        _pending = new LoadRequest(null, buildIndex);
    }

    /// <summary>True from a load request until the end of the frame, when the scene is replaced.</summary>
    public static bool HasPendingLoad => _pending != null;

    /// <summary>Carries out a requested load, if any. Returns true when a scene was loaded.</summary>
    internal static bool ApplyPendingLoad()
    {
        if (_pending is not { } req) return false;
        _pending = null;
        var entry = req.Name != null ? _catalog.FindByName(req.Name)! : _catalog.Build[req.Index];
        LoadNow(entry);
        return true;
    }

    /// <summary>Replaces the active scene now (used at start and by the end of frame).</summary>
    internal static Scene LoadNow(SceneEntry entry)
    {
        var trace = EngineHost.Current?.Settings.LoadTrace;
        long started = trace?.Now() ?? 0;
        var old = ActiveScene;
        Lifecycle.Unload(old);
        double unloaded = trace?.MillisecondsSince(started) ?? 0;
        var scene = new Scene(entry.Name, entry.BuildIndex);
        ActiveScene = scene;
        var data = _catalog.GetData(entry);
        double read = trace?.MillisecondsSince(started) ?? 0;
        var objs = SceneBuilder.Instantiate(data, scene);
        Built(objs);
        double built = trace?.MillisecondsSince(started) ?? 0;
        _orderDirty = true;
        Lifecycle.GoLive(scene);
        SceneLoaded?.Invoke(scene);
        trace?.Line($"scene {entry.Name}: unload {unloaded:0} ms, read {read - unloaded:0} ms, objects {built - read:0} ms, awake {trace.MillisecondsSince(started) - built:0} ms");
        return scene;
    }

    private static void Built(GameObject[] objs)
    {
        foreach (var go in objs)
        {
            var comps = go.Components;
            // What a hook adds is built by its maker.
            int n = comps.Count;
            for (int i = 0; i < n; i++)
                if (comps[i] is ISceneBuilt b) b.Built();
        }
    }

    internal static void StructureChanged() => _orderDirty = true;

    // ---- lookups (active objects only, scene order: surviving objects first) ----

    public static GameObject? FindWithTag(string tag)
    {
        var g = FindIn(Persistent.RootList, tag, byTag: true);
        return g ?? FindIn(ActiveScene.RootList, tag, byTag: true);
    }

    public static GameObject? FindByName(string name)
    {
        var g = FindIn(Persistent.RootList, name, byTag: false);
        return g ?? FindIn(ActiveScene.RootList, name, byTag: false);
    }

    public static GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        CollectTag(Persistent.RootList, tag, list);
        CollectTag(ActiveScene.RootList, tag, list);
        return list.ToArray();
    }

    /// <summary>
    /// Every active object with this tag, in scene order, into <paramref name="into"/>: kept when it
    /// already has the right length, so a caller that sized it ahead allocates nothing.
    /// </summary>
    public static void FindAllWithTag(string tag, ref GameObject[] into)
    {
        int n = CountTag(Persistent.RootList, tag) + CountTag(ActiveScene.RootList, tag);
        if (into.Length != n) into = new GameObject[n];
        int at = 0;
        FillTag(Persistent.RootList, tag, into, ref at);
        FillTag(ActiveScene.RootList, tag, into, ref at);
    }

    private static int CountTag(List<GameObject> list, string tag)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (!g.ActiveInHierarchy) continue;
            if (string.Equals(g.Tag, tag, StringComparison.Ordinal)) n++;
            n += CountTag(g.ChildList, tag);
        }
        return n;
    }

    private static void FillTag(List<GameObject> list, string tag, GameObject[] into, ref int at)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (!g.ActiveInHierarchy) continue;
            if (string.Equals(g.Tag, tag, StringComparison.Ordinal)) into[at++] = g;
            FillTag(g.ChildList, tag, into, ref at);
        }
    }

    private static GameObject? FindIn(List<GameObject> list, string key, bool byTag)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (!g.ActiveInHierarchy) continue;
            if (byTag ? string.Equals(g.Tag, key, StringComparison.Ordinal) : string.Equals(g.Name, key, StringComparison.Ordinal))
                return g;
            var found = FindIn(g.ChildList, key, byTag);
            if (found != null) return found;
        }
        return null;
    }

    private static void CollectTag(List<GameObject> list, string tag, List<GameObject> into)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (!g.ActiveInHierarchy) continue;
            if (string.Equals(g.Tag, tag, StringComparison.Ordinal)) into.Add(g);
            CollectTag(g.ChildList, tag, into);
        }
    }

    /// <summary>Visits every object of both scenes in scene order, active or not.</summary>
    public static void ForEachObject(Action<GameObject> visit)
    {
        Visit(Persistent.RootList, visit);
        Visit(ActiveScene.RootList, visit);
    }

    private static void Visit(List<GameObject> list, Action<GameObject> visit)
    {
        for (int i = 0; i < list.Count; i++)
        {
            visit(list[i]);
            Visit(list[i].ChildList, visit);
        }
    }

    // ---- scene-order component lists for the frame ----

    internal static ReadOnlySpan<Component> FixedUpdates { get { EnsureOrder(); return _fixed.AsSpan(0, _fixedCount); } }
    internal static ReadOnlySpan<Component> Updates { get { EnsureOrder(); return _update.AsSpan(0, _updateCount); } }
    internal static ReadOnlySpan<Component> LateUpdates { get { EnsureOrder(); return _late.AsSpan(0, _lateCount); } }
    internal static ReadOnlySpan<Component> GuiPasses { get { EnsureOrder(); return _gui.AsSpan(0, _guiCount); } }

    /// <summary>Every component of both scenes in scene order (the start pass walks it).</summary>
    internal static ReadOnlySpan<Component> AllComponents { get { EnsureOrder(); return _all.AsSpan(0, _allCount); } }

    /// <summary>Every component of type T in both scenes, scene order, active or not. Allocates: not for per-frame use.</summary>
    public static List<T> ComponentsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in AllComponents)
            if (c is T t && !c.Destroyed) list.Add(t);
        return list;
    }

    private static void EnsureOrder()
    {
        if (!_orderDirty) return;
        _orderDirty = false;
        Scratch.Clear();
        Collect(Persistent.RootList, Scratch);
        Collect(ActiveScene.RootList, Scratch);
        // Other arrays each rebuild, so a pass walking the old one keeps a stable view; the old ones are
        // filled again once the frame is over and no pass walks them.
        _all = Fill(_all, null, out _allCount);
        _fixed = Fill(_fixed, HookFlags.FixedUpdate, out _fixedCount);
        _update = Fill(_update, HookFlags.Update, out _updateCount);
        _late = Fill(_late, HookFlags.LateUpdate, out _lateCount);
        _gui = Fill(_gui, HookFlags.OnGUI, out _guiCount);
        Scratch.Clear();
    }

    /// <summary>Every component as collected for the lists, in scene order (only while they are made).</summary>
    private static readonly List<Component> Scratch = new(256);

    /// <summary>Arrays of lists made during this frame's rebuilds, and those free to be filled again.</summary>
    private static readonly List<Component[]> Retired = new(16);
    private static readonly List<Component[]> Spare = new(16);

    /// <summary>At most this many arrays wait for reuse; more are left to the collector.</summary>
    private const int SpareArrays = 24;

    /// <summary>The frame is over: no pass walks the arrays that rebuilds replaced, so they may be filled again.</summary>
    internal static void EndFrame()
    {
        for (int i = 0; i < Retired.Count && Spare.Count < SpareArrays; i++)
        {
            // A spare keeps nothing alive: the components of a scene left behind are let go.
            Array.Clear(Retired[i]);
            Spare.Add(Retired[i]);
        }
        Retired.Clear();
    }

    /// <summary>The components of the scratch list with <paramref name="flag"/> (all when null), in an array other than <paramref name="old"/>.</summary>
    private static Component[] Fill(Component[] old, HookFlags? flag, out int count)
    {
        count = 0;
        if (flag is not { } f) count = Scratch.Count;
        else
            for (int i = 0; i < Scratch.Count; i++)
                if ((Scratch[i].Hooks & f) != 0) count++;
        Component[]? array = null;
        int best = -1;
        // The smallest spare array that holds them.
        for (int i = 0; i < Spare.Count; i++)
            if (Spare[i].Length >= count && (best < 0 || Spare[i].Length < Spare[best].Length)) best = i;
        if (best >= 0)
        {
            array = Spare[best];
            Spare[best] = Spare[^1];
            Spare.RemoveAt(Spare.Count - 1);
        }
        // Room to grow, so that objects woken one by one do not need a new array each.
        array ??= new Component[count + count / 4 + 16];
        int k = 0;
        for (int i = 0; i < Scratch.Count; i++)
            if (flag is not { } g || (Scratch[i].Hooks & g) != 0) array[k++] = Scratch[i];
        // Nothing left behind from an earlier fill stays reachable.
        Array.Clear(array, k, array.Length - k);
        if (old.Length > 0 && Retired.Count < SpareArrays) Retired.Add(old);
        return array;
    }

    private static void Collect(List<GameObject> list, List<Component> into)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            var comps = g.Components;
            for (int j = 0; j < comps.Count; j++) into.Add(comps[j]);
            Collect(g.ChildList, into);
        }
    }

    private readonly record struct LoadRequest(string? Name, int Index);
}
