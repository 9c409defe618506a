using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kerbside.Engine;

/// <summary>
/// Component types by the name scene files use: the class name. The registry also puts process-wide
/// state back to a fresh start whenever a host is created (see <see cref="Component"/>).
/// </summary>
public static class ComponentRegistry
{
    private static readonly Dictionary<string, Type> Types = new(StringComparer.Ordinal);
    private static readonly List<Assembly> Assemblies = new();
    private static readonly List<Action> Resets = new();

    /// <summary>
    /// Why reflection over component types holds in a build that trims unused code: scene files name
    /// the types and their members, so such a build keeps the assemblies that hold components whole.
    /// </summary>
    internal const string KeptWhole = "component assemblies are kept whole by the trimmed build";

    static ComponentRegistry() => RegisterAssembly(typeof(Component).Assembly);

    /// <summary>Adds every concrete component class with a parameterless constructor.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptWhole)]
    public static void RegisterAssembly(Assembly asm)
    {
        lock (Types)
        {
            if (!Assemblies.Contains(asm)) Assemblies.Add(asm);
            foreach (var t in asm.GetTypes())
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null) continue;
                if (Types.TryGetValue(t.Name, out var existing) && existing != t)
                    throw new InvalidOperationException($"two component types are named {t.Name}: {existing.FullName} and {t.FullName}");
                Types[t.Name] = t;
            }
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2068", Justification = KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = KeptWhole)]
    [return: DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)]
    public static Type? Find(string name)
    {
        lock (Types) return Types.TryGetValue(name, out var t) ? t : null;
    }

    /// <summary>
    /// Registers how a type that is no component (a service, a settings object) puts its process-wide
    /// state back to a fresh start; types register from their static constructor.
    /// </summary>
    public static void OnHostReset(Action reset)
    {
        lock (Resets) Resets.Add(reset);
    }

    /// <summary>
    /// Called by every new host, after the engine has reset its own state: every static field and
    /// settable static property of every component type in a registered assembly back to 0, null or
    /// false, then every reset registered with <see cref="OnHostReset"/>, in the order they came.
    /// Read-only statics (tables, caches) are left alone. The engine's own component types are left
    /// to the engine, which resets them by name to the values a fresh process has.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptWhole)]
    internal static void ResetProcessState()
    {
        Assembly[] assemblies;
        lock (Types) assemblies = Assemblies.ToArray();
        foreach (var asm in assemblies)
        {
            if (asm == typeof(Component).Assembly) continue;
            foreach (var t in asm.GetTypes())
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsGenericTypeDefinition) continue;
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<')) continue;
                    f.SetValue(null, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
                }
                foreach (var p in t.GetProperties(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (p.SetMethod == null || p.GetIndexParameters().Length > 0) continue;
                    p.SetValue(null, p.PropertyType.IsValueType ? Activator.CreateInstance(p.PropertyType) : null);
                }
            }
        }
        Action[] resets;
        lock (Resets) resets = Resets.ToArray();
        foreach (var r in resets) r();
    }
}
