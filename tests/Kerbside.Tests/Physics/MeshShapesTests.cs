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

    /// <summary>What a drive over the bumps ended in.</summary>
    private sealed record Drove(Vector3[] Poses, bool Ahead, bool ReadyWorld, int EarlyEnters, bool EarlyKept);

    /// <summary>
    /// Boxes dropped and pushed across the bumps, inside a trigger volume as large as the ground. With
    /// <paramref name="early"/>, one more box is in the world, falling and stepped at another frame rate
    /// (so that what is shown lies between two steps), before the ground comes.
    /// </summary>
    private static Drove Drive(Func<Vector3[], int[], MeshShapes?> ready, Vector3 groundAt, bool early = false)
    {
        var (verts, idx) = Bumps();
        var made = ready(verts, idx);
        var sandbox = new Sandbox();
        Sandbox.Volume("zone", groundAt, new Vector3(400, 60, 400));
        var bodies = new List<Rigidbody>();
        bool kept = true;
        if (early)
        {
            bodies.Add(Sandbox.BoxBody("early", new Vector3(2, 6, 1), new Vector3(2, 1, 3), mass: 300));
            bodies[0].velocity = new Vector3(1, 0, 0.5f);
            sandbox.Frames(3, 1f / 45f);
        }
        var before = early ? (bodies[0].position, bodies[0].rotation, bodies[0].velocity, bodies[0].Transform.Position) : default;
        var ground = new GameObject("terrain");
        ground.Transform.Position = groundAt;
        ground.Transform.Rotation = Transform.Euler(GroundTurn);
        var mc = ground.AddComponent<MeshCollider>();
        mc.SetTriangles(verts, idx, made);
        if (early) kept = before == (bodies[0].position, bodies[0].rotation, bodies[0].velocity, bodies[0].Transform.Position);
        for (int i = 0; i < 4; i++)
            bodies.Add(Sandbox.BoxBody($"box{i}", new Vector3(-10 + i * 6, 3 + i, -4 + i * 2), new Vector3(1.5f, 1, 2.5f), mass: 200));
        for (int f = 0; f < 240; f++)
        {
            for (int i = 0; i < bodies.Count; i++) bodies[i].AddForce(new Vector3(900 + i * 150, 0, 400 - i * 300));
            sandbox.Frames(1);
        }
        var poses = new Vector3[bodies.Count * 2];
        for (int i = 0; i < bodies.Count; i++)
        {
            poses[i * 2] = bodies[i].Transform.Position;
            var q = bodies[i].Transform.Rotation;
            poses[i * 2 + 1] = new Vector3(q.X, q.Y, q.Z);
        }
        made?.DropWorld();
        return new Drove(poses, mc.BuiltAhead, mc.FromReadyWorld, TriggerLog.Lines.Count(l => l.StartsWith("zone: enter early+rb", StringComparison.Ordinal)), kept);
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
        var fresh = Drive((_, _) => null, GroundAt);
        var ahead = Drive((v, i) => Ahead(v, i, GroundAt), GroundAt);
        Assert.False(fresh.Ahead);
        Assert.True(ahead.Ahead, "the ground built its own triangles although the ones made ahead fit");
        Assert.Equal(fresh.Poses, ahead.Poses);
        Assert.True(fresh.Poses[0].Y > -3 && fresh.Poses[0].Y < 3, $"the first box is not on the bumps: {fresh.Poses[0]}");
    }

    [Fact]
    public void Shapes_made_for_another_scale_or_other_arrays_are_not_taken()
    {
        var fresh = Drive((_, _) => null, GroundAt).Poses;
        // The body takes the object's place and turn: made for the ground a metre aside, the triangles still fit.
        var moved = Drive((v, i) => Ahead(v, i, GroundAt + Vector3.UnitX), GroundAt);
        Assert.True(moved.Ahead);
        Assert.Equal(fresh, moved.Poses);
        // Its scale is in the triangles: made for a taller ground, they do not, and the collider builds its own.
        var scaled = Drive((v, i) => Ahead(v, i, GroundAt, scale: 1.5f), GroundAt);
        Assert.False(scaled.Ahead);
        Assert.Equal(fresh, scaled.Poses);
        // Made from equal triangles in other arrays: nothing says they were not changed since.
        var copied = Drive((v, i) => Ahead((Vector3[])v.Clone(), (int[])i.Clone(), GroundAt), GroundAt);
        Assert.False(copied.Ahead);
        Assert.Equal(fresh, copied.Poses);
    }

    /// <summary>Made ahead, with a world kept ready for them, made to the end before the scene loads.</summary>
    private static MeshShapes InReadyWorld(Vector3[] verts, int[] idx, Vector3 at)
    {
        var made = Ahead(verts, idx, at);
        MeshShapes.KeepWorldReady(made);
        made.WorldMaking!.GetAwaiter().GetResult();
        return made;
    }

    /// <summary>Made ahead and put in a world of their own, made when the ground attaches.</summary>
    private static MeshShapes InOwnWorld(Vector3[] verts, int[] idx, Vector3 at)
    {
        var made = Ahead(verts, idx, at);
        MeshShapes.OneWorld(made);
        return made;
    }

    [Fact]
    public void A_world_of_its_own_made_ahead_or_at_the_load_drives_the_same_and_keeps_what_was_there()
    {
        var fresh = Drive((_, _) => null, GroundAt);
        var ready = Drive((v, i) => InReadyWorld(v, i, GroundAt), GroundAt);
        var atLoad = Drive((v, i) => InOwnWorld(v, i, GroundAt), GroundAt);
        Assert.False(fresh.ReadyWorld);
        Assert.True(ready.ReadyWorld, "the ground sorted its triangles in again although a world was kept ready");
        Assert.False(atLoad.ReadyWorld);
        Assert.Equal(fresh.Poses, ready.Poses);
        Assert.Equal(fresh.Poses, atLoad.Poses);
        // A body already in the world when the ground comes moves over with its stepped pose, its motion
        // and its trigger pairs; whether the world was made ahead or now changes nothing.
        var earlyReady = Drive((v, i) => InReadyWorld(v, i, GroundAt), GroundAt, early: true);
        var earlyAtLoad = Drive((v, i) => InOwnWorld(v, i, GroundAt), GroundAt, early: true);
        Assert.True(earlyReady.ReadyWorld);
        Assert.Equal(earlyAtLoad.Poses, earlyReady.Poses);
        Assert.True(earlyReady.EarlyKept && earlyAtLoad.EarlyKept, "the early box's pose or motion changed as it moved into the new world");
        Assert.Equal((1, 1), (earlyReady.EarlyEnters, earlyAtLoad.EarlyEnters));
        Assert.True(earlyReady.Poses[0].Y > -3 && earlyReady.Poses[0].Y < 3, $"the early box is not on the bumps: {earlyReady.Poses[0]}");
        // Made for the ground a metre aside, the world's body stands there: not taken, and the ground builds its own.
        var moved = Drive((v, i) => InReadyWorld(v, i, GroundAt + Vector3.UnitX), GroundAt);
        Assert.True(moved.Ahead);
        Assert.False(moved.ReadyWorld);
        Assert.Equal(fresh.Poses, moved.Poses);
    }

    [Fact]
    public async Task A_taken_world_is_made_again_for_the_next_load_and_what_the_scene_did_not_attach_is_gone()
    {
        var (verts, idx) = Bumps();
        var ground = Ahead(verts, idx, GroundAt);
        // A second mesh in the same world, a wall 30 m off, that no collider of the scene attaches.
        var wall = await Task.Run(() =>
        {
            var pose = new GameObject("wall", new Scene("ahead", -1) { Detached = true }, false);
            pose.Transform.Position = new Vector3(0, 0, 30);
            return MeshShapes.For(pose.Transform, [new(-5, 0, 0), new(5, 0, 0), new(5, 8, 0), new(-5, 8, 0)], [0, 2, 1, 0, 3, 2]);
        });
        var pause = MeshShapes.ReadyWorld.Pause;
        MeshShapes.ReadyWorld.Pause = TimeSpan.Zero;
        try
        {
            MeshShapes.KeepWorldReady(ground, wall);
            for (int load = 0; load < 2; load++)
            {
                await ground.WorldMaking!;
                var sandbox = new Sandbox();
                var go = new GameObject("terrain");
                go.Transform.Position = GroundAt;
                go.Transform.Rotation = Transform.Euler(GroundTurn);
                var mc = go.AddComponent<MeshCollider>();
                mc.SetTriangles(verts, idx, ground);
                Assert.True(mc.FromReadyWorld, $"load {load} did not take a world kept ready");
                sandbox.Frames(1);
                Assert.False(Kerbside.Engine.Physics.Raycast(new Vector3(0, 4, 40), -Vector3.UnitZ, 20, out _), $"load {load}: the wall nobody attached stands in the world");
                Assert.True(Kerbside.Engine.Physics.Raycast(GroundAt + new Vector3(0, 20, 0), -Vector3.UnitY, 40, out _), $"load {load}: the ground is not hit");
            }
        }
        finally
        {
            MeshShapes.ReadyWorld.Pause = pause;
            ground.DropWorld();
        }
        Assert.Null(ground.TakeWorld());
    }

    [Fact]
    public void Unusable_triangles_name_the_object_when_made_ahead()
    {
        var pose = new GameObject("hill", new Scene("ahead", -1) { Detached = true }, false);
        var e = Assert.Throws<ArgumentException>(() => MeshShapes.For(pose.Transform, [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 1, 5]));
        Assert.Contains("hill: MeshCollider index 5 at 2 is outside the 3 vertices", e.Message);
    }
}
