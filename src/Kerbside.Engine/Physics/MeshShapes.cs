using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Kerbside.Engine;

/// <summary>
/// A mesh collider's triangles made ready ahead of its load, on any thread: the physics mesh (each
/// triangle welded to its neighbours, the costly part of a large mesh) for the collider's pose. A
/// collider given it uses it when it is attached with the same arrays at the same pose, and builds its
/// own otherwise, so the world is the same either way. It is read-only once made and can serve any
/// number of loads.
/// </summary>
public sealed class MeshShapes
{
    private MeshShapes(Vector3[] vertices, int[] indices, Matrix4x4 toBody, Vector3 position, Quaternion rotation, TriangleMesh? mesh)
    {
        Position = position;
        Rotation = rotation;
        Vertices = vertices;
        Indices = indices;
        ToBody = toBody;
        Mesh = mesh;
    }

    internal Vector3[] Vertices { get; }
    internal int[] Indices { get; }
    internal Matrix4x4 ToBody { get; }
    internal TriangleMesh? Mesh { get; }

    /// <summary>Where the collider's static body stands: its object's position and turn.</summary>
    internal Vector3 Position { get; }
    internal Quaternion Rotation { get; }

    /// <summary>
    /// The physics mesh of these triangles (object-local vertices, three indices each) on an object
    /// posed as <paramref name="pose"/> is when the collider is attached. Touches nothing but its arguments.
    /// </summary>
    public static MeshShapes For(Transform pose, Vector3[] vertices, int[] indices)
    {
        var toBody = PhysicsWorld.StaticFrame(pose);
        MeshCollider.Check(vertices, indices, pose.GameObject.Path);
        return new MeshShapes(vertices, indices, toBody, pose.Position, pose.Rotation, MeshCollider.BuildMesh(vertices, indices, toBody, pose.GameObject.Path));
    }

    internal bool Fits(Vector3[]? vertices, int[]? indices, in Matrix4x4 toBody) =>
        ReferenceEquals(vertices, Vertices) && ReferenceEquals(indices, Indices) && toBody == ToBody;

    /// <summary>
    /// Puts these meshes' static bodies, and nothing else, in a physics world of their own, made when the
    /// first of them is attached; the scene that attaches it takes that world whole, and what it held
    /// already is made again in it (see <see cref="PhysicsWorld"/>). Every load of the same meshes then
    /// builds the same world, in the same order, whenever and wherever it was made. Meshes already
    /// grouped are left as they are.
    /// </summary>
    public static void OneWorld(params MeshShapes?[] meshes) => Group(meshes, keepReady: false);

    /// <summary>
    /// As <see cref="OneWorld"/>, and the world is made ahead on a worker thread: a load finds it made
    /// instead of sorting tens of thousands of triangles into a tree during the load (or, not made yet,
    /// makes it then itself), and another is made for the next load once that scene has settled.
    /// </summary>
    public static void KeepWorldReady(params MeshShapes?[] meshes) => Group(meshes, keepReady: true);

    private static void Group(MeshShapes?[] meshes, bool keepReady)
    {
        var group = meshes.OfType<MeshShapes>().Where(m => m.Mesh != null).Distinct().ToArray();
        if (group.Length == 0) return;
        var ready = new ReadyWorld(group, keepReady);
        foreach (var m in group)
            if (Interlocked.CompareExchange(ref m._ready, ready, null) != null)
            {
                // Some of them are grouped already: undo, and keep what was there.
                foreach (var back in group) Interlocked.CompareExchange(ref back._ready, null, ready);
                return;
            }
        if (keepReady) ready.Make(TimeSpan.Zero);
    }

    /// <summary>Lets go of the world kept ready for these triangles, if any (freeing its memory).</summary>
    public void DropWorld() => Interlocked.Exchange(ref _ready, null)?.Drop();

    /// <summary>The world of these triangles' group, made ahead or now; null when they are in none.</summary>
    internal ReadyWorld.Made? TakeWorld() => _ready?.Take();

    /// <summary>The world kept ready being made, if one is (tests wait for it).</summary>
    internal Task? WorldMaking => _ready?.Making;

    private ReadyWorld? _ready;

    /// <summary>The world of a group of meshes: made when taken, or kept ready (made ahead, taken, made again after a pause).</summary>
    internal sealed class ReadyWorld(MeshShapes[] meshes, bool keepReady)
    {
        /// <summary>A scene that took a world has its first seconds to itself before the next is made.</summary>
        internal static TimeSpan Pause { get; set; } = TimeSpan.FromSeconds(3);

        /// <summary>A world of the group's bodies; <paramref name="Ahead"/> when a worker made it before it was asked for.</summary>
        internal sealed record Made(World World, Dictionary<MeshShapes, RigidBody> Bodies, bool Ahead);

        private readonly object _gate = new();
        private Task<Made?>? _making;
        private bool _dropped;

        internal Task? Making
        {
            get
            {
                lock (_gate) return _making;
            }
        }

        internal void Make(TimeSpan after)
        {
            lock (_gate)
            {
                if (_dropped) return;
                _making = Task.Run(async () =>
                {
                    if (after > TimeSpan.Zero) await Task.Delay(after).ConfigureAwait(false);
                    return Build(ahead: true);
                });
            }
        }

        private Made? Build(bool ahead)
        {
            lock (_gate)
                if (_dropped) return null;
            World? w = null;
            try
            {
                PhysicsDryRun.Await();
                w = PhysicsWorld.NewWorld();
                var bodies = new Dictionary<MeshShapes, RigidBody>(meshes.Length);
                foreach (var m in meshes)
                {
                    // As the load would make it: posed, then static, then its triangles.
                    var body = w.CreateRigidBody();
                    body.Position = m.Position;
                    body.Orientation = m.Rotation;
                    body.MotionType = MotionType.Static;
                    body.AddShapes(TriangleShape.CreateAllShapes(m.Mesh!), MassInertiaUpdateMode.Preserve);
                    w.DynamicTree.Update(false, Time.FixedDeltaTime);
                    bodies.Add(m, body);
                }
                return new Made(w, bodies, ahead);
            }
            catch (Exception)
            {
                // Ahead-of-time work only: the load builds its own.
                w?.Dispose();
                return null;
            }
        }

        internal Made? Take()
        {
            Made? made = null;
            lock (_gate)
            {
                if (_dropped) return null;
                if (_making is { IsCompletedSuccessfully: true } done)
                {
                    made = done.Result;
                    _making = null;
                }
            }
            // Not made yet (or not kept ready): made here, the same world, so that what the scene does
            // next never depends on how far a worker got.
            made ??= Build(ahead: false);
            if (keepReady)
                lock (_gate)
                    if (_making == null) Make(Pause);
            return made;
        }

        internal void Drop()
        {
            Task<Made?>? making;
            lock (_gate)
            {
                _dropped = true;
                making = _making;
                _making = null;
            }
            making?.ContinueWith(static t => { if (t.IsCompletedSuccessfully) t.Result?.World.Dispose(); }, TaskScheduler.Default);
        }
    }
}
