using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Kerbside.Engine;

/// <summary>
/// A collision shape on an object. It belongs to the nearest <see cref="Rigidbody"/> on its object or
/// above it, or, with none, to the static world. A trigger never pushes: it reports the colliders that
/// enter and leave it to the components of both objects, after the physics step. Changing its shape or
/// trigger flag builds it again (and forgets its trigger pairs, which then enter afresh).
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;

    /// <summary>Reports overlaps instead of colliding.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.Rebuild(this);
        }
    }

    /// <summary>
    /// A trigger that reports bodies only: other trigger volumes neither see it nor are seen by it (a
    /// vehicle's own damage volume should not set off the stops and zones its body already enters).
    /// </summary>
    public bool bodiesOnly;

    /// <summary>A body no trigger volume sees: loose debris should not set off what waits for someone to arrive.</summary>
    public bool unseenByTriggers;

    private float _friction = DefaultFriction;
    private float _bounciness;

    public const float DefaultFriction = 0.6f;

    /// <summary>
    /// How much the surface resists sliding: 0 is ice. Where two solids touch, the larger of their two
    /// values holds, and the colliders of one body share the largest among them; a contact already
    /// touching keeps the value it started with.
    /// </summary>
    public float friction
    {
        get => _friction;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(friction), $"{Where}: friction must be 0 or more, got {value}");
            if (_friction == value) return;
            _friction = value;
            World?.SurfaceChanged(this);
        }
    }

    /// <summary>0 (a dead stop, the default) to 1: how much of the speed into a contact comes back out of it. Combined as <see cref="friction"/> is.</summary>
    public float bounciness
    {
        get => _bounciness;
        set
        {
            if (!(value >= 0 && value <= 1)) throw new ArgumentOutOfRangeException(nameof(bounciness), $"{Where}: bounciness must be between 0 and 1, got {value}");
            if (_bounciness == value) return;
            _bounciness = value;
            World?.SurfaceChanged(this);
        }
    }

    private protected string Where => IsAlive ? GameObject.Path : GetType().Name;

    /// <summary>The body this collider moves with, or null for a static one.</summary>
    public Rigidbody? attachedRigidbody => Rb;

    internal int Id;
    internal PhysicsWorld? World;
    internal bool Pending;

    /// <summary>The rigidbody this collider is attached to, if any.</summary>
    internal Rigidbody? Rb;

    /// <summary>Its own static body, when it has no rigidbody (solid colliders only).</summary>
    internal RigidBody? StaticBody;

    /// <summary>The shape on the rigidbody's body (solid colliders on a rigidbody only).</summary>
    internal RigidBodyShape? Shape;

    /// <summary>Triggers stay outside the world: a box posed each step from its body or its object.</summary>
    internal BoxShape? TriggerBox;

    /// <summary>Box edge lengths after scale (boxes only).</summary>
    internal Vector3 Size;

    /// <summary>Box centre and rotation in the frame it is attached to: the body's (from its centre of mass) or its own object's.</summary>
    internal Vector3 LocalPos;
    internal Quaternion LocalRot = Quaternion.Identity;

    /// <summary>The transform version the static body was last posed from.</summary>
    internal int StaticVersion = int.MinValue;

    /// <summary>World pose of a trigger box in the last step.</summary>
    internal Vector3 TriggerPos;
    internal Quaternion TriggerRot = Quaternion.Identity;
    internal Vector3 TriggerHalfExtent;

    protected internal sealed override void OnEnable() => GameObject.Scene.Physics.AddCollider(this);

    protected internal sealed override void OnDisable() => World?.RemoveCollider(this);

    protected internal sealed override void OnDestroy() => World?.RemoveCollider(this);

    /// <summary>Whether the collider takes part now (alive, active, enabled).</summary>
    internal bool Live => World != null && IsActiveAndEnabled;
}
