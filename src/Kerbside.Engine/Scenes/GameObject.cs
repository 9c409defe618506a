namespace Kerbside.Engine;

/// <summary>
/// A scene object: a name, a tag, an active flag of its own, a place in the hierarchy, a transform and
/// components. It is active in the hierarchy when it and all its parents are active.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf;
    private GameObject? _parent;

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public GameObject(string name) : this(name, SceneManager.ActiveScene, true) { }

    internal GameObject(string name, Scene scene, bool active, GameObject? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        _activeSelf = active;
        Scene = scene;
        if (parent == null)
        {
            scene.AddRoot(this);
            ActiveInHierarchy = active && scene.IsLive;
        }
        else
        {
            _parent = parent;
            parent._children.Add(this);
            scene.MarkStructureChanged();
            ActiveInHierarchy = active && parent.ActiveInHierarchy;
        }
    }

    /// <summary>Creates an object under a parent; it wakes at once if the parent is active in a loaded scene.</summary>
    public static GameObject Create(string name, GameObject? parent, bool active = true)
    {
        var scene = parent?.Scene ?? SceneManager.ActiveScene;
        var go = new GameObject(name, scene, false, parent);
        if (active) go.SetActive(true);
        return go;
    }

    public string Name { get; set; }

    /// <summary>Compared exactly and case-sensitively.</summary>
    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public GameObject? Parent => _parent;
    public IReadOnlyList<GameObject> Children => _children;
    internal List<GameObject> ChildList => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; }
    public bool IsDestroyed { get; private set; }
    internal bool PendingDestroy;

    /// <summary>The names from the root down, joined by '/', for messages.</summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        var parentActive = _parent == null ? Scene.IsLive : _parent.ActiveInHierarchy;
        if (parentActive) Lifecycle.PropagateActive(this, true);
    }

    internal void SetActiveInHierarchy(bool value) => ActiveInHierarchy = value;

    public void SetParent(GameObject? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"{Path} cannot become a child of its own descendant {parent!.Path}");
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        var wasActive = ActiveInHierarchy;
        if (_parent != null) _parent._children.Remove(this);
        else Scene.RemoveRoot(this);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            if (parent.Scene != Scene) MoveToScene(parent.Scene);
        }
        else Scene.AddRoot(this);
        Transform.MarkDirty();
        if (keepWorldPose)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
        }
        Scene.MarkStructureChanged();
        var nowActive = _activeSelf && (parent == null ? Scene.IsLive : parent.ActiveInHierarchy);
        if (nowActive != wasActive) Lifecycle.PropagateActive(this, parent == null ? Scene.IsLive : parent.ActiveInHierarchy);
    }

    internal void MoveToScene(Scene scene)
    {
        Scene.MarkStructureChanged();
        Scene = scene;
        scene.MarkStructureChanged();
        for (int i = 0; i < _children.Count; i++) _children[i].MoveToScene(scene);
    }

    internal void DetachFromParentForDestroy()
    {
        if (_parent != null) _parent._children.Remove(this);
        else Scene.RemoveRoot(this);
        _parent = null;
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"{Name} has been removed");
        c.Attach(this);
        _components.Add(c);
        Scene.MarkStructureChanged();
        if (ActiveInHierarchy) Lifecycle.AwakeAndEnable(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].Destroyed) return _components[i];
        return null;
    }

    /// <summary>The first component of type T on this object or, depth first, below it (inactive ones included).</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i].GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Destroyed) into.Add(t);
        for (int i = 0; i < _children.Count; i++) _children[i].GetComponentsInChildren(into);
    }

    /// <summary>The nearest component of type T on this object or above it.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var g = this; g != null; g = g._parent)
        {
            var c = g.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>A direct child by name, active or not.</summary>
    public GameObject? FindChild(string name)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].Name == name) return _children[i];
        return null;
    }

    /// <summary>Removes the object at the end of the current frame.</summary>
    public static void Destroy(GameObject go) => Lifecycle.QueueDestroy(go);

    /// <summary>Removes the object now.</summary>
    public static void DestroyImmediate(GameObject go) => Lifecycle.DestroyNow(go);

    /// <summary>Moves the object out of its scene so that scene loads keep it.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        var root = go;
        while (root._parent != null) root = root._parent;
        if (root.Scene == SceneManager.Persistent) return;
        root.Scene.RemoveRoot(root);
        root.MoveToScene(SceneManager.Persistent);
        SceneManager.Persistent.AddRoot(root);
    }

    /// <summary>One active object with this tag, the first in scene order, or null.</summary>
    public static GameObject? FindWithTag(string tag) => SceneManager.FindWithTag(tag);

    /// <summary>Every active object with this tag, in scene order.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => SceneManager.FindAllWithTag(tag);

    /// <summary>Every active object with this tag, in scene order, into an array kept when its length is right.</summary>
    public static void FindGameObjectsWithTag(string tag, ref GameObject[] into) => SceneManager.FindAllWithTag(tag, ref into);

    /// <summary>How many objects under this one (itself included) have the tag, active or not.</summary>
    public int CountTagged(string tag)
    {
        int n = string.Equals(Tag, tag, StringComparison.Ordinal) ? 1 : 0;
        for (int i = 0; i < _children.Count; i++) n += _children[i].CountTagged(tag);
        return n;
    }

    /// <summary>One active object with this name, or null.</summary>
    public static GameObject? Find(string name) => SceneManager.FindByName(name);

    public override string ToString() => Path;
}
