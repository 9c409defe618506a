using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kerbside.Engine;

/// <summary>Component types by the name scene files use: the class name.</summary>
public static class ComponentRegistry
{
    private static readonly Dictionary<string, Type> Types = new(StringComparer.Ordinal);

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
}
