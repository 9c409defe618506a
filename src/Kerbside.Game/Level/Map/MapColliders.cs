using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Level.Map;

/// <summary>Gives a built map its physics: the ground as one mesh, solid boxes, and the water volumes tagged "Water".</summary>
internal static class MapColliders
{
    /// <summary>Walls, rails and posts are slippery: a bus that meets them at a shallow angle slides along.</summary>
    private const float SolidFriction = 0.1f;

    /// <summary>Trees and lamp posts stand 3 m; anything taller is a building (a storey and its roof are 3.8 m).</summary>
    private const float TallestPost = 3.5f;

    /// <summary>Solids are at least as tall as a guard rail.</summary>
    private const float LowestSolid = 1.2f;

    /// <summary>The block whose footprint holds a point, or -1.</summary>
    private static int BlockAt(List<BlockPlan> blocks, Vector3 p)
    {
        for (int i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i];
            if (b.park) continue;
            // Into the block as planned, square to x and z: a turned block is turned about its middle.
            var q = new Vector2(p.X, p.Z);
            if (b.yaw != 0)
            {
                var c = (b.min + b.max) * 0.5f;
                float a = -b.yaw * MathF.PI / 180f, cos = MathF.Cos(a), sin = MathF.Sin(a);
                var d = q - c;
                q = c + new Vector2(d.X * cos + d.Y * sin, -d.X * sin + d.Y * cos);
            }
            if (q.X >= b.min.X && q.X <= b.max.X && q.Y >= b.min.Y && q.Y <= b.max.Y) return i;
        }
        return -1;
    }

    /// <summary>
    /// What the map's colliders are, from its geometry and its object's pose: the ground's and the
    /// rails' triangles in the map's space, the solid boxes in the order they are added, and what the ground drives like. With
    /// <paramref name="ahead"/>, also their physics meshes, made on the calling thread for the load to
    /// take; that needs the map's object in a scene that is not live, as the copy built ahead is.
    /// </summary>
    public static ColliderPlan Plan(MapBuilder map, Vector3[][] groundChunks, (Vector3 center, Vector3 size, float yaw)[] solids, bool ahead)
    {
        var root = map.GameObject;
        var blocks = map.Network.Plan.Blocks;
        // All the ground in one static mesh: the physics sorts each mesh into its tree as it comes, and
        // one sort of everything costs far less than one per chunk.
        int total = 0;
        foreach (var tris in groundChunks) total += tris.Length;
        var verts = new Vector3[total];
        var idx = new int[total];
        Matrix4x4.Invert(root.Transform.WorldMatrix, out var toMap);
        int k = 0;
        foreach (var tris in groundChunks)
            for (int i = 0; i < tris.Length; i++, k++)
            {
                verts[k] = Vector3.Transform(tris[i], toMap);
                idx[k] = k;
            }
        // The buildings of a block stand shoulder to shoulder around its edge, 0.2 m apart: as boxes of
        // their own, a bus sliding along the fronts would catch its corner in every gap. A block is one
        // box to the physics, its sides the street fronts, as tall as its lowest building.
        var blockTop = new float[blocks.Count];
        Array.Fill(blockTop, float.MaxValue);
        var rails = new RailMesh();
        var boxes = new List<(string name, Vector3 center, Vector3 size, float yaw)>();
        int n = 0;
        foreach (var (solidCenter, solidSize, yaw) in solids)
        {
            if (solidSize.Y > TallestPost && BlockAt(blocks, solidCenter) is var block and >= 0)
            {
                blockTop[block] = MathF.Min(blockTop[block], solidCenter.Y + solidSize.Y * 0.5f);
                continue;
            }
            if (RailMesh.IsRail(solidSize))
            {
                rails.Add(solidCenter, solidSize, yaw);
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
            boxes.Add(($"Solid{n++}", center, size, yaw));
        }
        for (int i = 0; i < blocks.Count; i++)
        {
            if (blockTop[i] == float.MaxValue) continue;
            var b = blocks[i];
            float height = blockTop[i] - b.baseHeight;
            var center = new Vector3((b.min.X + b.max.X) * 0.5f, b.baseHeight + height * 0.5f, (b.min.Y + b.max.Y) * 0.5f);
            boxes.Add(($"Block{i}", center, new Vector3(b.max.X - b.min.X, height, b.max.Y - b.min.Y), b.yaw));
        }
        rails.Finish();
        var railVerts = rails.Vertices.ToArray();
        var railIdx = rails.Indices.ToArray();
        MeshShapes? groundReady = null, railsReady = null;
        if (ahead)
        {
            // Posed as the colliders' objects will be: children of the map that keep its pose.
            var holder = GameObject.Create("Colliders", root, active: false);
            groundReady = MeshShapes.For(GameObject.Create("Ground", holder, active: false).Transform, verts, idx);
            if (railVerts.Length > 0) railsReady = MeshShapes.For(GameObject.Create("Rails", holder, active: false).Transform, railVerts, railIdx);
        }
        return new ColliderPlan(root.Transform.WorldMatrix, verts, idx, groundReady, MapGround.Surfaces.From(map), boxes.ToArray(), railVerts, railIdx, railsReady);
    }

    /// <summary>
    /// Makes the colliders' objects. The ground and the rails come in a physics world of their own (made
    /// ahead, or now), so every load of a map builds the same world whenever it was made; returns
    /// whether it was made ahead.
    /// </summary>
    public static bool Attach(MapBuilder map, ColliderPlan plan)
    {
        var root = map.GameObject;
        var physicsRoot = GameObject.Create("Colliders", root, active: false);
        var ground = GameObject.Create("Ground", physicsRoot);
        var groundCollider = ground.AddComponent<MeshCollider>();
        var groundShapes = plan.GroundReady ?? MeshShapes.For(ground.Transform, plan.GroundVertices, plan.GroundIndices);
        groundCollider.SetTriangles(plan.GroundVertices, plan.GroundIndices, groundShapes);
        ground.AddComponent<MapGround>().Use(plan.Surfaces);
        foreach (var (name, center, size, yaw) in plan.Boxes) AddSolid(physicsRoot, name, center, size, yaw);
        MeshShapes? railShapes = null;
        if (plan.RailVertices.Length > 0)
        {
            var mc = GameObject.Create("Rails", physicsRoot).AddComponent<MeshCollider>();
            mc.friction = SolidFriction;
            railShapes = plan.RailsReady ?? MeshShapes.For(mc.Transform, plan.RailVertices, plan.RailIndices);
            mc.SetTriangles(plan.RailVertices, plan.RailIndices, railShapes);
        }
        // Made ahead, they are in a world kept ready already, and this changes nothing.
        MeshShapes.OneWorld(groundShapes, railShapes);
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
        return groundCollider.FromReadyWorld;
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
