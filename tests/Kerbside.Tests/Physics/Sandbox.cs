using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Tests.Physics;

/// <summary>
/// An empty live scene on a headless host, for physics and vehicle tests: objects are made in code
/// and the real frame loop runs at the fixed frame time (or, where a test asks, another).
/// </summary>
public sealed class Sandbox : Driver<Sandbox>
{
    public Sandbox(IInputSource? input = null)
        : base(TestHost.Open(new SceneCatalog(), input == null ? Backend.Headless() : new Backend { Input = input }, new MemoryPrefsStore())) =>
        TriggerLog.Lines.Clear();

    public PhysicsWorld World => SceneManager.ActiveScene.Physics;

    /// <summary>Frames of another length than the fixed one, for what must hold at any frame rate.</summary>
    public Sandbox Frames(int n, float frameTime)
    {
        for (int i = 0; i < n; i++) Host.Frame(frameTime);
        return this;
    }

    /// <summary>A flat static box whose top face is at height <paramref name="top"/>.</summary>
    public static GameObject GroundBox(float size = 200, float top = 0, string name = "ground")
    {
        var g = new GameObject(name);
        g.Transform.Position = new Vector3(0, top - 0.5f, 0);
        var c = g.AddComponent<BoxCollider>();
        c.size = new Vector3(size, 1, size);
        return g;
    }

    /// <summary>A static height field of square cells, two triangles each, wound to face up.</summary>
    public static GameObject GroundMesh(float size, int cells, Func<float, float, float>? height = null, string name = "terrain")
    {
        var g = new GameObject(name);
        var (verts, idx) = GridTriangles(size, cells, height);
        g.AddComponent<MeshCollider>().SetTriangles(verts, idx);
        return g;
    }

    /// <summary>The vertices and indices of <see cref="GroundMesh"/>: a square grid centred on the origin.</summary>
    public static (Vector3[] verts, int[] idx) GridTriangles(float size, int cells, Func<float, float, float>? height = null)
    {
        var n = cells + 1;
        var verts = new Vector3[n * n];
        var step = size / cells;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float px = -size / 2 + x * step, pz = -size / 2 + z * step;
                verts[z * n + x] = new Vector3(px, height?.Invoke(px, pz) ?? 0, pz);
            }
        var idx = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                // Counter-clockwise seen from above (+Y): a, c, b and b, c, d.
                idx[k++] = a; idx[k++] = c; idx[k++] = b;
                idx[k++] = b; idx[k++] = c; idx[k++] = d;
            }
        return (verts, idx);
    }

    /// <summary>A dynamic (or kinematic) box body at a position.</summary>
    public static Rigidbody BoxBody(string name, Vector3 pos, Vector3 size, float mass = 100, bool kinematic = false, bool trigger = false)
    {
        var g = new GameObject(name);
        g.Transform.Position = pos;
        var rb = g.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.isKinematic = kinematic;
        var c = g.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return rb;
    }

    /// <summary>A static trigger volume, logging what enters and leaves it unless told not to.</summary>
    public static BoxCollider Volume(string name, Vector3 center, Vector3 size, bool log = true)
    {
        var g = new GameObject(name);
        g.Transform.Position = center;
        var c = g.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = true;
        if (log) g.AddComponent<TriggerLog>();
        return c;
    }
}
