namespace Kerbside.Engine;

/// <summary>
/// Something attached to a scene object. Hooks run in this order over a component's life:
/// <c>Awake</c> (once, when its object is first active in a loaded scene, or at once when added to an
/// active object), <c>OnEnable</c>, <c>Start</c> (once, before its first <c>Update</c>), then each frame
/// <c>FixedUpdate</c> (per physics step), <c>Update</c>, <c>LateUpdate</c> and <c>OnGUI</c>; trigger hooks
/// after the physics step that saw the overlap change; <c>OnDisable</c> when it or its object goes
/// inactive; <c>OnDestroy</c> when removed. Only behaviours are enabled or disabled; plain components
/// follow their object.
/// <para>
/// A component's statics live as long as the process; like every process-wide state they join
/// <see cref="ProcessState"/> where they are declared, so that each new host starts them fresh.
/// </para>
/// <para>
/// Scene fields: every public instance field and public settable property is bound from scene files
/// by its exact, case-sensitive name. A name the game's scene data already uses keeps its spelling and
/// case however odd (<c>Mode1_Selection</c>, <c>LevelTime</c>, <c>mycar</c>); a field new to the code is
/// lowerCamelCase (<c>steerRampSeconds</c>, <c>fadedAlpha</c>). State that code sets and a scene must not
/// is a property without a public setter, or private.
/// </para>
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => GameObject.Transform;

    internal bool Awoken;
    internal bool Started;
    internal bool InPendingStart;
    internal bool Destroyed;
    internal HookFlags Hooks;

    internal CompDesc? Desc;

    /// <summary>
    /// The component as its scene file writes it (a placement's "set" fields merged in), as JSON text;
    /// null for a component made in code. Two components with the same text were given the same fields,
    /// so work derived from the fields alone can be kept between loads under it.
    /// </summary>
    public string? SceneText => Desc?.Source.ToJsonString();

    /// <summary>False once the component or its object has been removed.</summary>
    public bool IsAlive => !Destroyed && _gameObject != null && !_gameObject.IsDestroyed;

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        Hooks = HookTable.For(GetType());
    }

    /// <summary>True when this component takes part in the frame: alive, its object active and, for a behaviour, enabled.</summary>
    public bool IsActiveAndEnabled => IsAlive && GameObject.ActiveInHierarchy && (this is not Behaviour b || b.Enabled);

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Runs a timed sequence owned by this component. Its first step runs at once, up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator<object?> routine) => Coroutines.Start(this, routine);

    /// <summary>
    /// A timed sequence made now (at load, say) and run later by <see cref="StartCoroutine(Coroutine)"/>,
    /// so starting it makes nothing. It runs once.
    /// </summary>
    public Coroutine PrepareCoroutine(IEnumerator<object?> routine) => new(this, routine);

    /// <summary>Runs a sequence made by <see cref="PrepareCoroutine"/>; its first step runs at once.</summary>
    public Coroutine StartCoroutine(Coroutine prepared)
    {
        if (prepared.Owner != this) throw new InvalidOperationException($"{this}: the sequence was prepared by {prepared.Owner}");
        return Coroutines.Start(prepared);
    }

    public override string ToString() => _gameObject == null ? GetType().Name : $"{_gameObject.Path} ({GetType().Name})";
}
