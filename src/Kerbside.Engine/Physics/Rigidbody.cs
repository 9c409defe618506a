using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kerbside.Engine;

/// <summary>
/// A physics body on an object: dynamic (moved by forces, gravity and contacts) or kinematic (moved
/// only by code). Colliders on this object and below it, up to the next body, give it its shape.
/// <para>
/// The body is stepped at a fixed rate; every frame the object shows the pose interpolated between
/// the last two steps, while <see cref="position"/>, <see cref="rotation"/> and the velocities read
/// the stepped pose. Moving the object's transform from code teleports a dynamic body; a kinematic
/// body follows such moves by velocity, so it pushes what it meets instead of jumping into it.
/// </para>
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>A transform move longer than this is a teleport even for a kinematic body.</summary>
    private const float FollowLimit = 5f;

    private float _mass = 1f;
    private bool _kinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private Vector3 _centerOfMass;
    private Vector3 _inertiaOverride;

    internal RigidBody? Body;

    /// <summary>The physics world the body lives in, or null while it has none (inactive or removed).</summary>
    public PhysicsWorld? World { get; private set; }

    // Poses of the object's origin (not of the centre of mass) after the last two steps.
    private Vector3 _prevPos, _currPos;
    private Quaternion _prevRot = Quaternion.Identity, _currRot = Quaternion.Identity;
    private int _syncedVersion = int.MinValue;
    private Vector3 _shownPos = new(float.NaN);
    private Quaternion _shownRot;
    private bool _drivenByTransform;
    private bool _followStep;

    private Vector3 _kinematicVelocity, _kinematicAngular;
    private Vector3 _force;
    private bool _hasMove;
    private Vector3 _movePos;
    private Quaternion _moveRot;

    private Matrix4x4 _inverseInertiaLocal = Matrix4x4.Identity;

    /// <summary>Kilograms. Inertia follows from the solid box colliders, as if the mass filled them evenly.</summary>
    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(mass), $"{Where}: mass must be a positive number, got {value}");
            _mass = value;
            UpdateMassProperties();
        }
    }

    /// <summary>
    /// Moved by code only. Switching on stops the body where it is (its velocities become zero);
    /// switching off hands it back to physics and wakes it.
    /// </summary>
    public bool isKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            _force = Vector3.Zero;
            _kinematicVelocity = _kinematicAngular = Vector3.Zero;
            if (Body == null) return;
            if (value)
            {
                Body.MotionType = MotionType.Kinematic;
                Body.Velocity = JVector.Zero;
                Body.AngularVelocity = JVector.Zero;
                // Stand still on screen too: no more interpolating towards the last step.
                _prevPos = _currPos;
                _prevRot = _currRot;
            }
            else
            {
                Body.MotionType = MotionType.Dynamic;
                UpdateMassProperties();
                Body.SetActivationState(true);
                SeedGravity();
            }
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body == null) return;
            Body.AffectedByGravity = value;
            if (value) SeedGravity();
            else Body.Data.DeltaVelocity = JVector.Zero;
        }
    }

    /// <summary>Linear drag per second (0 = none): the velocity loses this share of itself each second.</summary>
    public float drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(0, value);
            ApplyDamping();
        }
    }

    /// <summary>Angular drag per second.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0, value);
            ApplyDamping();
        }
    }

    /// <summary>The centre of mass in the object's local space (metres from its origin).</summary>
    public Vector3 centerOfMass
    {
        get => _centerOfMass;
        set
        {
            if (_centerOfMass == value) return;
            var pos = position;
            var rot = rotation;
            _centerOfMass = value;
            if (Body == null) return;
            Body.Position = pos + Vector3.Transform(value, rot);
            World?.ReattachShapes(this);
            UpdateMassProperties();
        }
    }

    /// <summary>Principal moments of inertia about the centre of mass (kg·m²); zero computes them from the colliders.</summary>
    public Vector3 inertiaTensor
    {
        get => _inertiaOverride;
        set
        {
            _inertiaOverride = value;
            UpdateMassProperties();
        }
    }

    /// <summary>Shows the pose between the last two steps each frame (smooth motion at any frame rate).</summary>
    public bool interpolation { get; set; } = true;

    /// <summary>The object's origin in the stepped pose.</summary>
    public Vector3 position
    {
        get
        {
            if (Body == null) return Transform.Position;
            var rot = (Quaternion)Body.Orientation;
            return (Vector3)Body.Position - Vector3.Transform(_centerOfMass, rot);
        }
        set => Teleport(value, rotation);
    }

    public Quaternion rotation
    {
        get => Body == null ? Transform.Rotation : Body.Orientation;
        set => Teleport(position, value);
    }

    /// <summary>The centre of mass in world space, in the stepped pose.</summary>
    public Vector3 worldCenterOfMass => Body == null ? Transform.TransformPoint(_centerOfMass) : Body.Position;

    public Vector3 velocity
    {
        get => Body == null ? Vector3.Zero : Body.Velocity;
        set
        {
            if (_kinematic) _kinematicVelocity = value;
            if (Body == null) return;
            Body.Velocity = value;
            Body.SetActivationState(true);
        }
    }

    /// <summary>Radians per second about world axes.</summary>
    public Vector3 angularVelocity
    {
        get => Body == null ? Vector3.Zero : Body.AngularVelocity;
        set
        {
            if (_kinematic) _kinematicAngular = value;
            if (Body == null) return;
            Body.AngularVelocity = value;
            Body.SetActivationState(true);
        }
    }

    public bool IsSleeping => Body != null && !Body.IsActive;

    /// <summary>Runs in every physics step just before the world is stepped, after the object's own moves are taken in.</summary>
    public event Action? BeforeStep;

    /// <summary>A force in newtons through the centre of mass for the next step.</summary>
    public void AddForce(Vector3 force) => _force += force;

    /// <summary>Changes the velocity at once by an impulse (N·s) at a world point. Dynamic bodies only.</summary>
    public void ApplyImpulse(Vector3 impulse, Vector3 point)
    {
        if (Body == null || _kinematic) return;
        JVector j = impulse, p = point;
        Body.ApplyImpulse(j, p);
    }

    /// <summary>Changes the velocity at once by an impulse (N·s) through the centre of mass.</summary>
    public void ApplyImpulse(Vector3 impulse)
    {
        if (Body == null || _kinematic) return;
        JVector j = impulse;
        Body.ApplyImpulse(j);
    }

    /// <summary>The velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 point)
    {
        if (Body == null) return Vector3.Zero;
        return (Vector3)Body.Velocity + Vector3.Cross(Body.AngularVelocity, point - (Vector3)Body.Position);
    }

    /// <summary>
    /// The mass that an impulse at a world point along a direction meets: how much a push there
    /// changes the velocity of that point along that direction.
    /// </summary>
    public float GetEffectiveMass(Vector3 point, Vector3 direction)
    {
        if (Body == null || _kinematic) return float.PositiveInfinity;
        var r = point - (Vector3)Body.Position;
        var rxn = Vector3.Cross(r, direction);
        var rot = Matrix4x4.CreateFromQuaternion(Body.Orientation);
        var local = Vector3.TransformNormal(rxn, Matrix4x4.Transpose(rot));
        var w = Vector3.Dot(local, Vector3.TransformNormal(local, _inverseInertiaLocal));
        return 1f / (1f / _mass + w);
    }

    /// <summary>Moves a kinematic body to a pose over the next step (by velocity, so it pushes); teleports a dynamic one.</summary>
    public void MovePosition(Vector3 target)
    {
        _hasMove = true;
        _movePos = target;
        _moveRot = rotation;
    }

    private string Where => IsAlive ? GameObject.Path : "Rigidbody";

    protected internal override void OnEnable() => GameObject.Scene.Physics.AddBody(this);

    protected internal override void OnDisable() => World?.RemoveBody(this);

    protected internal override void OnDestroy() => World?.RemoveBody(this);

    /// <summary>Creates the physics body at the object's pose.</summary>
    internal void CreateBody(PhysicsWorld world)
    {
        World = world;
        var t = Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        _syncedVersion = t.Version;
        var b = world.World.CreateRigidBody();
        b.Tag = this;
        b.Orientation = rot;
        b.Position = pos + Vector3.Transform(_centerOfMass, rot);
        b.MotionType = _kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = _useGravity;
        b.Friction = Collider.DefaultFriction;
        Body = b;
        ApplyDamping();
        UpdateMassProperties();
        b.SetActivationState(true);
        SeedGravity();
        _prevPos = _currPos = pos;
        _prevRot = _currRot = rot;
    }

    /// <summary>
    /// Makes the body again in the world's new Jitter world, as it stands and moves in the old one: its
    /// stepped pose and motion, the step's gravity already added, and the two poses it is shown between.
    /// </summary>
    internal void MoveBody(PhysicsWorld world)
    {
        var was = Body!;
        var (prevPos, currPos, prevRot, currRot, synced) = (_prevPos, _currPos, _prevRot, _currRot, _syncedVersion);
        CreateBody(world);
        var b = Body!;
        b.Orientation = was.Orientation;
        b.Position = was.Position;
        b.Velocity = was.Velocity;
        b.AngularVelocity = was.AngularVelocity;
        b.Data.DeltaVelocity = was.Data.DeltaVelocity;
        b.Data.DeltaAngularVelocity = was.Data.DeltaAngularVelocity;
        (_prevPos, _currPos, _prevRot, _currRot, _syncedVersion) = (prevPos, currPos, prevRot, currRot, synced);
    }

    /// <summary>Forgets the body after the world removed it; it is never touched again.</summary>
    internal void ForgetBody()
    {
        Body = null;
        World = null;
        _force = Vector3.Zero;
        _hasMove = _followStep = _drivenByTransform = false;
    }

    /// <summary>
    /// Jitter adds gravity from a velocity change worked out at the end of the step before; a body new to
    /// the world (or just let go) has none yet and would float for its first step. Give it that step's share.
    /// </summary>
    private void SeedGravity()
    {
        if (Body == null || _kinematic || !_useGravity) return;
        Body.Data.DeltaVelocity = (JVector)(PhysicsWorld.Gravity * Time.FixedDeltaTime);
    }

    private void ApplyDamping()
    {
        if (Body == null) return;
        Body.Damping = (MathF.Min(1, _drag * Time.FixedDeltaTime), MathF.Min(1, _angularDrag * Time.FixedDeltaTime));
    }

    /// <summary>Mass, and inertia about the centre of mass from the solid boxes attached (uniform density).</summary>
    internal void UpdateMassProperties()
    {
        Vector3 diag;
        Matrix4x4 inertia;
        if (_inertiaOverride.X > 0 && _inertiaOverride.Y > 0 && _inertiaOverride.Z > 0)
        {
            diag = _inertiaOverride;
            inertia = Diagonal(diag);
        }
        else inertia = World?.ComputeInertia(this, _mass) ?? Diagonal(new Vector3(0.1f * _mass));
        if (!Matrix4x4.Invert(inertia, out _inverseInertiaLocal)) _inverseInertiaLocal = Diagonal(new Vector3(1f / (0.1f * _mass)));
        _inverseInertiaLocal.M44 = 1;
        ApplyMassToBody(inertia);
    }

    private void ApplyMassToBody(Matrix4x4 inertia)
    {
        if (Body == null || _kinematic) return;
        var j = new JSymmetricMatrix(inertia.M11, inertia.M12, inertia.M13, inertia.M22, inertia.M23, inertia.M33);
        Body.SetMassInertia(j, _mass, false);
    }

    internal static Matrix4x4 Diagonal(Vector3 d) => new(d.X, 0, 0, 0, 0, d.Y, 0, 0, 0, 0, d.Z, 0, 0, 0, 0, 1);

    private void Teleport(Vector3 pos, Quaternion rot)
    {
        rot = Quaternion.Normalize(rot);
        var t = Transform;
        t.SetPositionAndRotation(pos, rot);
        _ = t.WorldMatrix;
        _syncedVersion = t.Version;
        if (Body == null) return;
        Body.Orientation = rot;
        Body.Position = pos + Vector3.Transform(_centerOfMass, rot);
        Body.SetActivationState(true);
        _prevPos = _currPos = pos;
        _prevRot = _currRot = rot;
    }

    /// <summary>Takes in moves made by code since the last step, runs the step handlers, then applies the forces gathered.</summary>
    internal void PreStep(float dt)
    {
        if (Body == null) return;
        var t = Transform;
        if (t.Version != _syncedVersion)
        {
            var pos = t.Position;
            var rot = t.Rotation;
            _syncedVersion = t.Version;
            if (_kinematic && Vector3.DistanceSquared(pos, _currPos) < FollowLimit * FollowLimit)
            {
                FollowTo(pos, rot, dt);
                _drivenByTransform = true;
            }
            else
            {
                Teleport(pos, rot);
                _drivenByTransform = false;
            }
        }
        else _drivenByTransform = false;

        if (_hasMove)
        {
            _hasMove = false;
            if (_kinematic) FollowTo(_movePos, _moveRot, dt);
            else Teleport(_movePos, _moveRot);
        }

        BeforeStep?.Invoke();
        if (Body == null) return; // a handler removed it

        if (!_kinematic && _force != Vector3.Zero)
        {
            JVector j = _force * dt;
            Body.ApplyImpulse(j);
            Body.SetActivationState(true);
        }
        _force = Vector3.Zero;
    }

    /// <summary>Sets the velocities that carry a kinematic body to a pose in one step.</summary>
    private void FollowTo(Vector3 pos, Quaternion rot, float dt)
    {
        var b = Body!;
        var com = pos + Vector3.Transform(_centerOfMass, rot);
        b.Velocity = (com - (Vector3)b.Position) / dt;
        var cur = (Quaternion)b.Orientation;
        var dq = Quaternion.Normalize(rot * Quaternion.Conjugate(cur));
        if (dq.W < 0) dq = -dq;
        var s = MathF.Sqrt(MathF.Max(0, 1 - dq.W * dq.W));
        var w = s < 1e-7f ? Vector3.Zero : new Vector3(dq.X, dq.Y, dq.Z) / s * (2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f)) / dt);
        b.AngularVelocity = w;
        b.SetActivationState(true);
        _followStep = true;
    }

    internal void PostStep()
    {
        if (Body == null) return;
        _prevPos = _currPos;
        _prevRot = _currRot;
        _currRot = Body.Orientation;
        _currPos = (Vector3)Body.Position - Vector3.Transform(_centerOfMass, _currRot);
        if (_followStep)
        {
            // A one-step move: afterwards the body keeps the velocity code gave it, if any.
            _followStep = false;
            Body.Velocity = _kinematicVelocity;
            Body.AngularVelocity = _kinematicAngular;
        }
    }

    /// <summary>Shows the pose between the last two steps, unless code has moved the object since.</summary>
    internal void Interpolate(float alpha)
    {
        if (Body == null || _drivenByTransform) return;
        var t = Transform;
        if (t.Version != _syncedVersion) return;
        Vector3 pos;
        Quaternion rot;
        if (interpolation)
        {
            pos = Vector3.Lerp(_prevPos, _currPos, alpha);
            rot = Quaternion.Slerp(_prevRot, _currRot, alpha);
        }
        else
        {
            pos = _currPos;
            rot = _currRot;
        }
        // A body at rest keeps its object untouched, so nothing downstream sees a move.
        if (pos == _shownPos && rot == _shownRot) return;
        _shownPos = pos;
        _shownRot = rot;
        t.SetPositionAndRotation(pos, rot);
        _ = t.WorldMatrix;
        _syncedVersion = t.Version;
    }
}
