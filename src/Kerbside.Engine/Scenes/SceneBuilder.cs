namespace Kerbside.Engine;

/// <summary>Builds a checked scene's objects fresh into a scene that is not yet live.</summary>
internal static class SceneBuilder
{
    /// <summary>
    /// Builds the objects and sets their fields. For a check (<paramref name="forCheck"/>) nothing
    /// global is touched: no material is defined and asset fields are left unset, so it may run on a
    /// thread of its own.
    /// </summary>
    public static GameObject[] Instantiate(SceneData data, Scene scene, bool forCheck = false)
    {
        if (!forCheck)
            foreach (var (name, setup) in data.Materials) Material.Define(name, setup);
        var objs = new GameObject[data.Objects.Count];
        for (int i = 0; i < objs.Length; i++)
        {
            var d = data.Objects[i];
            var parent = d.Parent >= 0 ? objs[d.Parent] : null;
            var go = new GameObject(d.Name, scene, d.Active, parent) { Tag = d.Tag };
            go.Transform.LocalPosition = d.Pos;
            go.Transform.LocalRotation = Transform.Euler(d.Euler);
            go.Transform.LocalScale = d.Scale;
            foreach (var c in d.Comps)
            {
                var comp = (Component)Activator.CreateInstance(c.Type)!;
                if (!c.Enabled) ((Behaviour)comp).Enabled = false;
                comp.Desc = c;
                go.AddComponent(comp);
            }
            objs[i] = go;
        }
        for (int i = 0; i < objs.Length; i++)
        {
            var d = data.Objects[i];
            var comps = objs[i].Components;
            for (int j = 0; j < d.Comps.Count; j++)
            {
                var comp = comps[j];
                foreach (var (member, make) in d.Comps[j].Fields)
                {
                    if (forCheck && IsAsset(FieldTable.TypeOf(member))) continue;
                    try
                    {
                        FieldTable.Set(member, comp, make(objs));
                    }
                    catch (Exception e) when (e is ArgumentException or InvalidCastException or System.Reflection.TargetInvocationException)
                    {
                        var inner = e is System.Reflection.TargetInvocationException t ? t.InnerException ?? e : e;
                        throw new SceneLoadException(d.Comps[j].FileOf(member.Name), d.Path, $"{d.Comps[j].Type.Name}.{member.Name}", inner.Message);
                    }
                }
            }
        }
        return objs;
    }

    private static bool IsAsset(Type t)
    {
        if (t.IsArray) t = t.GetElementType()!;
        else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) t = t.GetGenericArguments()[0];
        return t == typeof(Material) || t == typeof(Texture2D) || t == typeof(Mesh) || t == typeof(AudioClip);
    }
}
