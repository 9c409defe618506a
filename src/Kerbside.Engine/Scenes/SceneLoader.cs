using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kerbside.Engine;

/// <summary>A scene file, parsed and checked, ready to be built any number of times.</summary>
internal sealed class SceneData
{
    public required string File;
    public required string Name;
    public readonly List<ObjDesc> Objects = new();
    public readonly List<(string Name, Action<Material> Setup)> Materials = new();
}

internal sealed class ObjDesc
{
    public required string Id;
    public required string Name;
    public required string Path;
    public required string File;
    public required string Scope;
    public string Tag = "Untagged";
    public bool Active = true;
    public Vector3 Pos;
    public Vector3 Euler;
    public Vector3 Scale = Vector3.One;
    public int Parent = -1;
    public readonly List<CompDesc> Comps = new();
    public JsonObject Source = null!;
}

internal sealed class CompDesc
{
    public required Type Type;
    public required JsonObject Source;

    /// <summary>The file the component is written in, and the file of each field set from elsewhere (a placement's "set").</summary>
    public required string File;
    public readonly Dictionary<string, string> FieldFiles = new(StringComparer.Ordinal);

    /// <summary>The file a field's value is written in; a field path like "stops[0].leg" goes by its first name.</summary>
    public string FileOf(string field)
    {
        int cut = field.IndexOfAny(['.', '[']);
        return FieldFiles.TryGetValue(cut < 0 ? field : field[..cut], out var f) ? f : File;
    }
    public string SourcePath = "";
    public bool Enabled = true;
    public readonly List<(MemberInfo Member, Func<GameObject[], object?> Value)> Fields = new();
}

