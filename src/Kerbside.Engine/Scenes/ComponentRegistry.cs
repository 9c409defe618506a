using System.Reflection;

namespace Kerbside.Engine;

/// <summary>Component types by the name scene files use: the class name.</summary>
public static class ComponentRegistry
{
    private static readonly Dictionary<string, Type> Types = new(StringComparer.Ordinal);

    static ComponentRegistry() => RegisterAssembly(typeof(Component).Assembly);

    /// <summary>Adds every concrete component class with a parameterless constructor.</summary>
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

    public static Type? Find(string name)
    {
        lock (Types) return Types.TryGetValue(name, out var t) ? t : null;
    }
}
