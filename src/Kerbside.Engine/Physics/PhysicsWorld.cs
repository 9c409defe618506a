using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2;

namespace Kerbside.Engine;

/// <summary>
/// A scene's physics: a Jitter2 world in its deterministic solve mode, stepped single-threaded at a
/// fixed 1/60 s of game time. Each step takes in what code moved, runs the bodies' step handlers,
/// steps the world, records the poses for interpolation, then finds trigger overlaps and delivers
/// their enter and exit events.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    internal World World { get; private set; }

    /// <summary>Static bodies that came with a group's world, waiting for their colliders; null once the unclaimed are dropped.</summary>
    private Dictionary<MeshShapes, RigidBody>? _madeAhead;

    /// <summary>Whether this scene took the world of a group of meshes: one does, at most.</summary>
    private bool _adopted;

    /// <summary>Whether that world was made by a worker before the scene asked for it.</summary>
    private bool _worldMadeAhead;

    private readonly List<Rigidbody> _bodies = new(32);
    private Rigidbody[] _bodySnapshot = new Rigidbody[32];
    private readonly List<Collider> _colliders = new(256);
    private readonly List<Collider> _pending = new(64);
    private readonly List<Collider> _statics = new(256);
    private readonly List<Collider> _triggers = new(64);
    private readonly Stack<int> _freeIds = new(64);
    private int _nextId = 1;
    private readonly Dictionary<RigidBodyShape, Collider> _owners = new(ReferenceEqualityComparer.Instance);
    private readonly Triggers _trig;

    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private RigidBody? _rayIgnore;
    private float _rayLightest;
    private JVector _rayDir;
    private float _rayFacing;
    private bool _rayStaticOnly;
    private bool _disposed;

    /// <summary>
    /// Starts the physics' dry run on a worker thread now, while nothing else uses the physics (the
    /// splash, the menu), so the first level does not wait for it. The first world waits for it to finish.
    /// </summary>
    public static void BeginDryRun() => PhysicsDryRun.Begin();

    public PhysicsWorld()
    {
        PhysicsDryRun.Await();
        World = NewWorld();
        _rayPre = proxy => proxy is RigidBodyShape s && s.RigidBody != _rayIgnore
            && !(s.RigidBody.MotionType == MotionType.Dynamic && s.RigidBody.Mass < _rayLightest)
            && !(_rayStaticOnly && s.RigidBody.MotionType != MotionType.Static);
        // A ray that starts inside a shape does not hit it (Jitter reports those with no normal), nor a face turned too far from it.
        _rayPost = r => r.Normal != JVector.Zero && -JVector.Dot(r.Normal, _rayDir) >= _rayFacing;
        _trig = new Triggers(this);
    }

    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    /// <summary>An empty Jitter world as every scene's starts.</summary>
    internal static World NewWorld() => new()
    {
        SolveMode = SolveMode.Deterministic,
        SubstepCount = 1,
        Gravity = new JVector(Gravity.X, Gravity.Y, Gravity.Z),
    };

    /// <summary>
    /// A static body for a mesh collider's triangles made ahead, posed at <paramref name="pos"/> and
    /// <paramref name="rot"/>, from the world of their group (<see cref="MeshShapes.OneWorld"/>); or null,
    /// and the collider builds its own.
    /// </summary>
    private RigidBody? TakeMadeAhead(MeshCollider mc, Vector3 pos, Quaternion rot, in Matrix4x4 toOwn)
    {
        if (mc.isTrigger || mc.ReadyIfFits(toOwn) is not { } ready || ready.Position != pos || ready.Rotation != rot) return null;
        if (_madeAhead == null)
        {
            // Only while nothing touches anything (as while a scene loads): contacts could not move over.
            if (_adopted || World.RawData.Contacts.Length > 0 || ready.TakeWorld() is not { } made) return null;
            Adopt(made, mc);
            _worldMadeAhead = made.Ahead;
        }
        if (!_madeAhead!.Remove(ready, out var body)) return null;
        body.Tag = mc;
        body.Friction = mc.friction;
        body.Restitution = mc.bounciness;
        mc.TookMadeAhead(body.Shapes.Count, _worldMadeAhead);
        return body;
    }

    /// <summary>
    /// Takes a group's world in place of this one while nothing touches anything. What this one
    /// holds already (the bodies and solid colliders of objects that woke before) is made again in it,
    /// moving as it moved, as if it had come after the world's own bodies. Triggers stand outside the
    /// world and stay as they are.
    /// </summary>
    private void Adopt(MeshShapes.ReadyWorld.Made made, Collider taking)
    {
        _adopted = true;
        var placed = new List<Collider>();
        foreach (var c in _colliders)
            if (c != taking && !c.Pending && (c.Shape != null || c.StaticBody != null)) placed.Add(c);
        // Their trigger pairs stay: the colliders are the same, only their shapes move.
        foreach (var c in placed) TakeOff(c, keepPairs: true);
        var old = World;
        World = made.World;
        _madeAhead = made.Bodies;
        foreach (var rb in _bodies) rb.MoveBody(this);
        old.Dispose();
        foreach (var c in placed)
            if (!TryAttach(c))
            {
                c.Pending = true;
                _pending.Add(c);
            }
    }

    private static readonly Vector3 Skew = Vector3.Normalize(new Vector3(0.58f, 0.2f, 0.79f));

    /// <summary>Bodies in the world, for tests and the benchmark.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Trigger pairs overlapping after the last step.</summary>
    public int TriggerPairCount => _trig.PairCount;

    // ---- registration ----

    internal void AddBody(Rigidbody rb)
    {
        if (_disposed || rb.Body != null) return;
        rb.CreateBody(this);
        _bodies.Add(rb);
        // Colliders already placed in the static world below this object now belong to the body.
        var below = new List<Collider>();
        rb.GameObject.GetComponentsInChildren(below);
        foreach (var c in below)
            if (c.World == this && !c.Pending) ReturnToPending(c);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.Body == null || rb.World != this) return;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Rb != rb) continue;
            // The shapes go with the body; a collider that stays behind finds a new home next step.
            if (c.Shape != null) _owners.Remove(c.Shape);
            c.Shape = null;
            Detach(c);
            if (!c.Pending)
            {
                c.Pending = true;
                _pending.Add(c);
            }
        }
        World.Remove(rb.Body);
        _bodies.Remove(rb);
        rb.ForgetBody();
    }

    internal void AddCollider(Collider c)
    {
        if (_disposed || c.World != null) return;
        c.World = this;
        // Ids name trigger pairs; a freed one is reused (its pairs went with its collider).
        c.Id = _freeIds.Count > 0 ? _freeIds.Pop() : _nextId++;
        _colliders.Add(c);
        // Built now, while the scene loads, unless its body is not there yet.
        if (TryAttach(c)) return;
        c.Pending = true;
        _pending.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this) return;
        if (c.Pending)
        {
            c.Pending = false;
            _pending.Remove(c);
        }
        var lost = TakeOff(c);
        if (lost != null)
        {
            lost.UpdateMassProperties();
            ApplySurface(lost);
        }
        _colliders.Remove(c);
        _freeIds.Push(c.Id);
        c.Id = 0;
        c.World = null;
    }

    /// <summary>A mesh collider's triangles changed: build it again.</summary>
    internal void Rebuild(Collider c)
    {
        if (c.World != this) return;
        ReturnToPending(c);
        if (c.IsActiveAndEnabled && TryAttach(c))
        {
            c.Pending = false;
            _pending.Remove(c);
        }
    }

    /// <summary>The centre of mass moved: the body's shapes are rebuilt about it.</summary>
    internal void ReattachShapes(Rigidbody rb)
    {
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i].Rb == rb) ReturnToPending(_colliders[i]);
    }

    /// <summary>Takes a collider's shape off its body and the collider out of the world; returns the body that lost a shape.</summary>
    private Rigidbody? TakeOff(Collider c, bool keepPairs = false)
    {
        var rb = c.Rb;
        bool hadShape = c.Shape != null && rb?.Body != null;
        if (hadShape)
        {
            rb!.Body!.RemoveShape(c.Shape!, MassInertiaUpdateMode.Preserve);
            _owners.Remove(c.Shape!);
        }
        c.Shape = null;
        Detach(c, keepPairs);
        return hadShape ? rb : null;
    }

    /// <summary>Takes a collider's shape off and queues it, so the next step builds it again where it now belongs.</summary>
    private void ReturnToPending(Collider c)
    {
        TakeOff(c);
        if (!c.Pending)
        {
            c.Pending = true;
            _pending.Add(c);
        }
    }

    /// <summary>Takes a collider out of the world and out of every trigger pair (silently: no exit).</summary>
    private void Detach(Collider c, bool keepPairs = false)
    {
        if (c.StaticBody != null)
        {
            World.Remove(c.StaticBody);
            c.StaticBody = null;
            _statics.Remove(c);
        }
        if (c.TriggerBox != null)
        {
            c.TriggerBox = null;
            _triggers.Remove(c);
        }
        if (!keepPairs) _trig.Forget(c);
        c.Rb = null;
    }

    /// <summary>Attaches colliders added since the last step to their body, or to the static world.</summary>
    internal void Resolve()
    {
        AttachPending();
        DropUnclaimed();
    }

    /// <summary>Bodies made ahead for colliders the scene did not attach: they must not stand in its way.</summary>
    private void DropUnclaimed()
    {
        if (_madeAhead == null) return;
        foreach (var body in _madeAhead.Values) World.Remove(body);
        _madeAhead = null;
    }

    private void AttachPending()
    {
        if (_pending.Count == 0) return;
        int keep = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            if (!c.Pending) continue;
            if (!c.IsActiveAndEnabled)
            {
                c.Pending = false;
                continue;
            }
            if (TryAttach(c)) c.Pending = false;
            else _pending[keep++] = c;
        }
        _pending.RemoveRange(keep, _pending.Count - keep);
    }

    private bool TryAttach(Collider c)
    {
        Rigidbody? rb = null;
        if (c is not MeshCollider)
        {
            rb = c.GameObject.GetComponentInParent<Rigidbody>();
            if (rb != null && rb.Body == null)
            {
                // Its body is created when it wakes; until then the collider waits.
                if (rb.IsAlive && rb.GameObject.ActiveInHierarchy) return false;
                rb = null;
            }
        }
        var ct = c.Transform;
        var world = ct.WorldMatrix;
        if (rb != null)
        {
            // Body frame: the rigidbody's pose, from its centre of mass.
            var rt = rb.Transform;
            var frame = Matrix4x4.CreateFromQuaternion(rt.Rotation) * Matrix4x4.CreateTranslation(rt.Position + Vector3.Transform(rb.centerOfMass, rt.Rotation));
            Matrix4x4.Invert(frame, out var inv);
            var toBody = world * inv;
            c.Rb = rb;
            var box = (BoxCollider)c;
            PlaceBox(box, toBody);
            if (c.isTrigger) AddTrigger(c);
            else
            {
                var shape = new TransformedShape(new BoxShape(c.Size.X, c.Size.Y, c.Size.Z), c.LocalPos, JMatrix.CreateFromQuaternion(c.LocalRot));
                rb.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
                _owners[shape] = c;
                c.Shape = shape;
                rb.UpdateMassProperties();
                ApplySurface(rb);
            }
            return true;
        }

        // Static: posed from its own object (without scale; the scale is baked into the shape).
        var pos = ct.Position;
        var rot = ct.Rotation;
        var toOwn = StaticFrame(ct);
        c.StaticVersion = ct.Version;
        if (c is MeshCollider ahead && TakeMadeAhead(ahead, pos, rot, toOwn) is { } made)
        {
            c.StaticBody = made;
            _statics.Add(c);
            return true;
        }
        if (c is BoxCollider b)
        {
            PlaceBox(b, toOwn);
            if (c.isTrigger)
            {
                AddTrigger(c);
                return true;
            }
        }
        var body = World.CreateRigidBody();
        body.Tag = c;
        body.Position = pos;
        body.Orientation = rot;
        body.Friction = c.friction;
        body.Restitution = c.bounciness;
        // Static last: posing a static body wakes it, and an awake body's shapes are re-boxed every step.
        body.MotionType = MotionType.Static;
        if (c is MeshCollider mc)
        {
            var tris = mc.BuildTriangles(toOwn);
            if (tris == null)
            {
                World.Remove(body);
                return true;
            }
            body.AddShapes(tris, MassInertiaUpdateMode.Preserve);
            // Sort the new triangles into the tree now, while the scene loads, not in the first step.
            World.DynamicTree.Update(false, Time.FixedDeltaTime);
        }
        else
        {
            var shape = new TransformedShape(new BoxShape(c.Size.X, c.Size.Y, c.Size.Z), c.LocalPos, JMatrix.CreateFromQuaternion(c.LocalRot));
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        c.StaticBody = body;
        _statics.Add(c);
        return true;
    }

    /// <summary>From an object's space into its static body's: what is left of its world matrix once its position and rotation are taken out (its scale).</summary>
    internal static Matrix4x4 StaticFrame(Transform ct)
    {
        var own = Matrix4x4.CreateFromQuaternion(ct.Rotation) * Matrix4x4.CreateTranslation(ct.Position);
        Matrix4x4.Invert(own, out var ownInv);
        return ct.WorldMatrix * ownInv;
    }

    /// <summary>A collider's friction or bounciness changed: its body takes the new values for contacts to come.</summary>
    internal void SurfaceChanged(Collider c)
    {
        if (c.World != this) return;
        if (c.StaticBody != null)
        {
            c.StaticBody.Friction = c.friction;
            c.StaticBody.Restitution = c.bounciness;
        }
        else if (c.Rb != null) ApplySurface(c.Rb);
    }

    /// <summary>One body has one surface: the largest friction and bounciness among its solid colliders.</summary>
    internal void ApplySurface(Rigidbody rb)
    {
        if (rb.Body == null) return;
        float friction = -1, bounce = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Rb != rb || c.Shape == null) continue;
            friction = MathF.Max(friction, c.friction);
            bounce = MathF.Max(bounce, c.bounciness);
        }
        rb.Body.Friction = friction < 0 ? Collider.DefaultFriction : friction;
        rb.Body.Restitution = bounce;
    }

    private static void PlaceBox(BoxCollider b, in Matrix4x4 toFrame)
    {
        // The object's scale and its rotation in the frame come out of the matrix (no shear).
        if (!Matrix4x4.Decompose(toFrame, out var scale, out var q, out _)) scale = Vector3.One;
        var dims = Vector3.Abs(b.size * scale);
        if (dims.X <= 1e-4f || dims.Y <= 1e-4f || dims.Z <= 1e-4f)
            throw new InvalidOperationException($"{b.GameObject.Path}: BoxCollider.size must be positive on every axis, got {b.size} (scale {scale})");
        b.Size = dims;
        b.LocalPos = Vector3.Transform(b.center, toFrame);
        b.LocalRot = Quaternion.Normalize(q);
    }

    private void AddTrigger(Collider c)
    {
        c.TriggerBox = new BoxShape(c.Size.X, c.Size.Y, c.Size.Z);
        c.TriggerHalfExtent = c.Size * 0.5f;
        _triggers.Add(c);
    }

    /// <summary>Inertia about the centre of mass of the solid boxes on a body, the mass spread evenly through them.</summary>
    internal Matrix4x4? ComputeInertia(Rigidbody rb, float mass)
    {
        float volume = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Rb == rb && c.Shape != null) volume += c.Size.X * c.Size.Y * c.Size.Z;
        }
        if (volume <= 0) return null;
        var sum = new Matrix4x4();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Rb != rb || c.Shape == null) continue;
            var s = c.Size;
            var m = mass * (s.X * s.Y * s.Z) / volume;
            sum += BoxInertia.About(s, c.LocalRot, c.LocalPos, m);
        }
        sum.M44 = 1;
        return sum;
    }

    // ---- stepping ----

    /// <summary>One fixed step of <paramref name="dt"/> seconds of game time.</summary>
    /// <summary>Pairs of bodies that pass through each other instead of meeting.</summary>
    private readonly List<(Rigidbody a, Rigidbody b)> _passing = new(8);
    private PassingFilter? _passingFilter;

    /// <summary>
    /// Lets two bodies pass through each other (a piece of scenery knocked flying and the bus that
    /// knocked it, say), or meet again. Triggers still see them.
    /// </summary>
    public void PassThrough(Rigidbody a, Rigidbody b, bool pass)
    {
        for (int i = _passing.Count - 1; i >= 0; i--)
            if ((_passing[i].a == a && _passing[i].b == b) || (_passing[i].a == b && _passing[i].b == a)) _passing.RemoveAt(i);
        if (pass) _passing.Add((a, b));
    }

    /// <summary>Skips the shape pairs of bodies told to pass through each other, before they are tested.</summary>
    private sealed class PassingFilter(List<(Rigidbody a, Rigidbody b)> passing) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (passing.Count == 0 || proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            var ra = sa.RigidBody;
            var rb = sb.RigidBody;
            for (int i = 0; i < passing.Count; i++)
            {
                var (a, b) = passing[i];
                if ((a.Body == ra && b.Body == rb) || (a.Body == rb && b.Body == ra)) return false;
            }
            return true;
        }
    }

    internal void Step(float dt)
    {
        if (_disposed) return;
        _passingFilter ??= new PassingFilter(_passing);
        // The world may have been swapped for one made ahead: it takes the filter too.
        if (World.BroadPhaseFilter != _passingFilter) World.BroadPhaseFilter = _passingFilter;
        Resolve();
        int n = Snapshot();
        for (int i = 0; i < n; i++) _bodySnapshot[i].PreStep(dt);
        FollowStatics();
        // A collider attached by a step handler may have brought a world made ahead.
        DropUnclaimed();
        World.Step(dt, false);
        n = Snapshot();
        for (int i = 0; i < n; i++) _bodySnapshot[i].PostStep();
        Array.Clear(_bodySnapshot, 0, n);
        _trig.Update(_triggers);
    }

    private int Snapshot()
    {
        if (_bodySnapshot.Length < _bodies.Count) _bodySnapshot = new Rigidbody[_bodies.Count * 2];
        _bodies.CopyTo(_bodySnapshot);
        return _bodies.Count;
    }

    /// <summary>Static colliders whose objects code has moved take their new pose.</summary>
    private void FollowStatics()
    {
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            var t = c.Transform;
            if (t.Version == c.StaticVersion) continue;
            c.StaticVersion = t.Version;
            c.StaticBody!.Position = t.Position;
            c.StaticBody.Orientation = t.Rotation;
        }
    }

    /// <summary>Shows every body between its last two steps; the frame calls it after the fixed steps.</summary>
    internal void Interpolate(float alpha)
    {
        if (_disposed) return;
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Interpolate(alpha);
    }

    // ---- queries ----

    /// <summary>
    /// The nearest solid collider along a ray, skipping triggers, the body <paramref name="ignore"/> and
    /// any shape the ray starts inside. With <paramref name="facing"/> above 0, only faces that turn at
    /// least that much towards the ray count (the cosine of the angle between the face's normal and the
    /// way back along the ray): a wheel's ray takes the ground, not the side of a wall. A ray exactly
    /// through a mesh edge or vertex can slip between triangles: such a miss is tried once more a tenth
    /// of a millimetre aside. Moving bodies lighter than <paramref name="lighterThan"/> kg are not seen
    /// (a tyre rolls over what it would crush or push aside). With <paramref name="staticOnly"/>, only
    /// what never moves counts (the ground, walls, buildings): a camera keeps clear of those, not of traffic.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, Rigidbody? ignore = null, float facing = 0f, float lighterThan = 0f, bool staticOnly = false)
    {
        hit = default;
        if (_disposed || !(maxDistance > 0)) return false;
        var len = direction.Length();
        if (!(len > 1e-12f)) return false;
        Resolve();
        var dir = direction / len;
        _rayIgnore = ignore?.Body;
        _rayLightest = lighterThan > 0 && float.IsFinite(lighterThan) ? lighterThan : 0f;
        _rayDir = dir;
        _rayFacing = float.IsFinite(facing) ? facing : 0f;
        _rayStaticOnly = staticOnly;
        bool found = Cast(origin, dir, maxDistance, out var proxy, out var normal, out var lambda);
        if (!found)
        {
            // Aside along no grid axis or diagonal, so the second ray does not run down an edge too.
            var skew = MathF.Abs(Vector3.Dot(dir, Skew)) < 0.9f ? Skew : Vector3.UnitX;
            var nudge = Vector3.Normalize(Vector3.Cross(dir, skew)) * 1e-4f;
            found = Cast(origin + nudge, dir, maxDistance, out proxy, out normal, out lambda) ||
                    Cast(origin - nudge, dir, maxDistance, out proxy, out normal, out lambda);
        }
        _rayIgnore = null;
        if (!found || proxy is not RigidBodyShape shape) return false;
        var owner = OwnerOf(shape);
        hit = new RaycastHit
        {
            point = origin + dir * lambda,
            normal = normal,
            distance = lambda,
            collider = owner,
            rigidbody = owner?.attachedRigidbody,
        };
        return true;
    }

    private bool Cast(Vector3 origin, Vector3 dir, float max, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda) =>
        World.DynamicTree.RayCast(origin, dir, max, _rayPre, _rayPost, out proxy, out normal, out lambda);

    internal Collider? OwnerOf(RigidBodyShape s)
    {
        if (s.RigidBody?.Tag is Collider c) return c;
        return _owners.TryGetValue(s, out var o) ? o : null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var rb in _bodies) rb.ForgetBody();
        foreach (var c in _colliders)
        {
            c.World = null;
            c.Rb = null;
            c.Shape = null;
            c.StaticBody = null;
            c.TriggerBox = null;
            c.Pending = false;
        }
        _bodies.Clear();
        _colliders.Clear();
        _pending.Clear();
        _statics.Clear();
        _triggers.Clear();
        _owners.Clear();
        _trig.Clear();
        _madeAhead = null;
        World.Dispose();
    }

    /// <summary>Collects tree proxies without allocating.</summary>
    internal struct ProxySink(List<IDynamicTreeProxy> hits) : ISink<IDynamicTreeProxy>
    {
        public readonly List<IDynamicTreeProxy> Hits = hits;
        public readonly void Add(in IDynamicTreeProxy item) => Hits.Add(item);
    }
}
