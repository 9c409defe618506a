namespace Kerbside.Engine;

/// <summary>Reports a problem found by a component's check as a load error naming file, object and field.</summary>
public sealed class SceneCheck
{
    private readonly Dictionary<GameObject, ObjDesc> _descs;

    internal SceneCheck(Dictionary<GameObject, ObjDesc> descs) => _descs = descs;

    /// <summary>Stops the load: <paramref name="field"/> of <paramref name="component"/> is wrong.</summary>
    public void Fail(Component component, string field, string problem) => throw Error(component, field, problem);

    /// <summary>The load error for a field of a component, against the file the field is written in.</summary>
    public SceneLoadException Error(Component component, string field, string problem)
    {
        var go = component.GameObject;
        var name = field.Length == 0 ? component.GetType().Name : $"{component.GetType().Name}.{field}";
        if (!_descs.TryGetValue(go, out var d)) return Error(go, name, problem);
        int i = IndexOf(go, component);
        var file = i >= 0 && i < d.Comps.Count && d.Comps[i].Type == component.GetType() ? d.Comps[i].FileOf(field) : d.File;
        return new SceneLoadException(file, d.Path, name, problem);
    }

    private static int IndexOf(GameObject go, Component c)
    {
        var all = go.Components;
        for (int i = 0; i < all.Count; i++)
            if (ReferenceEquals(all[i], c)) return i;
        return -1;
    }

    /// <summary>The load error for a field of an object of the checked scene.</summary>
    public SceneLoadException Error(GameObject obj, string? field, string problem) =>
        _descs.TryGetValue(obj, out var d)
            ? new SceneLoadException(d.File, d.Path, field, problem)
            : new SceneLoadException("(made by code)", obj.Path, field, problem);

    /// <summary>Where an object was read from, for messages that name a second object.</summary>
    public string Where(GameObject obj) => _descs.TryGetValue(obj, out var d) ? d.Path : obj.Path;

    internal static void Run(SceneData data)
    {
        bool any = false;
        foreach (var d in data.Objects)
            foreach (var c in d.Comps)
                any |= typeof(ISceneCheck).IsAssignableFrom(c.Type);
        if (!any) return;
        var scene = new Scene(data.Name + " (check)", -1) { Detached = true };
        var objs = SceneBuilder.Instantiate(data, scene, forCheck: true);
        var descs = new Dictionary<GameObject, ObjDesc>(objs.Length);
        for (int i = 0; i < objs.Length; i++) descs[objs[i]] = data.Objects[i];
        var check = new SceneCheck(descs);
        foreach (var go in objs)
            foreach (var c in go.Components)
                if (c is ISceneCheck sc)
                {
                    try
                    {
                        sc.Check(check);
                    }
                    catch (Exception e) when (e is not SceneLoadException)
                    {
                        // A check that trips over values it did not expect still names the object, not a stack.
                        throw check.Error(c, "", $"its settings could not be checked: {e.GetType().Name}: {e.Message}");
                    }
                }
    }
}
