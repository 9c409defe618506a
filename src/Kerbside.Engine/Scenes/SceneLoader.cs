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
internal static class SceneLoader
{
    internal static readonly JsonDocumentOptions DocOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
    };

    /// <summary>An object's scale, each way: shrunk to nothing or blown up, bodies and colliders break.</summary>
    private static readonly FieldLimits ScaleLimits = FieldLimits.Range(0.01, 100);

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

    internal static JsonNode? ReadJson(string fullPath)
    {
        var bytes = ReadBytes(fullPath);
        // An editor's byte-order mark is harmless; the reader would take it for text.
        int start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        var text = new ReadOnlyMemory<byte>(bytes, start, bytes.Length - start);
        if (System.Text.Unicode.Utf8.ToUtf16(text.Span, new char[text.Length], out int good, out _, replaceInvalidSequences: false) != System.Buffers.OperationStatus.Done)
        {
            var (line, col) = LineColumn(bytes, start + good);
            throw SceneLoadException.Syntax(fullPath, line, col, $"the file is not UTF-8 text (byte 0x{bytes[start + good]:X2})");
        }
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text.Span, null, DocOptions);
        }
        catch (JsonException e)
        {
            // The parser reports a repeated key without a position: find it ourselves.
            if (e.LineNumber == null && FindRepeatedKey(bytes, start) is { } dup)
                throw SceneLoadException.Syntax(fullPath, dup.Line, dup.Column, $"the key \"{dup.Key}\" appears twice in one object");
            throw SceneLoadException.Syntax(fullPath, e);
        }
        catch (InvalidOperationException) when (FindBadEscape(bytes, start) is { } bad)
        {
            // Keys are compared as text while parsing, so a bad one may stop the parser itself.
            throw SceneLoadException.Syntax(fullPath, bad.Line, bad.Column, BadEscape);
        }
        if (FindBadEscape(bytes, start) is { } lone)
            throw SceneLoadException.Syntax(fullPath, lone.Line, lone.Column, BadEscape);
        return root;
    }

    private static byte[] ReadBytes(string fullPath)
    {
        if (!File.Exists(fullPath)) throw new SceneLoadException(fullPath, null, null, "file not found");
        try
        {
            // Pipes and devices have no length: never open them, a read could wait or run for ever.
            long length = new FileInfo(fullPath).Length;
            if (length == 0) throw new SceneLoadException(fullPath, null, null, "the file is empty (or not a plain file)");
            if (length > MaxFileBytes)
                throw new SceneLoadException(fullPath, null, null, $"the file is {length} bytes long, more than a scene file may be ({MaxFileBytes})");
            using var f = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            var bytes = new byte[length];
            f.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneLoadException(fullPath, null, null, $"cannot be read: {e.Message}");
        }
    }

    private const string BadEscape = "a \\u escape stands for half a character (a lone surrogate)";

    /// <summary>The largest scene file read: far above any real one, and small enough to parse at once.</summary>
    internal const int MaxFileBytes = 8 << 20;

    private static (long Line, long Column) LineColumn(byte[] utf8, long at)
    {
        long line = 1, lineStart = 0;
        for (long i = 0; i < at; i++)
            if (utf8[i] == (byte)'\n')
            {
                line++;
                lineStart = i + 1;
            }
        return (line, at - lineStart + 1);
    }

    /// <summary>The first string or key whose escapes make no text (a lone surrogate), found before any field reads it.</summary>
    private static (long Line, long Column)? FindBadEscape(byte[] utf8, int start)
    {
        var reader = new Utf8JsonReader(utf8.AsSpan(start), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = DocOptions.MaxDepth });
        while (reader.Read())
        {
            if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName) || !reader.ValueIsEscaped) continue;
            try
            {
                reader.GetString();
            }
            catch (InvalidOperationException)
            {
                return LineColumn(utf8, start + reader.TokenStartIndex);
            }
        }
        return null;
    }

    /// <summary>The first key that appears twice in one object, with its line and column (both from 1).</summary>
    private static (string Key, long Line, long Column)? FindRepeatedKey(byte[] utf8, int start)
    {
        var reader = new Utf8JsonReader(utf8.AsSpan(start), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var open = new Stack<HashSet<string>?>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject: open.Push(new HashSet<string>(StringComparer.Ordinal)); break;
                    case JsonTokenType.StartArray: open.Push(null); break;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray: open.Pop(); break;
                    case JsonTokenType.PropertyName:
                        var key = reader.GetString()!;
                        if (open.Peek()!.Add(key)) break;
                        var (line, column) = LineColumn(utf8, start + reader.TokenStartIndex);
                        return (key, line, column);
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
        }
        return null;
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
        var localId = Str(file, parentPath, "id", o["id"]);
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

    /// <summary>What a prefab's root takes from the prefab's file rather than the placement's.</summary>
    private sealed record PrefabRoot(string File, int Components, bool Rect, Dictionary<JsonObject, HashSet<string>> Set);

    private static void ReadPrefabPlacement(string file, JsonObject o, int parent, string scope, SceneData data, LoadContext ctx)
    {
        var parentPath = parent >= 0 ? data.Objects[parent].Path : null;
        var prefabName = Str(file, parentPath, "prefab", o["prefab"]) ?? throw new SceneLoadException(file, parentPath, "prefab", "expected a prefab name, got null");
        var id = Str(file, parentPath, "id", o["id"]) ?? throw new SceneLoadException(file, parentPath, "id", $"a placement of prefab \"{prefabName}\" needs an id");
        var placedName = Str(file, parentPath, "name", o["name"]) ?? id;
        var placedPath = parentPath == null ? placedName : parentPath + "/" + placedName;
        if (ctx.PrefabDepth >= SceneLimits.MaxPrefabDepth)
            throw new SceneLoadException(file, placedPath, "prefab", $"prefab \"{prefabName}\" nests too deep: prefabs placed {SceneLimits.MaxPrefabDepth} deep at most (a prefab placing itself?)");
        if (!IsPlainName(prefabName, allowFolders: true))
            throw new SceneLoadException(file, placedPath, "prefab", $"\"{prefabName}\" is not a prefab name (letters, digits, _ and - , in folders of prefabs/ at most)");
        var prefabFile = Path.Combine(ctx.ContentDir, "prefabs", prefabName + ".json");
        if (!ctx.Prefabs.TryGetValue(prefabName, out var prefab))
        {
            if (!File.Exists(prefabFile)) throw new SceneLoadException(file, placedPath, "prefab", $"no prefab \"{prefabName}\" (prefabs/{prefabName}.json not found)");
            prefab = ReadJson(prefabFile) as JsonObject ?? throw new SceneLoadException(prefabFile, null, null, "expected a JSON object");
            foreach (var (k, _) in prefab)
                if (k is not ("params" or "root" or "comment")) throw new SceneLoadException(prefabFile, null, k, "unknown key");
            if (prefab["root"] is not JsonObject) throw new SceneLoadException(prefabFile, null, "root", "expected the prefab's root object");
            if (prefab["params"] is not (null or JsonObject)) throw new SceneLoadException(prefabFile, null, "params", "expected an object of parameters and their defaults");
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
            if (withNode is not JsonObject with) throw new SceneLoadException(file, placedPath, "with", "expected an object");
            foreach (var (k, v) in with)
            {
                if (!args.ContainsKey(k) || k == "id") throw new SceneLoadException(file, placedPath, $"with.{k}", $"prefab \"{prefabName}\" has no parameter \"{k}\"");
                var given = v?.DeepClone();
                if (given != null) ctx.Given[given] = ctx.FileOf(v, file);
                args[k] = given;
            }
        }
        var keys = args.Keys.OrderByDescending(k => k.Length).ToList();
        var root = (JsonObject)Substitute(rootTemplate.DeepClone(), args, keys, ctx, prefabFile, placedPath)!;
        root["id"] = id;
        int prefabComponents = (root["components"] as JsonArray)?.Count ?? 0;
        bool rectFromPrefab = root["rect"] != null && o["rect"] == null;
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
                    if (v is not JsonObject rv) throw new SceneLoadException(file, placedPath, "rect", "expected an object");
                    var target = root["rect"] as JsonObject ?? new JsonObject();
                    foreach (var (rk, rval) in rv) target[rk] = rval?.DeepClone();
                    root["rect"] = target;
                    break;
                case "components":
                    if (v is not JsonArray extra) throw new SceneLoadException(file, placedPath, k, "expected an array");
                    var list = root[k] as JsonArray ?? new JsonArray();
                    foreach (var e in extra) list.Add(e?.DeepClone());
                    root[k] = list;
                    break;
                case "children":
                    placedChildren = v as JsonArray ?? throw new SceneLoadException(file, placedPath, k, "expected an array");
                    break;
                default: throw new SceneLoadException(file, placedPath, k, "unknown key");
            }
        }
        var setFields = new Dictionary<JsonObject, HashSet<string>>(ReferenceEqualityComparer.Instance);
        if (o["set"] is JsonNode setNode)
        {
            if (setNode is not JsonObject set) throw new SceneLoadException(file, placedPath, "set", "expected an object");
            var comps = root["components"] as JsonArray ?? new JsonArray();
            foreach (var (k, v) in set)
            {
                var dot = k.IndexOf('.');
                if (dot <= 0) throw new SceneLoadException(file, placedPath, $"set.{k}", "expected \"Component.field\"");
                var type = k[..dot];
                var field = k[(dot + 1)..];
                var comp = comps.OfType<JsonObject>().FirstOrDefault(c => c["type"] is JsonValue tv && tv.TryGetValue<string>(out var tn) && tn == type)
                           ?? throw new SceneLoadException(file, placedPath, $"set.{k}", $"the prefab's root has no {type} component");
                comp[field] = v?.DeepClone();
                if (!setFields.TryGetValue(comp, out var fields)) setFields[comp] = fields = new HashSet<string>(StringComparer.Ordinal);
                fields.Add(field);
            }
            root["components"] = comps;
        }
        ctx.PrefabDepth++;
        try
        {
            // Ids inside the prefab live under the placement's id; the root keeps the placement's own.
            var innerScope = scope + id + "/";
            var rootIndex = data.Objects.Count;
            ReadObject(file, root, parent, scope, data, ctx, new PrefabRoot(prefabFile, prefabComponents, rectFromPrefab, setFields));
            data.Objects[rootIndex].Scope = innerScope;
            if (prefabChildren is JsonArray arr)
                foreach (var c in arr) ReadObject(prefabFile, c, rootIndex, innerScope, data, ctx);
            else if (prefabChildren != null) throw new SceneLoadException(prefabFile, placedPath, "children", "expected an array");
            if (placedChildren != null)
                foreach (var c in placedChildren) ReadObject(file, c?.DeepClone(), rootIndex, innerScope, data, ctx);
        }
        finally
        {
            ctx.PrefabDepth--;
        }
    }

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
    private static JsonNode? Substitute(JsonNode? node, Dictionary<string, JsonNode?> args, List<string> longestFirst, LoadContext ctx, string file, string path)
    {
        // Every value of every placed prefab counts, so parameters handed on and copied many times stop too.
        if (++ctx.Values > SceneLimits.MaxValues)
            throw new SceneLoadException(file, path, null, $"the scene holds more than {SceneLimits.MaxValues} values once its prefabs are placed (a prefab placed many times over?)");
        switch (node)
        {
            // A node put back where it already is counts as given a second parent: replace only what changed.
            case JsonObject o:
                foreach (var key in o.Select(kv => kv.Key).ToList())
                {
                    var n = Substitute(o[key], args, longestFirst, ctx, file, path);
                    if (!ReferenceEquals(n, o[key])) o[key] = n;
                }
                return o;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    var n = Substitute(a[i], args, longestFirst, ctx, file, path);
                    if (!ReferenceEquals(n, a[i])) a[i] = n;
                }
                return a;
            case JsonValue v when v.TryGetValue<string>(out var s) && s.Contains('$'):
                if (s.Length > 1 && s[0] == '$' && args.TryGetValue(s[1..], out var whole))
                {
                    ctx.Values += CountValues(whole);
                    var copy = whole?.DeepClone();
                    if (copy != null && ctx.Given.TryGetValue(whole!, out var from)) ctx.Given[copy] = from;
                    return copy;
                }
                // A string made of the prefab's text and parameters is the prefab's: only a whole value is the placement's.
                foreach (var k in longestFirst)
                {
                    var val = args[k];
                    var text = val is JsonValue jv && jv.TryGetValue<string>(out var str) ? str : val?.ToJsonString() ?? "";
                    s = s.Replace("$" + k, text, StringComparison.Ordinal);
                    // Parameters passed on through prefab after prefab could otherwise grow without end.
                    if (s.Length > SceneLimits.MaxStringLength)
                        throw new SceneLoadException(file, path, null, $"the parameter \"{k}\" makes a string of more than {SceneLimits.MaxStringLength} characters");
                }
                return JsonValue.Create(s);
            default:
                return node;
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

    private static string Describe(JsonNode? v) => v switch
    {
        null => "null",
        JsonObject => "an object",
        JsonArray => "an array",
        JsonValue jv => jv.GetValueKind() switch
        {
            JsonValueKind.String => $"the string {jv.ToJsonString()}",
            JsonValueKind.Number => $"the number {jv.ToJsonString()}",
            JsonValueKind.True or JsonValueKind.False => jv.ToJsonString(),
            _ => jv.ToJsonString(),
        },
        _ => v.ToJsonString(),
    };

    private static SceneLoadException Wrong(string file, string? path, string field, string expected, JsonNode? got) =>
        new(file, path, field, $"expected {expected}, got {Describe(got)}");

    /// <summary>Turns a JSON value into a maker of the field's value; references resolve when the scene is built.</summary>
    private static Func<GameObject[], object?> Convert(string file, string? path, string field, JsonNode? v, Type t, LoadContext ctx,
        string scope = "", SceneData? data = null, FieldLimits? limits = null)
    {
        var lim = limits ?? FieldLimits.None;
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable != null) t = nullable;
        if (v == null)
        {
            if (!t.IsValueType || nullable != null) return _ => null;
            throw Wrong(file, path, field, TypeLabel(t), v);
        }

        if (t == typeof(int))
        {
            int? whole = null;
            if (v is JsonValue jv && jv.GetValueKind() == JsonValueKind.Number && jv.TryGetValue<int>(out var i)) whole = i;
            else if (v is JsonValue jd && jd.GetValueKind() == JsonValueKind.Number && jd.TryGetValue<double>(out var dd) && dd == Math.Floor(dd) && dd is >= int.MinValue and <= int.MaxValue)
                whole = (int)dd;
            if (whole == null) throw Wrong(file, path, field, "a whole number", v);
            if (lim.Given && SceneLimits.Outside(whole.Value, lim.Min, lim.Max) is { } problem) throw new SceneLoadException(file, path, field, problem);
            return Const(whole.Value);
        }
        if (t == typeof(float) || t == typeof(double))
        {
            if (v is JsonValue jv && jv.GetValueKind() == JsonValueKind.Number)
            {
                var x = Real(file, path, field, jv, lim);
                return t == typeof(float) ? Const((float)x) : Const(x);
            }
            throw Wrong(file, path, field, "a number", v);
        }
        if (t == typeof(bool))
        {
            if (v is JsonValue jv && jv.GetValueKind() is JsonValueKind.True or JsonValueKind.False) return Const(jv.GetValue<bool>());
            throw Wrong(file, path, field, "true or false", v);
        }
        if (t == typeof(string))
        {
            if (v is JsonValue jv && jv.TryGetValue<string>(out var s)) return Const(s);
            throw Wrong(file, path, field, "a string", v);
        }
        if (t.IsEnum)
        {
            if (v is JsonValue jv && jv.TryGetValue<string>(out var s))
            {
                if (Enum.GetNames(t).Contains(s, StringComparer.Ordinal)) return Const(Enum.Parse(t, s));
                throw new SceneLoadException(file, path, field, $"\"{s}\" is not one of {string.Join(", ", Enum.GetNames(t))}");
            }
            throw Wrong(file, path, field, $"one of {string.Join(", ", Enum.GetNames(t))}", v);
        }
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion))
        {
            int n = t == typeof(Vector2) ? 2 : t == typeof(Vector4) ? 4 : 3;
            if (v is JsonArray a && a.Count == n && a.All(e => e is JsonValue ev && ev.GetValueKind() == JsonValueKind.Number))
            {
                var f = new float[n];
                for (int i = 0; i < n; i++) f[i] = (float)Real(file, path, $"{field}[{i}]", (JsonValue)a[i]!, lim);
                object val = n switch
                {
                    2 => new Vector2(f[0], f[1]),
                    4 => new Vector4(f[0], f[1], f[2], f[3]),
                    _ when t == typeof(Quaternion) => Transform.Euler(new Vector3(f[0], f[1], f[2])),
                    _ => new Vector3(f[0], f[1], f[2]),
                };
                return Const(val);
            }
            throw Wrong(file, path, field, t == typeof(Quaternion) ? "[x, y, z] angles in degrees" : $"an array of {n} numbers", v);
        }
        if (t == typeof(Color))
        {
            if (v is JsonValue jv && jv.TryGetValue<string>(out var s) && Color.TryParse(s, out var c)) return Const(c);
            throw Wrong(file, path, field, "a colour \"#RRGGBB\" or \"#RRGGBBAA\"", v);
        }
        if (t == typeof(Material))
        {
            if (v is JsonValue jv && jv.TryGetValue<string>(out var s))
            {
                if (!ctx.Materials.Contains(s) && !Material.Exists(s)) throw new SceneLoadException(file, path, field, $"no material named \"{s}\"");
                return _ => Material.Get(s);
            }
            throw Wrong(file, path, field, "a material name", v);
        }
        if (t == typeof(Texture2D)) return AssetRef(file, path, field, v, "texture", Assets.HasTexture, Assets.Texture);
        if (t == typeof(Mesh)) return AssetRef(file, path, field, v, "mesh", Assets.HasMesh, Assets.Mesh);
        if (t == typeof(AudioClip)) return AssetRef(file, path, field, v, "clip", Assets.HasClip, Assets.Clip);

        if (t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
        {
            if (v is not JsonValue jv || !jv.TryGetValue<string>(out var id)) throw Wrong(file, path, field, "an object id", v);
            if (!TryResolve(ctx, scope, id, out var idx)) throw new SceneLoadException(file, path, field, $"no object with id \"{id}\"");
            if (t == typeof(GameObject)) return objs => objs[idx];
            if (t == typeof(Transform)) return objs => objs[idx].Transform;
            var target = data!.Objects[idx];
            if (!target.Comps.Any(c => t.IsAssignableFrom(c.Type)))
                throw new SceneLoadException(file, path, field, $"object \"{id}\" ({target.Path}) has no {t.Name} component");
            var ct = t;
            return objs => objs[idx].GetComponent(ct);
        }
        if (t == typeof(EventList)) return Bindings(file, path, field, v, ctx, scope, data!);

        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var et = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            if (v is not JsonArray a) throw Wrong(file, path, field, "an array", v);
            if (a.Count < lim.MinEntries || a.Count > lim.MaxEntries)
                throw new SceneLoadException(file, path, field, lim.MaxEntries == int.MaxValue
                    ? $"needs at least {lim.MinEntries} entries, has {a.Count}"
                    : $"has {a.Count} entries, expected {lim.MinEntries} to {lim.MaxEntries}");
            var makers = new Func<GameObject[], object?>[a.Count];
            var each = lim with { MinEntries = 0, MaxEntries = int.MaxValue };
            for (int i = 0; i < a.Count; i++) makers[i] = Convert(file, path, $"{field}[{i}]", a[i], et, ctx, scope, data, each);
            var isArray = t.IsArray;
            var listType = t;
            return objs =>
            {
                if (isArray)
                {
                    var arr = Array.CreateInstance(et, makers.Length);
                    for (int i = 0; i < makers.Length; i++) arr.SetValue(makers[i](objs), i);
                    return arr;
                }
                var list = (System.Collections.IList)Activator.CreateInstance(listType)!;
                for (int i = 0; i < makers.Length; i++) list.Add(makers[i](objs));
                return list;
            };
        }

        if ((t.IsClass || t.IsValueType) && !t.IsPrimitive && t.Namespace?.StartsWith("Kerbside", StringComparison.Ordinal) == true &&
            (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null))
        {
            if (v is not JsonObject o) throw Wrong(file, path, field, $"an object ({t.Name})", v);
            var members = FieldTable.For(t);
            var setters = new List<(MemberInfo, Func<GameObject[], object?>)>();
            foreach (var (k, val) in o)
            {
                if (k == "comment") continue;
                if (!members.TryGetValue(k, out var m)) throw new SceneLoadException(file, path, $"{field}.{k}", $"unknown field \"{k}\" of {t.Name}");
                setters.Add((m, Convert(file, path, $"{field}.{k}", val, FieldTable.TypeOf(m), ctx, scope, data, FieldTable.LimitsOf(m))));
            }
            return objs =>
            {
                var inst = Activator.CreateInstance(t)!;
                foreach (var (m, make) in setters) FieldTable.Set(m, inst, make(objs));
                return inst;
            };
        }
        throw new SceneLoadException(file, path, field, $"fields of type {t.Name} cannot be set from a scene file");
    }

    private static Func<GameObject[], object?> Const(object value) => _ => value;

    /// <summary>A JSON number as a real number inside the field's range (too large for a double counts as outside).</summary>
    private static double Real(string file, string? path, string field, JsonValue v, FieldLimits lim)
    {
        if (!v.TryGetValue<double>(out var x) || !double.IsFinite(x))
            throw new SceneLoadException(file, path, field, $"{v.ToJsonString()} is outside the range {SceneLimits.Describe(lim.Min, lim.Max)}");
        if (SceneLimits.Outside(x, lim.Min, lim.Max) is { } problem) throw new SceneLoadException(file, path, field, problem);
        return x;
    }

    private static Func<GameObject[], object?> AssetRef<T>(string file, string? path, string field, JsonNode v, string kind,
        Func<string, bool> has, Func<string, T> get)
    {
        if (v is JsonValue jv && jv.TryGetValue<string>(out var s))
        {
            if (!has(s)) throw new SceneLoadException(file, path, field, $"no {kind} named \"{s}\"");
            return _ => get(s);
        }
        throw Wrong(file, path, field, $"a {kind} name", v);
    }

    private static Func<GameObject[], object?> Bindings(string file, string? path, string field, JsonNode v, LoadContext ctx, string scope, SceneData data)
    {
        if (v is not JsonArray arr) throw Wrong(file, path, field, "an array of calls", v);
        var makers = new List<Func<GameObject[], (Action, string)>>();
        for (int i = 0; i < arr.Count; i++)
        {
            var f = $"{field}[{i}]";
            if (arr[i] is not JsonObject b) throw Wrong(file, path, f, "a call {\"target\", \"call\", \"arg\"}", arr[i]);
            foreach (var (k, _) in b)
                if (k is not ("target" or "call" or "arg" or "comment")) throw new SceneLoadException(file, path, $"{f}.{k}", "unknown key");
            var targetId = Str(file, path, $"{f}.target", b["target"]) ?? throw new SceneLoadException(file, path, $"{f}.target", "expected an object id");
            if (!TryResolve(ctx, scope, targetId, out var idx)) throw new SceneLoadException(file, path, $"{f}.target", $"no object with id \"{targetId}\"");
            var call = Str(file, path, $"{f}.call", b["call"]) ?? throw new SceneLoadException(file, path, $"{f}.call", "expected \"Component.Method\" or \"SetActive\"");
            var argNode = b["arg"];
            var target = data.Objects[idx];
            if (call == "SetActive")
            {
                if (argNode is not JsonValue av || av.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False))
                    throw new SceneLoadException(file, path, $"{f}.arg", "SetActive takes true or false");
                var on = av.GetValue<bool>();
                makers.Add(objs => (() => objs[idx].SetActive(on), $"{target.Path}.SetActive({(on ? "true" : "false")})"));
                continue;
            }
            var dot = call.IndexOf('.');
            if (dot <= 0) throw new SceneLoadException(file, path, $"{f}.call", $"expected \"Component.Method\", got \"{call}\"");
            var typeName = call[..dot];
            var methodName = call[(dot + 1)..];
            var ct = target.Comps.Select(c => c.Type).FirstOrDefault(t => t.Name == typeName)
                     ?? throw new SceneLoadException(file, path, $"{f}.call", $"object \"{targetId}\" ({target.Path}) has no {typeName} component");
            var candidates = ct.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .Where(m => m.Name == methodName && m.ReturnType == typeof(void) && !m.IsGenericMethod).ToList();
            if (candidates.Count == 0) throw new SceneLoadException(file, path, $"{f}.call", $"{typeName} has no public method \"{methodName}\"");
            MethodInfo? chosen = null;
            object? arg = null;
            foreach (var m in candidates)
            {
                var ps = m.GetParameters();
                if (argNode == null && ps.Length == 0) { chosen = m; break; }
                if (argNode != null && ps.Length == 1 && TryArg(argNode, ps[0].ParameterType, out arg)) { chosen = m; break; }
            }
            if (chosen == null)
            {
                var sigs = string.Join(" or ", candidates.Select(m => $"{methodName}({string.Join(", ", m.GetParameters().Select(p => p.ParameterType.Name))})"));
                throw new SceneLoadException(file, path, $"{f}.arg", argNode == null
                    ? $"{typeName}.{sigs} needs an argument"
                    : $"{Describe(argNode)} does not fit {typeName}.{sigs}");
            }
            var method = chosen;
            var a = arg;
            var argText = argNode == null ? "" : argNode.ToJsonString();
            makers.Add(objs =>
            {
                var comp = objs[idx].GetComponent(ct)!;
                return (MakeCall(comp, method, a), $"{target.Path}/{typeName}.{methodName}({argText})");
            });
        }
        return objs =>
        {
            var list = new EventList();
            foreach (var m in makers)
            {
                var (call, text) = m(objs);
                list.Add(call, text);
            }
            return list;
        };
    }

    private static bool TryArg(JsonNode n, Type p, out object? value)
    {
        value = null;
        if (n is not JsonValue v) return false;
        var kind = v.GetValueKind();
        if (p == typeof(int) && kind == JsonValueKind.Number && v.TryGetValue<int>(out var i)) { value = i; return true; }
        if (p == typeof(float) && kind == JsonValueKind.Number && v.TryGetValue<double>(out var x) && Math.Abs(x) <= SceneLimits.DefaultReal) { value = (float)x; return true; }
        if (p == typeof(string) && kind == JsonValueKind.String) { value = v.GetValue<string>(); return true; }
        if (p == typeof(bool) && kind is JsonValueKind.True or JsonValueKind.False) { value = v.GetValue<bool>(); return true; }
        return false;
    }

    /// <summary>A typed delegate per call, so clicking allocates nothing.</summary>
    private static Action MakeCall(Component comp, MethodInfo m, object? arg)
    {
        var ps = m.GetParameters();
        if (ps.Length == 0) return (Action)Delegate.CreateDelegate(typeof(Action), comp, m);
        switch (arg)
        {
            case int i:
                {
                    var d = (Action<int>)Delegate.CreateDelegate(typeof(Action<int>), comp, m);
                    return () => d(i);
                }
            case float f:
                {
                    var d = (Action<float>)Delegate.CreateDelegate(typeof(Action<float>), comp, m);
                    return () => d(f);
                }
            case string s:
                {
                    var d = (Action<string>)Delegate.CreateDelegate(typeof(Action<string>), comp, m);
                    return () => d(s);
                }
            case bool b:
                {
                    var d = (Action<bool>)Delegate.CreateDelegate(typeof(Action<bool>), comp, m);
                    return () => d(b);
                }
            default: throw new InvalidOperationException("unsupported argument");
        }
    }

    private static string TypeLabel(Type t) => t == typeof(int) ? "a whole number" : t == typeof(bool) ? "true or false" : t.Name;
}

