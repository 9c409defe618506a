namespace Kerbside.Engine;

/// <summary>
/// A component that checks its own settings when the scene files are validated, before any frame: a
/// reference the scene must give, a range, a name that must exist. For the check the scene's objects are
/// built into a detached scene: every field is set and every object reference resolved (asset fields
/// such as materials and clips are left unset), but no lifecycle hook has run.
/// </summary>
public interface ISceneCheck
{
    void Check(SceneCheck check);
}

/// <summary>Reports a problem found by a component's check as a load error naming file, object and field.</summary>
public sealed class SceneCheck
{
    private readonly Dictionary<GameObject, ObjDesc> _descs;

    internal SceneCheck(Dictionary<GameObject, ObjDesc> descs) => _descs = descs;

    /// <summary>Stops the load: <paramref name="field"/> of <paramref name="component"/> is wrong.</summary>
    public void Fail(Component component, string field, string problem) => throw Error(component.GameObject, $"{component.GetType().Name}.{field}", problem);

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
                if (c is ISceneCheck sc) sc.Check(check);
    }
}
