using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>Gives a built map its physics: ground meshes per chunk, solid boxes, and the water volumes tagged "Water".</summary>
internal static class MapColliders
{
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
        int n = 0;
        foreach (var (center, size, yaw) in map.Solids)
        {
            var go = GameObject.Create($"Solid{n++}", physicsRoot);
            go.Transform.LocalPosition = center;
            go.Transform.LocalRotation = Transform.Euler(new Vector3(0, yaw, 0));
            go.AddComponent<BoxCollider>().size = size;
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
}