/// <summary>The settable public members of a type, and which of its references a scene must set.</summary>
internal static class FieldTable
{
    private static readonly Dictionary<Type, Dictionary<string, MemberInfo>> Members = new();
    private static readonly Dictionary<Type, List<string>> RequiredCache = new();
    private static readonly NullabilityInfoContext Nullability = new();

    public static Dictionary<string, MemberInfo> For(Type t)
    {
        lock (Members)
        {
            if (Members.TryGetValue(t, out var m)) return m;
            m = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (!f.IsInitOnly) m[f.Name] = f;
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                if (p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0 && !m.ContainsKey(p.Name) &&
                    p.DeclaringType != typeof(Component) && p.DeclaringType != typeof(Behaviour))
                    m[p.Name] = p;
            Members[t] = m;
            return m;
        }
    }

    public static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    private static readonly Dictionary<MemberInfo, FieldLimits> LimitsCache = new();

    public static FieldLimits LimitsOf(MemberInfo m)
    {
        lock (LimitsCache)
        {
            if (!LimitsCache.TryGetValue(m, out var l)) LimitsCache[m] = l = FieldLimits.Of(m);
            return l;
        }
    }

    public static void Set(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }

    /// <summary>Reference fields declared non-nullable and left null by the constructor: the scene must set them.</summary>
    public static List<string> Required(Type t)
    {
        lock (RequiredCache)
        {
            if (RequiredCache.TryGetValue(t, out var r)) return r;
            r = new List<string>();
            object? sample = null;
            try { sample = Activator.CreateInstance(t); }
            catch (MissingMethodException) { }
            foreach (var (name, m) in For(t))
            {
                if (m is not FieldInfo f) continue;
                var ft = f.FieldType;
                bool isRef = ft == typeof(GameObject) || ft == typeof(Transform) || typeof(Component).IsAssignableFrom(ft) ||
                             ft == typeof(Material) || ft == typeof(Texture2D) || ft == typeof(Mesh) || ft == typeof(AudioClip);
                if (!isRef) continue;
                lock (Nullability)
                {
                    if (Nullability.Create(f).WriteState != NullabilityState.NotNull) continue;
                }
                if (sample != null && f.GetValue(sample) != null) continue;
                r.Add(name);
            }
            RequiredCache[t] = r;
            return r;
        }
    }
}
