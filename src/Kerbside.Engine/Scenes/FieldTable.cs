/*
 * Answers by reflection which members of a type can be set by name, what limits they have and
 * which references must not be left unset. For finds the members, and Required builds on it by
 * testing a fresh instance of the type. Results are kept per type or member for the life of the
 * process, each cache guarded by a lock on itself. TypeOf and Set let callers treat fields and
 * properties alike.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kerbside.Engine;

/// <summary>The settable public members of a type, and which of its references a scene must set.</summary>
internal static class FieldTable
{
    private static readonly Dictionary<Type, Dictionary<string, MemberInfo>> Members = new();
    private static readonly Dictionary<Type, List<string>> RequiredCache = new();
    private static readonly NullabilityInfoContext Nullability = new();

    /// <summary>
    /// Returns the cached dictionary itself, so callers must only read it.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = ComponentRegistry.KeptWhole)]
    public static Dictionary<string, MemberInfo> For(Type t)
    {
        lock (Members)
        {
            if (Members.TryGetValue(t, out var m)) return m;
            m = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (!f.IsInitOnly) m[f.Name] = f;
            // Indexers, properties without a public setter and those declared on Component or
            // Behaviour are left out; a field wins over a property of the same name.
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
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = ComponentRegistry.KeptWhole)]
    public static List<string> Required(Type t)
    {
        // Held while For locks Members and while Nullability is locked; neither of those takes
        // this lock in turn, so the order cannot deadlock.
        lock (RequiredCache)
        {
            if (RequiredCache.TryGetValue(t, out var r)) return r;
            r = new List<string>();
            object? sample = null;
            // Without a parameterless constructor there is no sample, and every non-nullable
            // reference field below counts as required.
            try { sample = Activator.CreateInstance(t); }
            catch (MissingMethodException) { }
            foreach (var (name, m) in For(t))
            {
                if (m is not FieldInfo f) continue;
                var ft = f.FieldType;
                bool isRef = ft == typeof(GameObject) || ft == typeof(Transform) || typeof(Component).IsAssignableFrom(ft) ||
                             ft == typeof(Material) || ft == typeof(Texture2D) || ft == typeof(Mesh) || ft == typeof(AudioClip);
                if (!isRef) continue;
                // NullabilityInfoContext is not thread-safe, so its use is serialized.
                lock (Nullability)
                {
                    if (Nullability.Create(f).WriteState != NullabilityState.NotNull) continue;
                }
                // A value the constructor already supplied serves as the default, so the scene may
                // omit the field.
                if (sample != null && f.GetValue(sample) != null) continue;
                r.Add(name);
            }
            RequiredCache[t] = r;
            return r;
        }
    }
}