/// <summary>
/// Reads scene files: objects with ids, names, tags, transforms, children and components whose fields
/// are bound by exact name. Prefab placements and included level files are expanded. Every problem is
/// reported with the file, the object's path and the field.
/// </summary>
internal static partial class SceneLoader
{
    internal static readonly JsonDocumentOptions DocOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
    };

    /// <summary>An object's scale, each way: shrunk to nothing or blown up, bodies and colliders break.</summary>
    private static readonly FieldLimits ScaleLimits = FieldLimits.Range(0.001, 10_000);

    private static readonly HashSet<string> ObjectKeys =
    [
        "id", "name", "tag", "active", "pos", "rot", "scale", "rect", "parent", "components", "children",
        "prefab", "with", "set", "comment",
    ];

    /// <summary>
    /// A file of the content folder named in another file: a relative path of plain names ending in
    /// .json, so nothing outside the folder is ever read. A missing one is reported where it is named.
    /// </summary>
    internal static string ContentFile(string contentDir, string name, string namedIn, string field)
    {
        if (!name.EndsWith(".json", StringComparison.Ordinal) || !IsPlainName(name[..^5], allowFolders: true))
            throw new SceneLoadException(namedIn, null, field, $"\"{name}\" is not a file of the content folder (a relative path like \"levels/level01.json\": letters, digits, _ and -)");
        var full = Path.Combine(contentDir, name);
        if (!File.Exists(full)) throw new SceneLoadException(namedIn, null, field, $"{name}: file not found");
        return full;
    }

    internal static string ReadSceneName(string contentDir, string file)
    {
        var full = Path.Combine(contentDir, file);
        var root = ReadJson(full) as JsonObject ?? throw new SceneLoadException(full, null, null, "expected a JSON object");
        if (root["scene"] is JsonValue v && v.TryGetValue<string>(out var name) && name.Length > 0) return name;
        throw new SceneLoadException(full, null, "scene", "expected the scene's name");
    }

    /// <summary>An object's id, or null when it has none: ids name objects inside prefabs by slashes, so they hold none.</summary>
    private static string? Id(string file, string? path, JsonNode? v)
    {
        var id = Str(file, path, "id", v);
        if (id != null && (id.Length == 0 || id.Contains('/')))
            throw new SceneLoadException(file, path, "id", $"\"{id}\" is no id: an id is a name of one or more characters, without slashes");
        return id;
    }

    /// <summary>A string field, or null when absent; anything else is an error naming the field.</summary>
    private static string? Str(string file, string? path, string field, JsonNode? v)
    {
        if (v == null) return null;
        if (v is JsonValue jv && jv.TryGetValue<string>(out var s)) return s;
        throw Wrong(file, path, field, "a string", v);
    }

    public static SceneData Load(string contentDir, string file)
    {
        var full = Path.Combine(contentDir, file);
        var root = ReadJson(full) as JsonObject ?? throw new SceneLoadException(full, null, null, "expected a JSON object");
        var ctx = new LoadContext(contentDir);
        var data = new SceneData { File = full, Name = Str(full, null, "scene", root["scene"]) ?? Path.GetFileNameWithoutExtension(file) };
        foreach (var (k, _) in root)
            if (k is not ("scene" or "objects" or "include" or "materials" or "comment"))
                throw new SceneLoadException(full, null, k, "unknown key");

        if (root["materials"] is JsonNode mats) ReadMaterials(full, mats, data, ctx);
        if (root["objects"] is not JsonArray objs) throw new SceneLoadException(full, null, "objects", "expected an array of objects");
        foreach (var o in objs) ReadObject(full, o, -1, "", data, ctx);

        if (root["include"] is JsonNode inc)
        {
            if (inc is not JsonArray incs) throw new SceneLoadException(full, null, "include", "expected an array");
            for (int i = 0; i < incs.Count; i++) ReadInclude(full, contentDir, incs[i], i, data, ctx);
        }

        // Second pass: components and their fields, now that every id is known.
        for (int i = 0; i < data.Objects.Count; i++) ReadComponents(data, i, ctx);
        return data;
    }

    private sealed class LoadContext(string contentDir)
    {
        public readonly string ContentDir = contentDir;
        public readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
        public readonly HashSet<string> Materials = new(StringComparer.Ordinal);
        public readonly Dictionary<string, JsonObject> Prefabs = new(StringComparer.Ordinal);
        public int PrefabDepth;
        public long Values;

        /// <summary>Values put into a prefab from a placement's "with": the file they are written in.</summary>
        public readonly Dictionary<JsonNode, string> Given = new(ReferenceEqualityComparer.Instance);

        public string FileOf(JsonNode? value, string otherwise) => value != null && Given.TryGetValue(value, out var f) ? f : otherwise;
    }

    private static void ReadInclude(string file, string contentDir, JsonNode? node, int index, SceneData data, LoadContext ctx)
    {
        string? incFile;
        string? parentId = null;
        if (node is JsonValue v && v.TryGetValue<string>(out var s)) incFile = s;
        else if (node is JsonObject o)
        {
            incFile = Str(file, null, $"include[{index}].file", o["file"]);
            parentId = Str(file, null, $"include[{index}].parent", o["parent"]);
        }
        else throw new SceneLoadException(file, null, $"include[{index}]", "expected a file name or {\"file\", \"parent\"}");
        var field = node is JsonObject ? $"include[{index}].file" : $"include[{index}]";
        if (incFile == null) throw new SceneLoadException(file, null, field, "expected a file name");
        var full = ContentFile(contentDir, incFile, file, field);
        var root = ReadJson(full) as JsonObject ?? throw new SceneLoadException(full, null, null, "expected a JSON object");
        foreach (var (k, _) in root)
            if (k is not ("objects" or "materials" or "comment")) throw new SceneLoadException(full, null, k, "unknown key");
        if (root["materials"] is JsonNode mats) ReadMaterials(full, mats, data, ctx);
        if (root["objects"] is not JsonArray objs) throw new SceneLoadException(full, null, "objects", "expected an array of objects");
        int parent = -1;
        if (parentId != null && !ctx.Ids.TryGetValue(parentId, out parent))
            throw new SceneLoadException(file, null, $"include[{index}].parent", $"no object with id \"{parentId}\"");
        foreach (var o in objs) ReadObject(full, o, parent, "", data, ctx);
    }

    private static void ReadMaterials(string file, JsonNode node, SceneData data, LoadContext ctx)
    {
        if (node is not JsonArray arr) throw new SceneLoadException(file, null, "materials", "expected an array");
        for (int i = 0; i < arr.Count; i++)
        {
            var f = $"materials[{i}]";
            if (arr[i] is not JsonObject m) throw new SceneLoadException(file, null, f, "expected an object");
            var name = Str(file, null, f + ".name", m["name"]) ?? throw new SceneLoadException(file, null, f + ".name", "expected a name");
            Color color = Color.White;
            string? tex = null;
            bool unlit = false, vcol = true, transparent = false;
            float emission = 0;
            foreach (var (k, val) in m)
            {
                switch (k)
                {
                    case "name": break;
                    case "color": color = (Color)Convert(file, null, $"{f}.color", val, typeof(Color), ctx)(null!)!; break;
                    case "texture":
                        tex = Str(file, null, $"{f}.texture", val);
                        if (tex == null || !Assets.HasTexture(tex)) throw new SceneLoadException(file, null, $"{f}.texture", $"no texture named \"{val}\"");
                        break;
                    case "unlit": unlit = ReadBool(file, null, $"{f}.unlit", val); break;
                    case "vertexColors": vcol = ReadBool(file, null, $"{f}.vertexColors", val); break;
                    case "transparent": transparent = ReadBool(file, null, $"{f}.transparent", val); break;
                    case "emission": emission = (float)Convert(file, null, $"{f}.emission", val, typeof(float), ctx, limits: FieldLimits.Range(0, 100))(null!)!; break;
                    default: throw new SceneLoadException(file, null, $"{f}.{k}", "unknown key");
                }
            }
            ctx.Materials.Add(name);
            var t = tex;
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

    private static bool ReadBool(string file, string? path, string field, JsonNode? v) =>
        v is JsonValue jv && jv.GetValueKind() is JsonValueKind.True or JsonValueKind.False
            ? jv.GetValue<bool>()
            : throw new SceneLoadException(file, path, field, $"expected true or false, got {Describe(v)}");

    private static void ReadObject(string file, JsonNode? node, int parent, string scope, SceneData data, LoadContext ctx, PrefabRoot? prefab = null)
    {
        var parentPath = parent >= 0 ? data.Objects[parent].Path : null;
        if (node is not JsonObject o) throw new SceneLoadException(file, parentPath, null, $"expected an object, got {Describe(node)}");
        if (o.ContainsKey("prefab"))
        {
            ReadPrefabPlacement(file, o, parent, scope, data, ctx);
            return;
        }
        var localId = Id(file, parentPath, o["id"]);
        var name = Str(file, parentPath, "name", o["name"]) ?? localId;
        if (name == null) throw new SceneLoadException(file, parentPath, "name", "an object needs a name or an id");
        var path = parentPath == null ? name : parentPath + "/" + name;
        foreach (var (k, _) in o)
            if (!ObjectKeys.Contains(k) || k is "with" or "set") throw new SceneLoadException(file, path, k, "unknown key");

        if (o["parent"] is JsonNode pn)
        {
            var pid = Str(file, path, "parent", pn) ?? throw new SceneLoadException(file, path, "parent", "expected an object id");
            if (!TryResolve(ctx, scope, pid, out parent)) throw new SceneLoadException(file, path, "parent", $"no object with id \"{pid}\" (a parent must come before its children)");
            path = data.Objects[parent].Path + "/" + name;
        }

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
        if (o["tag"] is JsonNode tag) d.Tag = Str(ctx.FileOf(tag, file), path, "tag", tag)!;
        if (o["active"] is JsonNode act) d.Active = ReadBool(ctx.FileOf(act, file), path, "active", act);
        if (o["pos"] is JsonNode pos) d.Pos = (Vector3)Convert(ctx.FileOf(pos, file), path, "pos", pos, typeof(Vector3), ctx)(null!)!;
        if (o["rot"] is JsonNode rot) d.Euler = (Vector3)Convert(ctx.FileOf(rot, file), path, "rot", rot, typeof(Vector3), ctx)(null!)!;
        if (o["scale"] is JsonNode sc)
        {
            var sf = ctx.FileOf(sc, file);
            d.Scale = sc is JsonValue sv && sv.GetValueKind() == JsonValueKind.Number
                ? new Vector3((float)Real(sf, path, "scale", sv, ScaleLimits))
                : (Vector3)Convert(sf, path, "scale", sc, typeof(Vector3), ctx, limits: ScaleLimits)(null!)!;
        }
        if (d.Id.Length > 0)
        {
            if (!ctx.Ids.TryAdd(d.Id, data.Objects.Count))
                throw new SceneLoadException(file, path, "id", $"the id \"{localId}\" is used twice (also by {data.Objects[ctx.Ids[d.Id]].Path})");
        }
        int index = data.Objects.Count;
        if (index >= SceneLimits.MaxObjects)
            throw new SceneLoadException(file, path, null, $"the scene has more than {SceneLimits.MaxObjects} objects once its prefabs are placed (a prefab placed many times over?)");
        data.Objects.Add(d);

        if (o["components"] is JsonNode comps)
        {
            if (comps is not JsonArray arr) throw new SceneLoadException(file, path, "components", "expected an array");
            for (int i = 0; i < arr.Count; i++)
            {
                // A prefab's root: its own components are written in the prefab, those added by the placement beside it.
                var cf = prefab != null && i < prefab.Components ? prefab.File : file;
                int shown = prefab != null && i >= prefab.Components ? i - prefab.Components : i;
                if (arr[i] is not JsonObject c) throw new SceneLoadException(cf, path, $"components[{shown}]", "expected an object");
                var typeName = Str(cf, path, $"components[{shown}].type", c["type"]) ?? throw new SceneLoadException(cf, path, $"components[{shown}].type", "expected a component type name");
                var t = ComponentRegistry.Find(typeName) ?? throw new SceneLoadException(cf, path, $"components[{shown}].type", $"unknown component type \"{typeName}\"");
                var cd = new CompDesc { Type = t, Source = c, SourcePath = $"components[{shown}]", File = cf };
                if (prefab != null && prefab.Set.TryGetValue(c, out var set))
                    foreach (var f in set) cd.FieldFiles[f] = file;
                d.Comps.Add(cd);
            }
        }
        if (o["rect"] is JsonNode rect)
        {
            if (rect is not JsonObject ro) throw new SceneLoadException(file, path, "rect", "expected an object");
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
            d.Comps.Insert(0, new CompDesc { Type = typeof(RectTransform), Source = shorthand, SourcePath = "rect", File = prefab is { Rect: true } ? prefab.File : file });
        }
        if (o["children"] is JsonNode ch)
        {
            if (ch is not JsonArray arr) throw new SceneLoadException(file, path, "children", "expected an array");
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
            var cut = s.LastIndexOf('/', s.Length - 2);
            s = cut < 0 ? "" : s[..(cut + 1)];
        }
    }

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
                var field = $"{c.Type.Name}.{k}";
                var file = ctx.FileOf(v, c.FileOf(k));
                if (!ReferenceEquals(file, c.File)) c.FieldFiles[k] = file;
                if (k == "enabled")
                {
                    // A behaviour may start switched off (a camera waiting for its turn).
                    if (!typeof(Behaviour).IsAssignableFrom(c.Type))
                        throw new SceneLoadException(file, d.Path, field, $"{c.Type.Name} is not a behaviour and has no enabled flag");
                    c.Enabled = ReadBool(file, d.Path, field, v);
                    continue;
                }
                if (!members.TryGetValue(k, out var m))
                    throw new SceneLoadException(file, d.Path, field, $"unknown field \"{k}\" of {c.Type.Name}");
                if (v != null) seen.Add(k);
                var conv = Convert(file, d.Path, field, v, FieldTable.TypeOf(m), ctx, d.Scope, data, FieldTable.LimitsOf(m));
                c.Fields.Add((m, conv));
            }
            foreach (var req in FieldTable.Required(c.Type))
                if (!seen.Contains(req))
                    throw new SceneLoadException(c.File, d.Path, $"{c.Type.Name}.{req}", "missing: this field must be set in the scene");
        }
    }

}
