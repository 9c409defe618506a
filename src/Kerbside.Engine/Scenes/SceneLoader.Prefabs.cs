/*
 * Expands one prefab placement into scene objects. ReadPrefabPlacement parses the prefab's file,
 * or takes it from ctx.Prefabs, then works on a clone of its root: Substitute fills in the
 * parameters, the placement's own keys are merged over it, and "set" overrides single component
 * fields last. ReadObject then gets the root, the prefab's children and the placement's children,
 * in that order. The counters ctx.PrefabDepth and ctx.Values run on across placements, so deep
 * nesting and mass copying both end in an error placed in the file.
 */
using System.Text.Json.Nodes;

namespace Kerbside.Engine;

/// <summary>Prefab placements: the prefab's root and parts with the placement's parameters and overrides put in.</summary>
internal static partial class SceneLoader
{
    /// <summary>What a prefab's root takes from the prefab's file rather than the placement's.</summary>
    private sealed record PrefabRoot(string File, int Components, bool Rect, Dictionary<JsonObject, HashSet<string>> Set);

    /// <summary>
    /// Two files are in play, and each error must name the right one: "placed" points into the file
    /// holding the placement, "prefabTop" and "inPrefab" into the prefab's own. A parent below 0
    /// means the placement stands at the top of the scene.
    /// </summary>
    private static void ReadPrefabPlacement(string file, JsonObject o, int parent, string scope, SceneData data, LoadContext ctx)
    {
        var parentPath = parent >= 0 ? data.Objects[parent].Path : null;
        // Until the object's own name is known, errors are placed at its parent.
        var under = new SceneLocation(file, parentPath);
        var prefabName = Str(under.At("prefab"), o["prefab"]) ?? throw under.At("prefab").Fail("expected a prefab name, got null");
        var id = Id(under, o["id"]) ?? throw under.At("id").Fail($"a placement of prefab \"{prefabName}\" needs an id");
        var placedName = Str(under.At("name"), o["name"]) ?? id;
        var placedPath = parentPath == null ? placedName : parentPath + "/" + placedName;
        var placed = new SceneLocation(file, placedPath);
        if (ctx.PrefabDepth > SceneLimits.MaxPrefabDepth)
            throw placed.At("prefab").Fail($"prefab \"{prefabName}\" nests too deep: a prefab may stand inside {SceneLimits.MaxPrefabDepth} others at most (a prefab placing itself?)");
        // The name becomes part of a file path below, so it is checked first; a dot is not
        // allowed, which refuses "../x".
        if (!IsPlainName(prefabName, allowFolders: true))
            throw placed.At("prefab").Fail($"\"{prefabName}\" is not a prefab name (letters, digits, _ and - , in folders of prefabs/ at most)");
        var prefabFile = Path.Combine(ctx.ContentDir, "prefabs", prefabName + ".json");
        var prefabTop = new SceneLocation(prefabFile);
        var inPrefab = new SceneLocation(prefabFile, placedPath);
        // A prefab enters the cache only once its keys, root and params have passed, so later
        // placements can skip those checks.
        if (!ctx.Prefabs.TryGetValue(prefabName, out var prefab))
        {
            if (!File.Exists(prefabFile)) throw placed.At("prefab").Fail($"no prefab \"{prefabName}\" (prefabs/{prefabName}.json not found)");
            prefab = ReadJson(prefabFile) as JsonObject ?? throw prefabTop.Fail("expected a JSON object");
            foreach (var (k, _) in prefab)
                if (k is not ("params" or "root" or "comment")) throw prefabTop.At(k).Fail("unknown key");
            if (prefab["root"] is not JsonObject) throw prefabTop.At("root").Fail("expected the prefab's root object");
            if (prefab["params"] is not (null or JsonObject)) throw prefabTop.At("params").Fail("expected an object of parameters and their defaults");
            ctx.Prefabs[prefabName] = prefab;
        }
        var rootTemplate = (JsonObject)prefab["root"]!;

        // Parameters: declared with defaults in the prefab, given by the placement's "with".
        // "$id" is the placement's own id, so a prefab's parts can name their root.
        var args = new Dictionary<string, JsonNode?>(StringComparer.Ordinal) { ["id"] = JsonValue.Create(id) };
        if (prefab["params"] is JsonObject ps)
            foreach (var (k, v) in ps) args[k] = v?.DeepClone();
        if (o["with"] is JsonNode withNode)
        {
            if (withNode is not JsonObject with) throw placed.At("with").Fail("expected an object");
            foreach (var (k, v) in with)
            {
                // Only declared parameters can be given. "id" is in args too, but it belongs to
                // the placement and is refused here.
                if (!args.ContainsKey(k) || k == "id") throw placed.At("with").Member(k).Fail($"prefab \"{prefabName}\" has no parameter \"{k}\"");
                var given = v?.DeepClone();
                // The clone is what travels on into the tree, so its source file is recorded under
                // the clone and not under v.
                if (given != null) ctx.Given[given] = ctx.FileOf(v, file);
                args[k] = given;
            }
        }
        // Longest names go first, or "$id" would eat the start of "$idle" and leave "le" behind
        // it.
        var keys = args.Keys.OrderByDescending(k => k.Length).ToList();
        // The cached template is shared by all placements of this prefab, so the replacing is done
        // on a clone.
        var root = (JsonObject)Substitute(rootTemplate.DeepClone(), args, keys, ctx, inPrefab)!;
        root["id"] = id;
        // Counted before the placement appends its own components: entries at a lower index than
        // this came from the prefab.
        int prefabComponents = (root["components"] as JsonArray)?.Count ?? 0;
        bool rectFromPrefab = root["rect"] != null && o["rect"] == null;
        // The children are taken off the root because they are read separately below, with the
        // prefab's file and the inner scope.
        var prefabChildren = root["children"];
        root.Remove("children");
        JsonArray? placedChildren = null;
        foreach (var (k, v) in o)
        {
            switch (k)
            {
                case "prefab" or "with" or "id" or "set" or "comment": break;
                case "name" or "tag" or "active" or "pos" or "rot" or "scale" or "parent":
                    root[k] = v?.DeepClone();
                    break;
                case "rect":
                    if (v is not JsonObject rv) throw placed.At(k).Fail("expected an object");
                    // A placement's rect is merged key by key, so keys it leaves out keep the
                    // prefab's values.
                    var target = root["rect"] as JsonObject ?? new JsonObject();
                    foreach (var (rk, rval) in rv) target[rk] = rval?.DeepClone();
                    root["rect"] = target;
                    break;
                case "components":
                    if (v is not JsonArray extra) throw placed.At(k).Fail("expected an array");
                    // The placement's components go after the prefab's, which keeps
                    // prefabComponents a valid dividing line.
                    var list = root[k] as JsonArray ?? new JsonArray();
                    foreach (var e in extra) list.Add(e?.DeepClone());
                    root[k] = list;
                    break;
                case "children":
                    placedChildren = v as JsonArray ?? throw placed.At(k).Fail("expected an array");
                    break;
                default: throw placed.At(k).Fail("unknown key");
            }
        }
        // Keyed by node identity, so two components with the same content keep separate field
        // sets.
        var setFields = new Dictionary<JsonObject, HashSet<string>>(ReferenceEqualityComparer.Instance);
        if (o["set"] is JsonNode setNode)
        {
            if (setNode is not JsonObject set) throw placed.At("set").Fail("expected an object");
            // This runs after the merge above, so "set" also finds components the placement has
            // added. Where several share a type, the first one is changed.
            var comps = root["components"] as JsonArray ?? new JsonArray();
            foreach (var (k, v) in set)
            {
                // Split at the first dot: "Light.range" gives type "Light" and field "range". No
                // dot (-1) or a leading dot (0) leaves no type name and is refused.
                var dot = k.IndexOf('.');
                if (dot <= 0) throw placed.At("set").Member(k).Fail("expected \"Component.field\"");
                var type = k[..dot];
                var field = k[(dot + 1)..];
                var comp = comps.OfType<JsonObject>().FirstOrDefault(c => c["type"] is JsonValue tv && tv.TryGetValue<string>(out var tn) && tn == type)
                           ?? throw placed.At("set").Member(k).Fail($"the prefab's root has no {type} component");
                comp[field] = v?.DeepClone();
                if (!setFields.TryGetValue(comp, out var fields)) setFields[comp] = fields = new HashSet<string>(StringComparer.Ordinal);
                fields.Add(field);
            }
            root["components"] = comps;
        }
        // Raised for the root, the prefab's children and the placement's children alike; the
        // finally lowers it again even when reading fails.
        ctx.PrefabDepth++;
        try
        {
            // Ids inside the prefab live under the placement's id; the root keeps the placement's own.
            var innerScope = scope + id + "/";
            // The root's index is taken before it is read, so ReadObject must append the root
            // itself ahead of anything else it adds.
            var rootIndex = data.Objects.Count;
            ReadObject(file, root, parent, scope, data, ctx, new PrefabRoot(prefabFile, prefabComponents, rectFromPrefab, setFields));
            // With scope "" and id "lamp", the root is read under "" and its parts under "lamp/";
            // a prefab "bulb" placed inside gets "lamp/bulb/".
            data.Objects[rootIndex].Scope = innerScope;
            if (prefabChildren is JsonArray arr)
                foreach (var c in arr) ReadObject(prefabFile, c, rootIndex, innerScope, data, ctx);
            else if (prefabChildren != null) throw inPrefab.At("children").Fail("expected an array");
            // These children are written in the placement's file, so errors name that file, yet
            // their ids live in the inner scope beside the prefab's own.
            if (placedChildren != null)
                foreach (var c in placedChildren) ReadObject(file, c?.DeepClone(), rootIndex, innerScope, data, ctx);
        }
        finally
        {
            ctx.PrefabDepth--;
        }
    }

