namespace Kerbside.Engine;

/// <summary>A loaded scene: its root objects in creation order, and its physics world once something needs one.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private PhysicsWorld? _physics;

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Index in the build list, or -1 for a scene outside it.</summary>
    public int BuildIndex { get; }

    internal List<GameObject> RootList => _roots;

    /// <summary>False while a load builds the scene: objects created then wake up together when it goes live.</summary>
    public bool IsLive { get; internal set; }

    /// <summary>Built only to be checked: it never goes live and touches nothing global.</summary>
    internal bool Detached { get; init; }

    public PhysicsWorld Physics => _physics ??= new PhysicsWorld();
    internal PhysicsWorld? PhysicsIfAny => _physics;

    internal void AddRoot(GameObject go)
    {
        _roots.Add(go);
        MarkStructureChanged();
    }

    internal void RemoveRoot(GameObject go)
    {
        _roots.Remove(go);
        MarkStructureChanged();
    }

    internal void MarkStructureChanged()
    {
        if (Detached) return;
        SceneManager.StructureChanged();
    }

    internal void DisposePhysics()
    {
        _physics?.Dispose();
        _physics = null;
    }

    public override string ToString() => Name;
}
