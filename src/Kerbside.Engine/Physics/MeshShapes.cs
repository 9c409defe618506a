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
    private MeshShapes(Vector3[] vertices, int[] indices, Matrix4x4 toBody, TriangleMesh? mesh)
    {
        Vertices = vertices;
        Indices = indices;
        ToBody = toBody;
        Mesh = mesh;
    }

    internal Vector3[] Vertices { get; }
    internal int[] Indices { get; }
    internal Matrix4x4 ToBody { get; }
    internal TriangleMesh? Mesh { get; }

    /// <summary>
    /// The physics mesh of these triangles (object-local vertices, three indices each) on an object
    /// posed as <paramref name="pose"/> is when the collider is attached. Touches nothing but its arguments.
    /// </summary>
    public static MeshShapes For(Transform pose, Vector3[] vertices, int[] indices)
    {
        var toBody = PhysicsWorld.StaticFrame(pose);
        MeshCollider.Check(vertices, indices, pose.GameObject.Path);
        return new MeshShapes(vertices, indices, toBody, MeshCollider.BuildMesh(vertices, indices, toBody, pose.GameObject.Path));
    }

    internal bool Fits(Vector3[]? vertices, int[]? indices, in Matrix4x4 toBody) =>
        ReferenceEquals(vertices, Vertices) && ReferenceEquals(indices, Indices) && toBody == ToBody;

    /// <summary>
    /// Adds these triangles to a throwaway world, as a load does: the first load of a process then runs
    /// code already compiled for speed instead of waiting for it.
    /// </summary>
    public void DryRun()
    {
        if (Mesh == null) return;
        PhysicsDryRun.Await();
        using var w = new World { SolveMode = SolveMode.Deterministic, SubstepCount = 1 };
        var body = w.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.AddShapes(TriangleShape.CreateAllShapes(Mesh), MassInertiaUpdateMode.Preserve);
        w.DynamicTree.Update(false, Time.FixedDeltaTime);
    }
}
