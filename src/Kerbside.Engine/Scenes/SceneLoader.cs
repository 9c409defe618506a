/*
 * Turns a scene's JSON into a SceneData in two passes. Load first reads materials and walks the
 * objects depth first, appending each to data.Objects, so a parent's index comes before those of
 * its children; included files go through the same ReadObject. Only then does ReadComponents turn
 * component fields into converters, since a field may refer to an object that stands later in the
 * files. One LoadContext per load carries the known ids and the origin of handed-in values through
 * both passes. A SceneLocation travels along with the values, and the first problem found ends the
 * load with an exception.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kerbside.Engine;

/// <summary>
/// Reads scene files: objects with ids, names, tags, transforms, children and components whose fields
/// are bound by exact name. Prefab placements and included level files are expanded. Every problem is
/// reported with the file, the object's path and the field.
/// </summary>
internal static partial class SceneLoader
{
    /// <summary>
    /// A key written twice in one object is a parse error here, instead of one of the two values
    /// silently winning. Comments and trailing commas are allowed.
    /// </summary>
    internal static readonly JsonDocumentOptions DocOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
    };

    /// <summary>An object's scale, each way: shrunk to nothing or blown up, bodies and colliders break.</summary>
    private static readonly FieldLimits ScaleLimits = FieldLimits.Range(0.001, 10_000);

    /// <summary>
    /// "with" and "set" are listed although only a prefab placement takes them; ReadObject turns
    /// them down on a plain object.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys =
    [
        "id", "name", "tag", "active", "pos", "rot", "scale", "rect", "parent", "components", "children",
        "prefab", "with", "set", "comment",
    ];

    /// <summary>
    /// A file of the content folder named in another file: a relative path of plain names ending in
    /// .json, so nothing outside the folder is ever read. A missing one is reported where it is named.
    /// </summary>
    internal static string ContentFile(string contentDir, string name, SceneLocation namedAt)
    {
        // The ending is tested first, so cutting its five characters cannot run out of range. For
        // "levels/level01.json" the name check sees "levels/level01", without the dot it would not
        // expect.
        if (!name.EndsWith(".json", StringComparison.Ordinal) || !IsPlainName(name[..^5], allowFolders: true))
            throw namedAt.Fail($"\"{name}\" is not a file of the content folder (a relative path like \"levels/level01.json\": letters, digits, _ and -)");
        var full = Path.Combine(contentDir, name);
        if (!File.Exists(full)) throw namedAt.Fail($"{name}: file not found");
        return full;
    }

    /// <summary>
    /// Reads just the name, without building any objects. It is stricter than Load: a missing or
    /// empty "scene" is an error here, while Load falls back to the file's name when the key is
    /// absent.
    /// </summary>
    internal static string ReadSceneName(string contentDir, string file)
    {
        var top = new SceneLocation(Path.Combine(contentDir, file));
        var root = ReadJson(top.File) as JsonObject ?? throw top.Fail("expected a JSON object");
        if (root["scene"] is JsonValue v && v.TryGetValue<string>(out var name) && name.Length > 0) return name;
        throw top.At("scene").Fail("expected the scene's name");
    }

    /// <summary>An object's id, or null when it has none: ids name objects inside prefabs by slashes, so they hold none.</summary>
    private static string? Id(SceneLocation obj, JsonNode? v)
    {
        var id = Str(obj.At("id"), v);
        if (id != null && (id.Length == 0 || id.Contains('/')))
            throw obj.At("id").Fail($"\"{id}\" is no id: an id is a name of one or more characters, without slashes");
        return id;
    }

    /// <summary>A string field, or null when absent; anything else is an error naming the field.</summary>
    private static string? Str(SceneLocation at, JsonNode? v)
    {
        // A JSON null is a null node, the same as a missing key, so both count as absent.
        if (v == null) return null;
        if (v is JsonValue jv && jv.TryGetValue<string>(out var s)) return s;
        throw Wrong(at, "a string", v);
    }

    public static SceneData Load(string contentDir, string file)
    {
        var top = new SceneLocation(Path.Combine(contentDir, file));
        var root = ReadJson(top.File) as JsonObject ?? throw top.Fail("expected a JSON object");
        var ctx = new LoadContext(contentDir);
        var data = new SceneData { File = top.File, Name = Str(top.At("scene"), root["scene"]) ?? Path.GetFileNameWithoutExtension(file) };
        // A misspelled key stops the load instead of being ignored.
        foreach (var (k, _) in root)
            if (k is not ("scene" or "objects" or "include" or "materials" or "comment"))
                throw top.At(k).Fail("unknown key");

        if (root["materials"] is JsonNode mats) ReadMaterials(top, mats, data, ctx);
        if (root["objects"] is not JsonArray objs) throw top.At("objects").Fail("expected an array of objects");
        // Parent -1 means no parent, and the empty scope means the ids stand outside any prefab.
        foreach (var o in objs) ReadObject(top.File, o, -1, "", data, ctx);

        // Includes come after the scene's own objects because an entry's "parent" is looked up
        // among the ids read so far. An entry may therefore hang its objects under the scene's
        // objects or those of an earlier include.
        if (root["include"] is JsonNode inc)
        {
            if (inc is not JsonArray incs) throw top.At("include").Fail("expected an array");
            for (int i = 0; i < incs.Count; i++) ReadInclude(top.At("include").Index(i), incs[i], data, ctx);
        }

        // Second pass: components and their fields, now that every id is known.
        for (int i = 0; i < data.Objects.Count; i++) ReadComponents(data, i, ctx);
        return data;
    }

    private sealed class LoadContext(string contentDir)
    {
        public readonly string ContentDir = contentDir;
        /// <summary>
        /// Full id (scope plus local id, as in "car1/door") to the object's index in data.Objects.
        /// Objects without an id are not in it.
        /// </summary>
        public readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
        public readonly HashSet<string> Materials = new(StringComparer.Ordinal);
        public readonly Dictionary<string, JsonObject> Prefabs = new(StringComparer.Ordinal);
        public int PrefabDepth;
        public long Values;

        /// <summary>Values put into a prefab from a placement's "with": the file they are written in.</summary>
        public readonly Dictionary<JsonNode, string> Given = new(ReferenceEqualityComparer.Instance);

        /// <summary>
        /// Looks the node up by identity, not by content, so two equal values written in different
        /// files keep their own origins. A null value has no node to look up and takes the other
        /// file.
        /// </summary>
        public string FileOf(JsonNode? value, string otherwise) => value != null && Given.TryGetValue(value, out var f) ? f : otherwise;

        /// <summary>The place a value stands: handed in from a placement, it is written in that placement's file.</summary>
        public SceneLocation Locate(JsonNode? value, SceneLocation at) => at.In(FileOf(value, at.File));
    }

    /// <summary>One entry of the scene's "include": a file name, or {"file", "parent"}.</summary>
    private static void ReadInclude(SceneLocation at, JsonNode? node, SceneData data, LoadContext ctx)
    {
        string? incFile;
        string? parentId = null;
        if (node is JsonValue v && v.TryGetValue<string>(out var s)) incFile = s;
        else if (node is JsonObject o)
        {
            incFile = Str(at.Member("file"), o["file"]);
            parentId = Str(at.Member("parent"), o["parent"]);
        }
        else throw at.Fail("expected a file name or {\"file\", \"parent\"}");
        // Errors about the file name point at "include[0].file" for the object form, but at
        // "include[0]" when the entry is a bare string.
        var named = node is JsonObject ? at.Member("file") : at;
        if (incFile == null) throw named.Fail("expected a file name");
        var top = new SceneLocation(ContentFile(ctx.ContentDir, incFile, named));
        var root = ReadJson(top.File) as JsonObject ?? throw top.Fail("expected a JSON object");
        // Neither "scene" nor "include" is accepted here, so an included file cannot include
        // others.
        foreach (var (k, _) in root)
            if (k is not ("objects" or "materials" or "comment")) throw top.At(k).Fail("unknown key");
        if (root["materials"] is JsonNode mats) ReadMaterials(top, mats, data, ctx);
        if (root["objects"] is not JsonArray objs) throw top.At("objects").Fail("expected an array of objects");
        // Stays -1 when no parent is given, leaving the included objects at the top. The lookup
        // uses the id exactly as written, so an object inside a prefab needs its full id with
        // slashes.
        int parent = -1;
        if (parentId != null && !ctx.Ids.TryGetValue(parentId, out parent))
            throw at.Member("parent").Fail($"no object with id \"{parentId}\"");
        // The empty scope puts these ids beside the scene's own: an id used in both files is
        // reported as used twice.
        foreach (var o in objs) ReadObject(top.File, o, parent, "", data, ctx);
    }

    private static void ReadMaterials(SceneLocation top, JsonNode node, SceneData data, LoadContext ctx)
    {
        var list = top.At("materials");
        if (node is not JsonArray arr) throw list.Fail("expected an array");
        for (int i = 0; i < arr.Count; i++)
        {
            var at = list.Index(i);
            if (arr[i] is not JsonObject m) throw at.Fail("expected an object");
            var name = Str(at.Member("name"), m["name"]) ?? throw at.Member("name").Fail("expected a name");
            Color color = Color.White;
            string? tex = null;
            bool unlit = false, vcol = true, transparent = false;
            float emission = 0;
            foreach (var (k, val) in m)
            {
                switch (k)
                {
                    case "name": break;
                    // Convert returns a function. A plain value is wanted right now, so it is run
                    // at once with null as its argument; ReadComponents keeps the functions
                    // instead.
                    case "color": color = (Color)Convert(at.Member(k), val, typeof(Color), ctx)(null!)!; break;
                    case "texture":
                        tex = Str(at.Member(k), val);
                        // An unknown texture fails the load here, with its place in the file. The
                        // texture itself is fetched only when the stored action runs.
                        if (tex == null || !Assets.HasTexture(tex)) throw at.Member(k).Fail($"no texture named \"{val}\"");
                        break;
                    case "unlit": unlit = ReadBool(at.Member(k), val); break;
                    case "vertexColors": vcol = ReadBool(at.Member(k), val); break;
                    case "transparent": transparent = ReadBool(at.Member(k), val); break;
                    case "emission": emission = (float)Convert(at.Member(k), val, typeof(float), ctx, limits: FieldLimits.Range(0, 100))(null!)!; break;
                    default: throw at.Member(k).Fail("unknown key");
                }
            }
            ctx.Materials.Add(name);
            var t = tex;
            // Stores an action that fills in a material later. It writes all six properties, so a
            // key left out of the file sets its default (white, vertex colors on, the rest off or
            // zero) instead of keeping what the material had.
            data.Materials.Add((name, mat =>
            {
                mat.Color = color;
                mat.MainTexture = t == null ? null : Assets.Texture(t);
                mat.Unlit = unlit;
                mat.VertexColors = vcol;
                mat.Transparent = transparent;
                mat.Emission = emission;
            }
            ));
        }
    }

    /// <summary>
    /// Only the JSON literals pass: the string "true", the number 1 and null are all errors.
    /// </summary>
    private static bool ReadBool(SceneLocation at, JsonNode? v) =>
        v is JsonValue jv && jv.GetValueKind() is JsonValueKind.True or JsonValueKind.False
            ? jv.GetValue<bool>()
            : throw Wrong(at, "true or false", v);

    /// <summary>
    /// Appends one object to data.Objects, then its children under it. For a prefab's root, prefab
    /// tells which components and fields come from the prefab's file, and file is that of the
    /// placement.
    /// </summary>
    private static void ReadObject(string file, JsonNode? node, int parent, string scope, SceneData data, LoadContext ctx, PrefabRoot? prefab = null)
    {
        var parentPath = parent >= 0 ? data.Objects[parent].Path : null;
        // Until the name is known, errors can only be placed by the parent's path.
        var under = new SceneLocation(file, parentPath);
        if (node is not JsonObject o) throw under.Fail($"expected an object, got {Describe(node)}");
        // Placements leave before the name and key checks below, which are meant for plain
        // objects.
        if (o.ContainsKey("prefab"))
        {
            ReadPrefabPlacement(file, o, parent, scope, data, ctx);
            return;
        }
        var localId = Id(under, o["id"]);
        var name = Str(under.At("name"), o["name"]) ?? localId;
        if (name == null) throw under.At("name").Fail("an object needs a name or an id");
        var path = parentPath == null ? name : parentPath + "/" + name;
        var at = new SceneLocation(file, path);
        foreach (var (k, _) in o)
            if (!ObjectKeys.Contains(k) || k is "with" or "set") throw at.At(k).Fail("unknown key");

        // A "parent" id overrides the parent passed in, so the path is built again from the new
        // one. The object's own id is registered further down, so it cannot resolve to itself.
        if (o["parent"] is JsonNode pn)
        {
            var pid = Str(at.At("parent"), pn) ?? throw at.At("parent").Fail("expected an object id");
            if (!TryResolve(ctx, scope, pid, out parent)) throw at.At("parent").Fail($"no object with id \"{pid}\" (a parent must come before its children)");
            path = data.Objects[parent].Path + "/" + name;
            at = new SceneLocation(file, path);
        }

        // With scope "car1/" and local id "door" the full id is "car1/door". No id is kept as an
        // empty string, which is never registered.
        var d = new ObjDesc
        {
            Id = localId == null ? "" : scope + localId,
            Name = name,
            Path = path,
            File = file,
            Scope = scope,
            Parent = parent,
            Source = o,
        };
        // These values may have been handed in by a placement, so Locate makes an error name the
        // file they were written in.
        if (o["tag"] is JsonNode tag) d.Tag = Str(ctx.Locate(tag, at.At("tag")), tag)!;
        if (o["active"] is JsonNode act) d.Active = ReadBool(ctx.Locate(act, at.At("active")), act);
        if (o["pos"] is JsonNode pos) d.Pos = (Vector3)Convert(ctx.Locate(pos, at.At("pos")), pos, typeof(Vector3), ctx)(null!)!;
        if (o["rot"] is JsonNode rot) d.Euler = (Vector3)Convert(ctx.Locate(rot, at.At("rot")), rot, typeof(Vector3), ctx)(null!)!;
        if (o["scale"] is JsonNode sc)
        {
            var sat = ctx.Locate(sc, at.At("scale"));
            // A single number scales all three axes: 2 becomes (2, 2, 2). Both forms are held to
            // ScaleLimits.
            d.Scale = sc is JsonValue sv && sv.GetValueKind() == JsonValueKind.Number
                ? new Vector3((float)Real(sat, sv, ScaleLimits))
                : (Vector3)Convert(sat, sc, typeof(Vector3), ctx, limits: ScaleLimits)(null!)!;
        }
        if (d.Id.Length > 0)
        {
            // The count is the index this object is about to take, so nothing may be added to the
            // list between here and the Add below.
            if (!ctx.Ids.TryAdd(d.Id, data.Objects.Count))
                throw at.At("id").Fail($"the id \"{localId}\" is used twice (also by {data.Objects[ctx.Ids[d.Id]].Path})");
        }
        int index = data.Objects.Count;
        // Checked before adding, so prefabs that multiply are stopped at the limit and not after
        // memory has filled up.
        if (index >= SceneLimits.MaxObjects)
            throw at.Fail($"the scene has more than {SceneLimits.MaxObjects} objects once its prefabs are placed (a prefab placed many times over?)");
        data.Objects.Add(d);

        if (o["components"] is JsonNode comps)
        {
            if (comps is not JsonArray arr) throw at.At("components").Fail("expected an array");
            for (int i = 0; i < arr.Count; i++)
            {
                // A prefab's root: its own components are written in the prefab, those added by the placement beside it.
                var cf = prefab != null && i < prefab.Components ? prefab.File : file;
                // Counts as the writer of the placement would: if the prefab has 3 components,
                // entry 4 of the merged list is shown as components[1] of the placement.
                int shown = prefab != null && i >= prefab.Components ? i - prefab.Components : i;
                var cat = at.In(cf).At("components").Index(shown);
                if (arr[i] is not JsonObject c) throw cat.Fail("expected an object");
                var typeName = Str(cat.Member("type"), c["type"]) ?? throw cat.Member("type").Fail("expected a component type name");
                var t = ComponentRegistry.Find(typeName) ?? throw cat.Member("type").Fail($"unknown component type \"{typeName}\"");
                var cd = new CompDesc { Type = t, Source = c, SourcePath = cat.Field!, File = cf };
                // Fields the placement set on a prefab's component are marked with the placement's
                // file, so ReadComponents reports them there and not in the prefab.
                if (prefab != null && prefab.Set.TryGetValue(c, out var set))
                    foreach (var f in set) cd.FieldFiles[f] = file;
                d.Comps.Add(cd);
            }
        }
        if (o["rect"] is JsonNode rect)
        {
            if (rect is not JsonObject ro) throw at.At("rect").Fail("expected an object");
            // Built as a copy because "anchor" stands for two fields, and a JSON node can have
            // only one parent; hence a separate clone for each.
            var shorthand = new JsonObject();
            foreach (var (k, v) in ro)
            {
                if (k == "anchor")
                {
                    shorthand["anchorMin"] = v?.DeepClone();
                    shorthand["anchorMax"] = v?.DeepClone();
                }
                else shorthand[k] = v?.DeepClone();
            }
            // Put first, ahead of the components already read from "components".
            d.Comps.Insert(0, new CompDesc { Type = typeof(RectTransform), Source = shorthand, SourcePath = "rect", File = prefab is { Rect: true } ? prefab.File : file });
        }
        if (o["children"] is JsonNode ch)
        {
            if (ch is not JsonArray arr) throw at.At("children").Fail("expected an array");
            // Uses the saved index, since the list grows with each child and its descendants.
            foreach (var c in arr) ReadObject(file, c, index, scope, data, ctx);
        }
    }

    private static bool TryResolve(LoadContext ctx, string scope, string id, out int index)
    {
        // Innermost scope first: "a/b/" tries "a/b/x", then "a/x", then "x".
        var s = scope;
        while (true)
        {
            if (ctx.Ids.TryGetValue(s + id, out index)) return true;
            if (s.Length == 0) return false;
            // The scope ends in a slash, so the search starts one character before it. "a/b/" is
            // cut to "a/", and "a/" to the empty scope, which is the last one tried.
            var cut = s.LastIndexOf('/', s.Length - 2);
            s = cut < 0 ? "" : s[..(cut + 1)];
        }
    }

    /// <summary>
    /// Checks each component's keys against its type's members and stores a converter per field. It
    /// must run after all objects are read, so that data and the ids are complete.
    /// </summary>
    private static void ReadComponents(SceneData data, int index, LoadContext ctx)
    {
        var d = data.Objects[index];
        foreach (var c in d.Comps)
        {
            var members = FieldTable.For(c.Type);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (k, v) in c.Source)
            {
                if (k is "type" or "comment") continue;
                // The origin of a handed-in value comes first, then the file noted for the field;
                // a difference from the component's own file is recorded.
                var file = ctx.FileOf(v, c.FileOf(k));
                if (!ReferenceEquals(file, c.File)) c.FieldFiles[k] = file;
                var at = new SceneLocation(file, d.Path, $"{c.Type.Name}.{k}");
                if (k == "enabled")
                {
                    // A behaviour may start switched off (a camera waiting for its turn).
                    if (!typeof(Behaviour).IsAssignableFrom(c.Type))
                        throw at.Fail($"{c.Type.Name} is not a behaviour and has no enabled flag");
                    // Kept on the component description itself, apart from the fields, so it skips
                    // the member lookup.
                    c.Enabled = ReadBool(at, v);
                    continue;
                }
                if (!members.TryGetValue(k, out var m))
                    throw at.Fail($"unknown field \"{k}\" of {c.Type.Name}");
                // A field written as null does not count as set, so a required one is still
                // reported missing.
                if (v != null) seen.Add(k);
                var conv = Convert(at, v, FieldTable.TypeOf(m), ctx, d.Scope, data, FieldTable.LimitsOf(m));
                c.Fields.Add((m, conv));
            }
            foreach (var req in FieldTable.Required(c.Type))
                if (!seen.Contains(req))
                    throw new SceneLocation(c.File, d.Path, $"{c.Type.Name}.{req}").Fail("missing: this field must be set in the scene");
        }
    }

}
