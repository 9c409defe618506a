using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>Gives a built map its physics: the ground as one mesh, solid boxes, and the water volumes tagged "Water".</summary>
internal static class MapColliders
{
    /// <summary>Walls, rails and posts are slippery: a bus that meets them at a shallow angle slides along.</summary>
    private const float SolidFriction = 0.1f;

    /// <summary>Trees and lamp posts stand 3 m; anything taller is a building.</summary>
    private const float TallestPost = 4f;

    /// <summary>Solids are at least as tall as a guard rail.</summary>
    private const float LowestSolid = 1.2f;

    /// <summary>The block whose footprint holds a point, or -1.</summary>
    private static int BlockAt(MapBuilder map, Vector3 p)
    {
        for (int i = 0; i < map.blocks.Count; i++)
        {
            var b = map.blocks[i];
            if (!b.park && p.X >= b.min.X && p.X <= b.max.X && p.Z >= b.min.Y && p.Z <= b.max.Y) return i;
        }
        return -1;
    }

    public static void Attach(MapBuilder map)
    {
        var root = map.GameObject;
        var physicsRoot = GameObject.Create("Colliders", root, active: false);
        // All the ground in one static mesh: the physics sorts each mesh into its tree as it comes, and
        // one sort of everything costs far less than one per chunk.
        int total = map.GroundChunks.Sum(t => t.Length);
        var verts = new Vector3[total];
        var idx = new int[total];
        int k = 0;
        foreach (var tris in map.GroundChunks)
            for (int i = 0; i < tris.Length; i++, k++)
            {
                verts[k] = root.Transform.InverseTransformPoint(tris[i]);
                idx[k] = k;
            }
        GameObject.Create("Ground", physicsRoot).AddComponent<MeshCollider>().SetTriangles(verts, idx);
        // The buildings of a block stand shoulder to shoulder around its edge, 0.2 m apart: as boxes of
        // their own, a bus sliding along the fronts would catch its corner in every gap. A block is one
        // box to the physics, its sides the street fronts, as tall as its lowest building.
        var blockTop = new float[map.blocks.Count];
        Array.Fill(blockTop, float.MaxValue);
        int n = 0;
        foreach (var (solidCenter, solidSize, yaw) in map.Solids)
        {
            if (solidSize.Y > TallestPost && BlockAt(map, solidCenter) is var block and >= 0)
            {
                blockTop[block] = MathF.Min(blockTop[block], solidCenter.Y + solidSize.Y * 0.5f);
                continue;
            }
            var center = solidCenter;
            var size = solidSize;
            if (size.Y < LowestSolid)
            {
                // A solid lower than the bus's floor would catch the floor's edge and lift it: a low island
                // stands as tall as a rail, so the body meets a face and slides off it.
                center.Y += (LowestSolid - size.Y) * 0.5f;
                size.Y = LowestSolid;
            }
            AddSolid(physicsRoot, $"Solid{n++}", center, size, yaw);
        }
        for (int i = 0; i < map.blocks.Count; i++)
        {
            if (blockTop[i] == float.MaxValue) continue;
            var b = map.blocks[i];
            float height = blockTop[i] - b.baseHeight;
            var center = new Vector3((b.min.X + b.max.X) * 0.5f, b.baseHeight + height * 0.5f, (b.min.Y + b.max.Y) * 0.5f);
            AddSolid(physicsRoot, $"Block{i}", center, new Vector3(b.max.X - b.min.X, height, b.max.Y - b.min.Y), 0);
        }
        foreach (var w in map.WaterVolumes)
        {
            var go = GameObject.Create(w.name, physicsRoot);
            go.Tag = "Water";
            float top = w.level - 0.2f, bottom = w.level - w.depth - 2f;
            go.Transform.LocalPosition = new Vector3((w.min.X + w.max.X) / 2, (top + bottom) / 2, (w.min.Y + w.max.Y) / 2);
            var box = go.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(w.max.X - w.min.X, top - bottom, w.max.Y - w.min.Y);
        }
        physicsRoot.SetActive(true);
    }

    private static void AddSolid(GameObject parent, string name, Vector3 center, Vector3 size, float yaw)
    {
        var go = GameObject.Create(name, parent);
        go.Transform.LocalPosition = center;
        go.Transform.LocalRotation = Transform.Euler(new Vector3(0, yaw, 0));
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.friction = SolidFriction;
    }
}
