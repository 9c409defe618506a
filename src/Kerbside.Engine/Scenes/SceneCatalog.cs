using System.Text.Json.Nodes;

namespace Kerbside.Engine;

/// <summary>
/// The scenes the game knows, read from the content folder's build.json: the first scene shown at
/// start and the build list in index order. Scene files are parsed and checked once and kept.
/// </summary>
public sealed class SceneCatalog
{
    private readonly Dictionary<SceneEntry, SceneData> _data = new();
    private readonly Dictionary<SceneEntry, object> _loading = new();
    private readonly object _gate = new();

    public SceneCatalog() : this("", null, []) { }

    public SceneCatalog(string contentDir, SceneEntry? first, IReadOnlyList<SceneEntry> build)
    {
        ContentDir = contentDir;
        First = first;
        Build = build;
    }

    public string ContentDir { get; }
    public SceneEntry? First { get; }
    public IReadOnlyList<SceneEntry> Build { get; }

    public IEnumerable<SceneEntry> All => First == null ? Build : Build.Prepend(First);

    public SceneEntry? FindByName(string name) => All.FirstOrDefault(e => e.Name == name);

    /// <summary>Reads build.json in a content folder. Errors name the file and the field.</summary>
    public static SceneCatalog Open(string contentDir)
    {
        if (!Directory.Exists(contentDir)) throw new SceneLoadException(contentDir, null, null, "content folder not found");
        var file = Path.Combine(contentDir, "build.json");
        var root = SceneLoader.ReadJson(file);
        if (root is not JsonObject o) throw new SceneLoadException(file, null, null, "expected a JSON object");
        string first = o["first"] is JsonValue fv && fv.TryGetValue<string>(out var f) ? f :
            throw new SceneLoadException(file, null, "first", "expected the file name of the first scene");
        if (o["scenes"] is not JsonArray arr) throw new SceneLoadException(file, null, "scenes", "expected an array of scene files");
        var build = new List<SceneEntry>();
        for (int i = 0; i < arr.Count; i++)
        {
            if (arr[i] is not JsonValue v || !v.TryGetValue<string>(out var sf))
                throw new SceneLoadException(file, null, $"scenes[{i}]", "expected a file name");
            SceneLoader.ContentFile(contentDir, sf, new SceneLocation(file, null, $"scenes[{i}]"));
            build.Add(new SceneEntry(SceneLoader.ReadSceneName(contentDir, sf), i, sf));
        }
        SceneLoader.ContentFile(contentDir, first, new SceneLocation(file, null, "first"));
        var firstEntry = new SceneEntry(SceneLoader.ReadSceneName(contentDir, first), -1, first);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in build)
            if (!names.Add(e.Name)) throw new SceneLoadException(file, null, $"scenes[{e.BuildIndex}]", $"two scenes are named \"{e.Name}\"");
        return new SceneCatalog(contentDir, firstEntry, build);
    }

    internal SceneData GetData(SceneEntry entry)
    {
        object entryGate;
        lock (_gate)
        {
            if (_data.TryGetValue(entry, out var d)) return d;
            if (!_loading.TryGetValue(entry, out entryGate!)) _loading[entry] = entryGate = new object();
        }
        // One load of a scene at a time: a thread that asks while another loads it waits for that load.
        lock (entryGate)
        {
            lock (_gate)
            {
                if (_data.TryGetValue(entry, out var d)) return d;
            }
            var data = SceneLoader.Load(ContentDir, entry.File);
            SceneCheck.Run(data);
            lock (_gate) _data[entry] = data;
            return data;
        }
    }

    /// <summary>Parses and checks every scene now, so a bad file stops the game before its first frame.</summary>
    public void ValidateAll()
    {
        foreach (var e in All) GetData(e);
    }

    /// <summary>
    /// Builds a checked scene's objects into a detached scene, as for its check, on the calling thread,
    /// and lets each component that can do part of its load's work ahead do it (<see cref="IScenePrepare"/>).
    /// </summary>
    public void Prepare(SceneEntry entry)
    {
        var data = GetData(entry);
        bool any = false;
        foreach (var d in data.Objects)
            foreach (var c in d.Comps)
                any |= typeof(IScenePrepare).IsAssignableFrom(c.Type);
        if (!any) return;
        var objs = SceneBuilder.Instantiate(data, new Scene(data.Name + " (prepare)", -1) { Detached = true }, forCheck: true);
        foreach (var go in objs)
            foreach (var c in go.Components)
                if (c is IScenePrepare p) p.Prepare();
    }

    /// <summary>Parses and checks one scene now (kept for its load), or throws with the file, object and field.</summary>
    public void Validate(SceneEntry entry) => GetData(entry);

    /// <summary>
    /// The values a checked scene's files give one field of each component of type <typeparamref name="T"/>,
    /// in scene order, without building the scene: what a menu tells of a scene before it is loaded. A
    /// component whose file leaves the field out has no entry. Only a field of plain values can be read
    /// so; one that refers to objects or assets is refused.
    /// </summary>
    public List<object?> FieldValues<T>(SceneEntry entry, string field) where T : Component
    {
        if (!FieldTable.For(typeof(T)).TryGetValue(field, out var member))
            throw new ArgumentException($"{typeof(T).Name} has no field \"{field}\"", nameof(field));
        if (SceneLoader.HoldsReferences(FieldTable.TypeOf(member)))
            throw new ArgumentException($"{typeof(T).Name}.{field} refers to objects or assets: it has a value only in a built scene", nameof(field));
        var values = new List<object?>();
        foreach (var d in GetData(entry).Objects)
            foreach (var c in d.Comps)
            {
                if (c.Type != typeof(T)) continue;
                foreach (var (m, make) in c.Fields)
                    if (m.Name == field) values.Add(make([]));
            }
        return values;
    }
}
