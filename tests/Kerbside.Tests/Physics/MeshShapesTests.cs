using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Tests.Physics;

/// <summary>Triangles made ready on another thread before the load give the same world as triangles built at the load.</summary>
public sealed class MeshShapesTests
{
    private static (Vector3[] verts, int[] idx) Bumps() =>
        Sandbox.GridTriangles(80, 40, static (x, z) => MathF.Sin(x * 0.3f) * 0.6f + MathF.Cos(z * 0.2f) * 0.4f);

    private static readonly Vector3 GroundAt = new(3, -1, 2);
    private static readonly Vector3 GroundTurn = new(0, 30, 0);

    /// <summary>Boxes dropped and pushed across the bumps; the poses they end in, and whether the ground took the triangles made ahead.</summary>
    private static (Vector3[] poses, bool ahead) Drive(Func<Vector3[], int[], MeshShapes?> ready, Vector3 groundAt)
    {
        var (verts, idx) = Bumps();
        var made = ready(verts, idx);
        var sandbox = new Sandbox();
        var ground = new GameObject("terrain");
        ground.Transform.Position = groundAt;
        ground.Transform.Rotation = Transform.Euler(GroundTurn);
        var mc = ground.AddComponent<MeshCollider>();
        mc.SetTriangles(verts, idx, made);
        var bodies = new Rigidbody[4];
        for (int i = 0; i < bodies.Length; i++)
            bodies[i] = Sandbox.BoxBody($"box{i}", new Vector3(-10 + i * 6, 3 + i, -4 + i * 2), new Vector3(1.5f, 1, 2.5f), mass: 200);
        for (int f = 0; f < 240; f++)
        {
            for (int i = 0; i < bodies.Length; i++) bodies[i].AddForce(new Vector3(900 + i * 150, 0, 400 - i * 300));
            sandbox.Frames(1);
        }
        var poses = new Vector3[bodies.Length * 2];
        for (int i = 0; i < bodies.Length; i++)
        {
            poses[i * 2] = bodies[i].Transform.Position;
            var q = bodies[i].Transform.Rotation;
            poses[i * 2 + 1] = new Vector3(q.X, q.Y, q.Z);
        }
        return (poses, mc.BuiltAhead);
    }

    /// <summary>Made on a worker thread from a copy posed like the collider's object, in a scene that is not live.</summary>
    private static MeshShapes Ahead(Vector3[] verts, int[] idx, Vector3 at, float scale = 1) => Task.Run(() =>
    {
        var pose = new GameObject("terrain", new Scene("ahead", -1) { Detached = true }, false);
        pose.Transform.Position = at;
        pose.Transform.LocalScale = new Vector3(1, scale, 1);
        pose.Transform.Rotation = Transform.Euler(GroundTurn);
        return MeshShapes.For(pose.Transform, verts, idx);
    }).GetAwaiter().GetResult();

    [Fact]
    public void Shapes_made_ahead_on_a_worker_make_the_same_world_as_shapes_built_at_the_load()
    {
        var (fresh, freshAhead) = Drive((_, _) => null, GroundAt);
        var (ahead, used) = Drive((v, i) => Ahead(v, i, GroundAt), GroundAt);
        Assert.False(freshAhead);
        Assert.True(used, "the ground built its own triangles although the ones made ahead fit");
        Assert.Equal(fresh, ahead);
        Assert.True(fresh[0].Y > -3 && fresh[0].Y < 3, $"the first box is not on the bumps: {fresh[0]}");
    }

    [Fact]
    public void Shapes_made_for_another_scale_or_other_arrays_are_not_taken()
    {
        var (fresh, _) = Drive((_, _) => null, GroundAt);
        // The body takes the object's place and turn: made for the ground a metre aside, the triangles still fit.
        var (moved, usedMoved) = Drive((v, i) => Ahead(v, i, GroundAt + Vector3.UnitX), GroundAt);
        Assert.True(usedMoved);
        Assert.Equal(fresh, moved);
        // Its scale is in the triangles: made for a taller ground, they do not, and the collider builds its own.
        var (scaled, usedScaled) = Drive((v, i) => Ahead(v, i, GroundAt, scale: 1.5f), GroundAt);
        Assert.False(usedScaled);
        Assert.Equal(fresh, scaled);
        // Made from equal triangles in other arrays: nothing says they were not changed since.
        var (copied, usedCopy) = Drive((v, i) => Ahead((Vector3[])v.Clone(), (int[])i.Clone(), GroundAt), GroundAt);
        Assert.False(usedCopy);
        Assert.Equal(fresh, copied);
    }

    [Fact]
    public void Unusable_triangles_name_the_object_when_made_ahead()
    {
        var pose = new GameObject("hill", new Scene("ahead", -1) { Detached = true }, false);
        var e = Assert.Throws<ArgumentException>(() => MeshShapes.For(pose.Transform, [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 1, 5]));
        Assert.Contains("hill: MeshCollider index 5 at 2 is outside the 3 vertices", e.Message);
    }
}