    /// <summary>
    /// Counts the node itself and all it holds, a null as one: {"a": [1, 2]} is 1 + (1 + 1 + 1) =
    /// 4.
    /// </summary>
    private static long CountValues(JsonNode? node)
    {
        long n = 1;
        if (node is JsonObject o)
            foreach (var (_, v) in o) n += CountValues(v);
        else if (node is JsonArray a)
            foreach (var v in a) n += CountValues(v);
        return n;
    }

    /// <summary>A name that stays where it is put: letters, digits, _ and -, and with folders, parts of those between slashes.</summary>
    internal static bool IsPlainName(string name, bool allowFolders)
    {
        if (name.Length == 0 || name.Length > 200) return false;
        // True at the start and just after a slash, where a letter, digit, _ or - must follow. So
        // "/a" and "a//b" fail in the loop, and "a/" fails at the final return.
        bool partStart = true;
        foreach (var ch in name)
        {
            if (ch == '/' && allowFolders && !partStart)
            {
                partStart = true;
                continue;
            }
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-')) return false;
            partStart = false;
        }
        return !partStart;
    }

    /// <summary>Replaces "$name" in the template: a whole-string match takes the argument's JSON, otherwise its text.</summary>
    private static JsonNode? Substitute(JsonNode? node, Dictionary<string, JsonNode?> args, List<string> longestFirst, LoadContext ctx, SceneLocation at)
    {
        // Every value of every placed prefab counts, so parameters handed on and copied many times stop too.
        if (++ctx.Values > SceneLimits.MaxValues)
            throw at.Fail($"the scene holds more than {SceneLimits.MaxValues} values once its prefabs are placed (a prefab placed many times over?)");
        switch (node)
        {
            // A node put back where it already is counts as given a second parent: replace only what changed.
            case JsonObject o:
                // The keys are copied to a list first, because the object is changed while they
                // are walked.
                foreach (var key in o.Select(kv => kv.Key).ToList())
                {
                    var n = Substitute(o[key], args, longestFirst, ctx, at);
                    if (!ReferenceEquals(n, o[key])) o[key] = n;
                }
                return o;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    var n = Substitute(a[i], args, longestFirst, ctx, at);
                    if (!ReferenceEquals(n, a[i])) a[i] = n;
                }
                return a;
            case JsonValue v when v.TryGetValue<string>(out var s) && s.Contains('$'):
                // A whole match keeps its JSON type: with count = 3, "$count" becomes the number
                // 3. An unknown name falls through to the text replacement and stays as written
                // unless a known name begins it.
                if (s.Length > 1 && s[0] == '$' && args.TryGetValue(s[1..], out var whole))
                {
                    // The copy is not walked by Substitute, so its values are added here; the
                    // limit test at the next node sees them.
                    ctx.Values += CountValues(whole);
                    var copy = whole?.DeepClone();
                    if (copy != null && ctx.Given.TryGetValue(whole!, out var from)) ctx.Given[copy] = from;
                    return copy;
                }
                // A string made of the prefab's text and parameters is the prefab's: only a whole value is the placement's.
                foreach (var k in longestFirst)
                {
                    var val = args[k];
                    // A string goes in without its quotes, other JSON as written, and null as
                    // nothing: "lamp$n" with n = 3 gives "lamp3".
                    var text = val is JsonValue jv && jv.TryGetValue<string>(out var str) ? str : val?.ToJsonString() ?? "";
                    s = s.Replace("$" + k, text, StringComparison.Ordinal);
                    // Parameters passed on through prefab after prefab could otherwise grow without end.
                    if (s.Length > SceneLimits.MaxStringLength)
                        throw at.Fail($"the parameter \"{k}\" makes a string of more than {SceneLimits.MaxStringLength} characters");
                }
                return JsonValue.Create(s);
            default:
                return node;
        }
    }
}
