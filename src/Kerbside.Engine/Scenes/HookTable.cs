/*
 * Finds by reflection which hooks a component type overrides and caches the mask per type, so the
 * reflection cost is paid once. The lock covers both lookup and fill, so concurrent callers can't
 * corrupt the dictionary.
 */
namespace Kerbside.Engine;

/// <summary>Which per-frame hooks a component type overrides, so the frame calls only those.</summary>
internal static class HookTable
{
    private static readonly Dictionary<Type, HookFlags> Cache = new();

    public static HookFlags For(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var f)) return f;
            f = HookFlags.None;
            if (Overrides(t, nameof(Component.FixedUpdate))) f |= HookFlags.FixedUpdate;
            if (Overrides(t, nameof(Component.Update))) f |= HookFlags.Update;
            if (Overrides(t, nameof(Component.LateUpdate))) f |= HookFlags.LateUpdate;
            if (Overrides(t, nameof(Component.OnGUI))) f |= HookFlags.OnGUI;
            // Either callback sets the shared bit: a type overriding only OnTriggerExit still gets
            // Trigger.
            if (Overrides(t, nameof(Component.OnTriggerEnter), typeof(Collider)) || Overrides(t, nameof(Component.OnTriggerExit), typeof(Collider)))
                f |= HookFlags.Trigger;
            Cache[t] = f;
            return f;
        }
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = ComponentRegistry.KeptWhole)]
    private static bool Overrides(Type t, string name, params Type[] args)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                  System.Reflection.BindingFlags.NonPublic, args);
        // An override inherited from an intermediate class counts too, because DeclaringType is
        // then that class, not Component or Behaviour.
        return m != null && m.DeclaringType != typeof(Component) && m.DeclaringType != typeof(Behaviour);
    }
}
