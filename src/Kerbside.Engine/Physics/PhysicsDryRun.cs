using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kerbside.Engine;

/// <summary>
/// A throwaway world stepped once per process through every path the game uses, so that the code is
/// compiled before the first real world steps.
/// </summary>
internal static class PhysicsDryRun
{
    private static bool _ran;
    private static Task? _running;
    private static readonly object Gate = new();

    /// <summary>Starts the dry run on a worker thread, unless it has begun or is done.</summary>
    internal static void Begin()
    {
        lock (Gate)
        {
            if (_ran || _running != null) return;
            _running = Task.Run(Run);
        }
    }

    /// <summary>Waits for a dry run already going, or does it now if none has begun.</summary>
    internal static void Await()
    {
        Task? running;
        lock (Gate) running = _running;
        if (running != null) running.GetAwaiter().GetResult();
        else Run();
    }

    /// <summary>
    /// The first steps of a process run through code not yet compiled and would stall a frame by a
    /// quarter of a second: the first world of a process runs a small scene through every path first
    /// (contacts on a triangle mesh, a kinematic body, a trigger query, ray casts), while the level loads.
    /// </summary>
    private static void Run()
    {
        lock (Gate)
        {
            if (_ran) return;
            _ran = true;
        }
        using var w = new World { SolveMode = SolveMode.Deterministic, SubstepCount = 1 };
        var ground = w.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        var tris = new JTriangle[8];
        for (int i = 0; i < 4; i++)
        {
            float x0 = -20 + i * 10, x1 = x0 + 10;
            tris[i * 2] = new JTriangle(new JVector(x0, 0, -20), new JVector(x0, 0, 20), new JVector(x1, 0, -20));
            tris[i * 2 + 1] = new JTriangle(new JVector(x1, 0, -20), new JVector(x0, 0, 20), new JVector(x1, 0, 20));
        }
        ground.AddShapes(TriangleShape.CreateAllShapes(new TriangleMesh(tris, true)), MassInertiaUpdateMode.Preserve);
        var box = w.CreateRigidBody();
        box.AddShape(new TransformedShape(new BoxShape(2, 1, 4), new JVector(0, 0.2f, 0), JMatrix.Identity), MassInertiaUpdateMode.Preserve);
        box.SetMassInertia(JSymmetricMatrix.CreateScale(1, 1, 1), 1, false);
        box.Position = new JVector(0.3f, 1.5f, 0.1f);
        var car = w.CreateRigidBody();
        car.AddShape(new BoxShape(1), MassInertiaUpdateMode.Preserve);
        car.MotionType = MotionType.Kinematic;
        car.Position = new JVector(-5, 0.5f, 0);
        car.Velocity = new JVector(4, 0, 0);
        var trigger = new BoxShape(4, 4, 4);
        var hits = new List<IDynamicTreeProxy>(16);
        DynamicTree.RayCastFilterPre pre = p => p is RigidBodyShape s && s.RigidBody != box;
        for (int i = 0; i < 90; i++)
        {
            box.ApplyImpulse(new JVector(0.01f, 0, 0), box.Position);
            w.Step(Time.FixedDeltaTime, false);
            hits.Clear();
            var sink = new PhysicsWorld.ProxySink(hits);
            var bounds = new JBoundingBox(new JVector(-2, -2, -2), new JVector(2, 2, 2));
            w.DynamicTree.Query(ref sink, bounds);
            foreach (var h in hits)
                if (h is RigidBodyShape s && s.RigidBody.MotionType != MotionType.Static)
                    NarrowPhase.Overlap(trigger, s, JQuaternion.Identity, s.RigidBody.Orientation, JVector.Zero, s.RigidBody.Position);
            w.DynamicTree.RayCast(new JVector(0.37f, 3, 0.11f), new JVector(0, -1, 0), 10, pre, null, out _, out _, out _);
        }
    }
}
