/*
 * Checks a JSON value against a field's type and turns it into a maker, a function that yields the
 * value once the scene's objects exist. Convert picks a branch by type and calls itself for list
 * entries and for the fields of nested objects. Mistakes in the JSON are thrown while converting,
 * with their location; the makers run later and receive the built objects, indexed as in
 * data.Objects. The objects' ids and component types must therefore be listed before a reference
 * to them is converted. Bindings does the same for event calls, with TryArg matching the argument
 * and MakeCall binding the delegate.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kerbside.Engine;

/// <summary>Field values: JSON turned into numbers in range, vectors, references, assets, lists and calls.</summary>
internal static partial class SceneLoader
{
    /// <summary>
    /// Strings go through ToJsonString, so an error shows them quoted and escaped, and "3" can be
    /// told from 3.
    /// </summary>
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

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Wrong(...)" and the
    /// compiler knows the path ends there.
    /// </summary>
    private static SceneLoadException Wrong(SceneLocation at, string expected, JsonNode? got) =>
        at.Fail($"expected {expected}, got {Describe(got)}");

    /// <summary>Turns a JSON value into a maker of the field's value; references resolve when the scene is built.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = ComponentRegistry.KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = ComponentRegistry.KeptWhole)]
    private static Func<GameObject[], object?> Convert(SceneLocation at, JsonNode? v, Type t, LoadContext ctx,
        string scope = "", SceneData? data = null, FieldLimits? limits = null)
    {
        var lim = limits ?? FieldLimits.None;
        // An int? is handled as an int from here on; "nullable" only remembers that null is
        // allowed.
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable != null) t = nullable;
        if (v == null)
        {
            // References are the components' to check (a required one says so when the component is read);
            // anything else declared non-nullable, entries of lists included, is used as it is: null stops here.
            bool refuse = lim.NoNull && !IsSceneReference(t);
            // Null passes for int?, for a string without NoNull, and for a GameObject or Material
            // even with NoNull. It is refused for a plain int and for a string marked NoNull.
            if (nullable != null || (!t.IsValueType && !refuse)) return _ => null;
            throw Wrong(at, Expected(t), v);
        }

        if (t == typeof(int))
        {
            // A number written as 3.0 or 1e3 can still be whole, so the double test follows the
            // int one. 2.5 fails the Floor comparison, and 3000000000 fails the range test that
            // keeps the cast from overflowing.
            int? whole = null;
            if (v is JsonValue jv && jv.GetValueKind() == JsonValueKind.Number && jv.TryGetValue<int>(out var i)) whole = i;
            else if (v is JsonValue jd && jd.GetValueKind() == JsonValueKind.Number && jd.TryGetValue<double>(out var dd) && dd == Math.Floor(dd) && dd is >= int.MinValue and <= int.MaxValue)
                whole = (int)dd;
            if (whole == null) throw Wrong(at, "a whole number", v);
            // A whole number is held to a range only when lim.Given is set, whereas Real tests its
            // range every time.
            if (lim.Given && SceneLimits.Outside(whole.Value, lim.Min, lim.Max) is { } problem) throw at.Fail(problem);
            return Const(whole.Value);
        }
        if (t == typeof(float) || t == typeof(double))
        {
            if (v is JsonValue jv && jv.GetValueKind() == JsonValueKind.Number)
            {
                var x = Real(at, jv, lim);
                // The range is tested on the double, before narrowing. The cast matters because
                // Const takes an object: a float field must get a boxed float, not a boxed double.
                return t == typeof(float) ? Const((float)x) : Const(x);
            }
            throw Wrong(at, "a number", v);
        }
        if (t == typeof(bool))
        {
            if (v is JsonValue jv && jv.GetValueKind() is JsonValueKind.True or JsonValueKind.False) return Const(jv.GetValue<bool>());
            throw Wrong(at, "true or false", v);
        }
        if (t == typeof(string))
        {
            if (v is JsonValue jv && jv.TryGetValue<string>(out var s)) return Const(s);
            throw Wrong(at, "a string", v);
        }
        if (t.IsEnum)
        {
            if (v is JsonValue jv && jv.TryGetValue<string>(out var s))
            {
                // Enum.Parse would also take "3" or "A, B"; comparing with the exact names first
                // lets only a single declared name through, case included.
                if (Enum.GetNames(t).Contains(s, StringComparer.Ordinal)) return Const(Enum.Parse(t, s));
                throw at.Fail($"\"{s}\" is not one of {string.Join(", ", Enum.GetNames(t))}");
            }
            throw Wrong(at, $"one of {string.Join(", ", Enum.GetNames(t))}", v);
        }
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion))
        {
            // A Quaternion is written as three angles, so it shares the count 3 with Vector3.
            int n = t == typeof(Vector2) ? 2 : t == typeof(Vector4) ? 4 : 3;
            if (v is JsonArray a && a.Count == n && a.All(e => e is JsonValue ev && ev.GetValueKind() == JsonValueKind.Number))
            {
                var f = new float[n];
                // The limits apply to each number by itself, and an error names its index in the
                // array.
                for (int i = 0; i < n; i++) f[i] = (float)Real(at.Index(i), (JsonValue)a[i]!, lim);
                // Both three-number types reach the "_" arms, so the Quaternion arm has to stand
                // before the plain Vector3 one.
                object val = n switch
                {
                    2 => new Vector2(f[0], f[1]),
                    4 => new Vector4(f[0], f[1], f[2], f[3]),
                    _ when t == typeof(Quaternion) => Transform.Euler(new Vector3(f[0], f[1], f[2])),
                    _ => new Vector3(f[0], f[1], f[2]),
                };
                return Const(val);
            }
            throw Wrong(at, t == typeof(Quaternion) ? "[x, y, z] angles in degrees" : $"an array of {n} numbers", v);
        }
        if (t == typeof(Color))
        {
            if (v is JsonValue jv && jv.TryGetValue<string>(out var s) && Color.TryParse(s, out var c)) return Const(c);
            throw Wrong(at, "a colour \"#RRGGBB\" or \"#RRGGBBAA\"", v);
        }
        if (t == typeof(IconId))
        {
            if (v is JsonValue jv && jv.TryGetValue<string>(out var s))
            {
                if (Icons.TryFind(s, out var icon)) return Const(icon);
                throw at.Fail($"no icon named \"{s}\" (icons: None, {Icons.Names})");
            }
            throw Wrong(at, "an icon name", v);
        }
        if (t == typeof(Material))
        {
            if (v is JsonValue jv && jv.TryGetValue<string>(out var s))
            {
                // A name listed in ctx.Materials passes even if Material.Exists does not know it,
                // so the lookup itself waits until the maker runs.
                if (!ctx.Materials.Contains(s) && !Material.Exists(s)) throw at.Fail($"no material named \"{s}\"");
                return _ => Material.Get(s);
            }
            throw Wrong(at, "a material name", v);
        }
        if (t == typeof(Texture2D)) return AssetRef(at, v, "texture", Assets.HasTexture, Assets.Texture);
        if (t == typeof(Mesh)) return AssetRef(at, v, "mesh", Assets.HasMesh, Assets.Mesh);
        if (t == typeof(AudioClip)) return AssetRef(at, v, "clip", Assets.HasClip, Assets.Clip);

        if (t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
        {
            if (v is not JsonValue jv || !jv.TryGetValue<string>(out var id)) throw Wrong(at, "an object id", v);
            // The id is resolved to an index now, so an unknown one fails with its location; the
            // maker only indexes into objs.
            if (!TryResolve(ctx, scope, id, out var idx)) throw at.Fail($"no object with id \"{id}\"");
            if (t == typeof(GameObject)) return objs => objs[idx];
            if (t == typeof(Transform)) return objs => objs[idx].Transform;
            // No GameObject is there to ask yet, so the check uses the component types listed for
            // the target. IsAssignableFrom lets a field of a base type point at a derived
            // component. "data" may be null for other types, but not here.
            var target = data!.Objects[idx];
            if (!target.Comps.Any(c => t.IsAssignableFrom(c.Type)))
                throw at.Fail($"object \"{id}\" ({target.Path}) has no {t.Name} component");
            var ct = t;
            return objs => objs[idx].GetComponent(ct);
        }
        if (t == typeof(EventList)) return Bindings(at, v, ctx, scope, data!);

        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var et = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            if (v is not JsonArray a) throw Wrong(at, "an array", v);
            // A MaxEntries of int.MaxValue means no upper bound, so the message then speaks of the
            // minimum alone.
            if (a.Count < lim.MinEntries || a.Count > lim.MaxEntries)
                throw at.Fail(lim.MaxEntries == int.MaxValue
                    ? $"needs at least {lim.MinEntries} entries, has {a.Count}"
                    : $"has {a.Count} entries, expected {lim.MinEntries} to {lim.MaxEntries}");
            var makers = new Func<GameObject[], object?>[a.Count];
            var each = lim.Entry;
            // Entries are converted at once, so a bad one is reported with its index; only making
            // the values is put off.
            for (int i = 0; i < a.Count; i++) makers[i] = Convert(at.Index(i), a[i], et, ctx, scope, data, each);
            var isArray = t.IsArray;
            var listType = t;
            // Each call of the maker builds a new array or list, filled in file order.
            return objs =>
            {
                if (isArray)
                {
                    // This takes the array type itself (int[]), not its element type, which is why
                    // listType is passed as it is.
                    var arr = Array.CreateInstanceFromArrayType(listType, makers.Length);
                    for (int i = 0; i < makers.Length; i++) arr.SetValue(makers[i](objs), i);
                    return arr;
                }
                var list = (System.Collections.IList)Activator.CreateInstance(listType)!;
                for (int i = 0; i < makers.Length; i++) list.Add(makers[i](objs));
                return list;
            };
        }

        // Last resort for plain data types of this program: a struct, or a class with a public
        // constructor without parameters. Components, assets and the other special types have
        // returned or thrown further up.
        if ((t.IsClass || t.IsValueType) && !t.IsPrimitive && t.Namespace?.StartsWith("Kerbside", StringComparison.Ordinal) == true &&
            (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null))
        {
            if (v is not JsonObject o) throw Wrong(at, $"an object ({t.Name})", v);
            var members = FieldTable.For(t);
            // Only keys present in the JSON get a setter; other fields keep what
            // Activator.CreateInstance gave them.
            var setters = new List<(MemberInfo, Func<GameObject[], object?>)>();
            foreach (var (k, val) in o)
            {
                if (k == "comment") continue;
                if (!members.TryGetValue(k, out var m)) throw at.Member(k).Fail($"unknown field \"{k}\" of {t.Name}");
                setters.Add((m, Convert(at.Member(k), val, FieldTable.TypeOf(m), ctx, scope, data, FieldTable.LimitsOf(m))));
            }
            return objs =>
            {
                // "inst" is typed as object, so a struct stays in one box, and the setters write
                // to the same box that is returned.
                var inst = Activator.CreateInstance(t)!;
                foreach (var (m, make) in setters) FieldTable.Set(m, inst, make(objs));
                return inst;
            };
        }
        throw at.Fail($"fields of type {t.Name} cannot be set from a scene file");
    }

    /// <summary>
    /// The value is boxed once, and each call of the maker hands out that same box.
    /// </summary>
    private static Func<GameObject[], object?> Const(object value) => _ => value;

    /// <summary>A JSON number as a real number inside the field's range (too large for a double counts as outside).</summary>
    private static double Real(SceneLocation at, JsonValue v, FieldLimits lim)
    {
        // 1e999 is valid JSON but no finite double, so it is reported as outside the range and not
        // as a wrong type.
        if (!v.TryGetValue<double>(out var x) || !double.IsFinite(x))
            throw at.Fail($"{v.ToJsonString()} is outside the range {SceneLimits.Describe(lim.Min, lim.Max)}");
        if (SceneLimits.Outside(x, lim.Min, lim.Max) is { } problem) throw at.Fail(problem);
        return x;
    }

    /// <summary>
    /// Checks the name while loading, where an error can still be placed, and fetches the asset
    /// only when the maker runs.
    /// </summary>
    private static Func<GameObject[], object?> AssetRef<T>(SceneLocation at, JsonNode v, string kind,
        Func<string, bool> has, Func<string, T> get)
    {
        if (v is JsonValue jv && jv.TryGetValue<string>(out var s))
        {
            if (!has(s)) throw at.Fail($"no {kind} named \"{s}\"");
            return _ => get(s);
        }
        throw Wrong(at, $"a {kind} name", v);
    }

    /// <summary>
    /// Turns an array of {"target", "call", "arg"} into an EventList maker. Target, method and
    /// argument are settled here, entry by entry; what remains for the maker is to bind each call
    /// to its built object.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = ComponentRegistry.KeptWhole)]
    private static Func<GameObject[], object?> Bindings(SceneLocation at, JsonNode v, LoadContext ctx, string scope, SceneData data)
    {
        if (v is not JsonArray arr) throw Wrong(at, "an array of calls", v);
        var makers = new List<Func<GameObject[], Action>>();
        for (int i = 0; i < arr.Count; i++)
        {
            var entry = at.Index(i);
            if (arr[i] is not JsonObject b) throw Wrong(entry, "a call {\"target\", \"call\", \"arg\"}", arr[i]);
            foreach (var (k, _) in b)
                if (k is not ("target" or "call" or "arg" or "comment")) throw entry.Member(k).Fail("unknown key");
            var targetId = Str(entry.Member("target"), b["target"]) ?? throw entry.Member("target").Fail("expected an object id");
            if (!TryResolve(ctx, scope, targetId, out var idx)) throw entry.Member("target").Fail($"no object with id \"{targetId}\"");
            var call = Str(entry.Member("call"), b["call"]) ?? throw entry.Member("call").Fail("expected \"Component.Method\" or \"SetActive\"");
            var argNode = b["arg"];
            var target = data.Objects[idx];
            // "SetActive" has no dot because it is called on the GameObject and not on a
            // component, so it is dealt with before the name is split.
            if (call == "SetActive")
            {
                if (argNode is not JsonValue av || av.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False))
                    throw entry.Member("arg").Fail("SetActive takes true or false");
                var on = av.GetValue<bool>();
                // Two steps: the outer lambda runs when the scene is built, the inner one each
                // time the event fires.
                makers.Add(objs => () => objs[idx].SetActive(on));
                continue;
            }
            var dot = call.IndexOf('.');
            // "Door.Open" splits into "Door" and "Open". A call with no dot (-1) or with a leading
            // one (0) names no component.
            if (dot <= 0) throw entry.Member("call").Fail($"expected \"Component.Method\", got \"{call}\"");
            var typeName = call[..dot];
            var methodName = call[(dot + 1)..];
            // The name must equal the component's own type name. A base type's name does not match
            // here, unlike in reference fields.
            var ct = target.Comps.Select(c => c.Type).FirstOrDefault(t => t.Name == typeName)
                     ?? throw entry.Member("call").Fail($"object \"{targetId}\" ({target.Path}) has no {typeName} component");
            // Inherited public methods count as well. Only void, non-generic ones are kept,
            // because MakeCall binds them to Action delegates.
            var candidates = ct.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .Where(m => m.Name == methodName && m.ReturnType == typeof(void) && !m.IsGenericMethod).ToList();
            if (candidates.Count == 0) throw entry.Member("call").Fail($"{typeName} has no public method \"{methodName}\"");
            MethodInfo? chosen = null;
            object? arg = null;
            // The first overload that fits is taken. Without an argument, or with "arg": null,
            // only a method with no parameters fits; otherwise it needs exactly one parameter that
            // TryArg accepts.
            foreach (var m in candidates)
            {
                var ps = m.GetParameters();
                if (argNode == null && ps.Length == 0) { chosen = m; break; }
                if (argNode != null && ps.Length == 1 && TryArg(argNode, ps[0].ParameterType, out arg)) { chosen = m; break; }
            }
            if (chosen == null)
            {
                var sigs = string.Join(" or ", candidates.Select(m => $"{methodName}({string.Join(", ", m.GetParameters().Select(p => p.ParameterType.Name))})"));
                throw entry.Member("arg").Fail(argNode == null
                    ? $"{typeName}.{sigs} needs an argument"
                    : $"{Describe(argNode)} does not fit {typeName}.{sigs}");
            }
            var method = chosen;
            var a = arg;
            // The component was found among the target's listed types above, so GetComponent is
            // expected to return it here.
            makers.Add(objs => MakeCall(objs[idx].GetComponent(ct)!, method, a));
        }
        // Each run makes a new EventList, with the calls in the order of the file.
        return objs =>
        {
            var list = new EventList();
            foreach (var m in makers) list.Add(m(objs));
            return list;
        };
    }

    /// <summary>
    /// Fits a JSON value to one parameter type and boxes it as exactly that type, since MakeCall
    /// picks its delegate by the boxed type. A type added here needs a case there too. Objects,
    /// arrays and other parameter types give false, which sends Bindings to the next overload.
    /// </summary>
    private static bool TryArg(JsonNode n, Type p, out object? value)
    {
        value = null;
        if (n is not JsonValue v) return false;
        var kind = v.GetValueKind();
        // Stricter than Convert: there is no second try through double for an int.
        if (p == typeof(int) && kind == JsonValueKind.Number && v.TryGetValue<int>(out var i)) { value = i; return true; }
        // The bound is tested on the double, before the cast; 5 fits a float parameter as well as
        // an int one.
        if (p == typeof(float) && kind == JsonValueKind.Number && v.TryGetValue<double>(out var x) && Math.Abs(x) <= SceneLimits.DefaultReal) { value = (float)x; return true; }
        if (p == typeof(string) && kind == JsonValueKind.String) { value = v.GetValue<string>(); return true; }
        if (p == typeof(bool) && kind is JsonValueKind.True or JsonValueKind.False) { value = v.GetValue<bool>(); return true; }
        return false;
    }

    /// <summary>A typed delegate per call, so clicking allocates nothing.</summary>
    private static Action MakeCall(Component comp, MethodInfo m, object? arg)
    {
        // Expects a method and argument that Bindings has matched: void, with no parameter or with
        // one of the argument's type. CreateDelegate throws if the signature differs.
        var ps = m.GetParameters();
        if (ps.Length == 0) return (Action)Delegate.CreateDelegate(typeof(Action), comp, m);
        switch (arg)
        {
            // The value is unboxed once and kept by the lambda, so firing the event needs neither
            // reflection nor boxing.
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
            // Reached when a parameter is expected but the argument is null or of a type not
            // listed above.
            default: throw new InvalidOperationException("unsupported argument");
        }
    }

    /// <summary>Whether a value of this type can hold a scene reference, in itself, its entries or its fields.</summary>
    internal static bool HoldsReferences(Type t) => HoldsReferences(t, new HashSet<Type>());

    /// <summary>
    /// Walks through nullables, arrays, lists and fields, and stops at the first type that can hold
    /// a reference.
    /// </summary>
    private static bool HoldsReferences(Type t, HashSet<Type> seen)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (IsSceneReference(t) || t == typeof(EventList)) return true;
        // A type met before adds nothing: it was already searched, or its search is still under
        // way further up, and a hit would have ended the walk. This also ends recursion, as for a
        // class with a list of its own type.
        if (!seen.Add(t)) return false;
        if (t.IsArray) return HoldsReferences(t.GetElementType()!, seen);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return HoldsReferences(t.GetGenericArguments()[0], seen);
        if (t.IsPrimitive || t.IsEnum || t == typeof(string)) return false;
        // Uses the same field table as Convert, so the fields searched are those a scene file can
        // set.
        foreach (var m in FieldTable.For(t).Values)
            if (HoldsReferences(FieldTable.TypeOf(m), seen)) return true;
        return false;
    }

    /// <summary>
    /// Includes materials and assets, not just scene objects; for these types Convert lets null
    /// through despite NoNull. EventList is left out, so HoldsReferences tests for it separately.
    /// </summary>
    private static bool IsSceneReference(Type t) =>
        t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) ||
        t == typeof(Material) || t == typeof(Texture2D) || t == typeof(Mesh) || t == typeof(AudioClip);

    /// <summary>
    /// Words the error for a null where a value is required. Order matters: the object-id types
    /// must come before the IsSceneReference arm, which would otherwise call a GameObject "a
    /// gameobject name".
    /// </summary>
    private static string Expected(Type t) =>
        t == typeof(int) ? "a whole number" : t == typeof(bool) ? "true or false" : t == typeof(float) || t == typeof(double) ? "a number" :
        t == typeof(string) ? "a string" : t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) ? "an array" :
        t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) ? "an object id" : t == typeof(IconId) ? "an icon name" :
        IsSceneReference(t) ? $"a {t.Name.ToLowerInvariant()} name" : t.IsEnum ? $"one of {string.Join(", ", Enum.GetNames(t))}" : $"an object ({t.Name})";
}
