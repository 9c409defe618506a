using System.Numerics;
using Kerbside.Engine;
using static Kerbside.Game.Level.Map.MapMesh;

namespace Kerbside.Game.Level.Map;

/// <summary>City blocks: buildings along their edges (modern or old, lit at night), a courtyard or a park inside.</summary>
internal sealed class BlockBuilder(MapBuild map, SceneryBuilder scenery)
{
    private readonly MapBuild _map = map;
    private readonly SceneryBuilder _scenery = scenery;
    private readonly ChunkSet _cs = map.Chunks;
    private readonly List<(Vector3 center, Vector3 size, float yaw)> _solids = map.Solids;
    private readonly bool _night = map.Plan.NightWindows;

    public void Build()
    {
        foreach (var b in _map.Plan.Blocks) BuildBlock(b);
    }

    private static readonly Color[] ModernWalls =
        new[] { "#E4DCCB", "#C3CAD1", "#EAD9B8", "#A9BDD0", "#C98566", "#D9C49C", "#A4ADA9", "#EDEAE2", "#B9A58C", "#D7A583" }.Select(Color.Hex).ToArray();


    private static readonly Color[] OldWalls =
        new[] { "#E2B77A", "#D98E5F", "#EAD9B5", "#C9A27A", "#B7C4A3", "#E8C8A0", "#D6A38A", "#CDBBA0" }.Select(Color.Hex).ToArray();


    private void BuildBlock(BlockPlan b)
    {
        var rng = new Rng(b.seed);
        bool old = b.style == "old";
        var size = b.max - b.min;
        float depth = MathF.Min(b.depth, MathF.Min(size.X, size.Y) * 0.5f);
        // Ground of the block: pavement-coloured courtyard or a park.
        var center = new Vector3((b.min.X + b.max.X) / 2, b.baseHeight, (b.min.Y + b.max.Y) / 2);
        var ground = b.park ? Color.Hex("#79A653") : b.market ? Color.Hex("#B4A58C") : old ? Color.Hex("#A89F8E") : Color.Hex("#8FAF6A");
        Vector3 G(float x, float z)
        {
            var q = b.Turn(new Vector2(x, z));
            return new Vector3(q.X, b.baseHeight + 0.16f, q.Y);
        }
        // Behind a row of buildings the courtyard stops short of the walls: its edge on the walls' own
        // line would show through as a green seam along the foot of every front.
        float inset = b.park || b.market ? 0 : 0.5f;
        UpQuad(_cs.At("map_terrain", center), G(b.min.X + inset, b.min.Y + inset), G(b.max.X - inset, b.min.Y + inset), G(b.max.X - inset, b.max.Y - inset),
            G(b.min.X + inset, b.max.Y - inset), ground, 1 / 4f);

        if (b.park)
        {
            int n = (int)(size.X * size.Y / 260f);
            for (int i = 0; i < n; i++)
            {
                var p = G(rng.Range(b.min.X + 4, b.max.X - 4), rng.Range(b.min.Y + 4, b.max.Y - 4));
                _scenery.Tree(p, rng.Range(0.9f, 1.4f), round: rng.Next() < 0.7f, seed: b.seed * 31 + i);
            }
            return;
        }
        if (b.market)
        {
            Market(b, rng, G);
            return;
        }
        // Four sides; the short sides fit between the long ones' corner buildings, which are full depth
        // so no gap opens into the courtyard at a corner.
        Edge(b.Turn(new Vector2(b.min.X, b.min.Y)), b.Turn(new Vector2(b.max.X, b.min.Y)), depth, b, rng, old, fullEnds: true); // facing -Z
        Edge(b.Turn(new Vector2(b.max.X, b.max.Y)), b.Turn(new Vector2(b.min.X, b.max.Y)), depth, b, rng, old, fullEnds: true); // facing +Z
        Edge(b.Turn(new Vector2(b.min.X, b.max.Y - depth)), b.Turn(new Vector2(b.min.X, b.min.Y + depth)), depth, b, rng, old, fullEnds: false); // facing -X
        Edge(b.Turn(new Vector2(b.max.X, b.min.Y + depth)), b.Turn(new Vector2(b.max.X, b.max.Y - depth)), depth, b, rng, old, fullEnds: false); // facing +X
    }

    private static readonly Color[] Awnings = new[] { "#C8443A", "#2F7F8F", "#E0A43A", "#5D8F3E", "#8C4A8C", "#E8E2D0" }.Select(Color.Hex).ToArray();

    /// <summary>Metres of a stall's frontage and depth, and of the aisles between its rows.</summary>
    private const float StallWidth = 3f, StallDepth = 2.2f, Aisle = 4f;

    /// <summary>
    /// Rows of stalls along the block's x, back to back in pairs with aisles between, kept 4 m in from its
    /// edges: a counter (a solid of its own) under an awning on two poles, turned with the block.
    /// </summary>
    private void Market(BlockPlan b, Rng rng, Func<float, float, Vector3> at)
    {
        const float margin = 4f;
        float rad = b.yaw * MathF.PI / 180f;
        var along = new Vector3(MathF.Cos(rad), 0, -MathF.Sin(rad));
        var across = new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad));
        var wood = Color.Hex("#8A6A48");
        var pole = Color.Hex("#4A4038");
        var turn = Matrix4x4.CreateRotationY(rad);
        for (float z = b.min.Y + margin; z + 2 * StallDepth <= b.max.Y - margin + 0.01f; z += 2 * StallDepth + Aisle)
            for (int side = 0; side < 2; side++)
                for (float x = b.min.X + margin; x + StallWidth <= b.max.X - margin + 0.01f; x += StallWidth + 0.4f)
                {
                    if (rng.Next() < 0.15f) continue;
                    var foot = at(x + StallWidth * 0.5f, z + StallDepth * (side + 0.5f));
                    var mb = _cs.At("map_roof", foot);
                    // The first row of a pair faces -z, the second +z: back to back.
                    var front = across * ((side == 0 ? -1 : 1) * StallDepth * 0.5f);
                    mb.Transform = turn * Matrix4x4.CreateTranslation(foot);
                    mb.Box(new Vector3(0, 0.5f, 0), new Vector3(StallWidth - 0.2f, 1f, StallDepth * 0.6f), wood, bottom: false);
                    mb.Transform = Matrix4x4.Identity;
                    var awning = Awnings[rng.Range(0, Awnings.Length - 1)];
                    for (int k = -1; k <= 1; k += 2)
                        OpenBox(mb, foot + front * 0.9f + along * (k * (StallWidth * 0.5f - 0.15f)) + new Vector3(0, 1.15f, 0), new Vector3(0.1f, 2.3f, 0.1f), pole);
                    // The awning slopes down to the front, where the buyers stand.
                    var back = foot - front * 0.4f + new Vector3(0, 2.6f, 0);
                    var lip = foot + front * 1.1f + new Vector3(0, 2.2f, 0);
                    var w = along * (StallWidth * 0.5f);
                    AddQuad(mb, back - w, back + w, lip + w, lip - w, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, awning, Vector3.UnitY);
                    AddQuad(mb, back - w, back + w, lip + w, lip - w, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, awning.Shade(-0.25f), -Vector3.UnitY);
                    _solids.Add((foot + new Vector3(0, 1f, 0), new Vector3(StallWidth - 0.2f, 2f, StallDepth * 0.6f), b.yaw));
                }
    }

    /// <summary>A row of buildings along one side of a block, fronts facing outward (to the right of a→b).</summary>
    private void Edge(Vector2 a, Vector2 b, float depth, BlockPlan block, Rng rng, bool old, bool fullEnds)
    {
        var along = b - a;
        float len = along.Length();
        if (len < 4) return;
        var dir = along / len;
        var inward = new Vector2(-dir.Y, dir.X);
        float s = 0;
        while (s < len - 3)
        {
            float w = MathF.Min(len - s, block.lot * rng.Range(0.7f, 1.3f));
            if (len - s - w < 5) w = len - s;
            int floors = rng.Range(block.floorsMin, block.floorsMax);
            float d = depth * rng.Range(0.8f, 1f);
            if (fullEnds && (s == 0 || s + w >= len)) d = depth;
            var front = a + dir * (s + w / 2);
            var c2 = front + inward * (d / 2);
            var walls = old ? OldWalls : ModernWalls;
            var col = walls[rng.Range(0, walls.Length - 1)];
            // Side by side with no gap, as a terrace: a gap would show the courtyard's ground.
            Building(new Vector3(c2.X, block.baseHeight, c2.Y), dir, w, d, floors, col, old, rng);
            s += w;
        }
    }

    private void Building(Vector3 baseCenter, Vector2 dir2, float width, float depth, int floors, Color col, bool old, Rng rng)
    {
        const float storey = 3.2f;
        float h = floors * storey + 0.6f;
        var mat = old ? "map_wall_old" : "map_wall";
        var dir = new Vector3(dir2.X, 0, dir2.Y);
        var inward = new Vector3(-dir2.Y, 0, dir2.X);
        var mb = _cs.At(mat, baseCenter);
        // Corners: front-left, front-right, back-right, back-left.
        var f = baseCenter - inward * (depth / 2);
        var bk = baseCenter + inward * (depth / 2);
        var p0 = f - dir * (width / 2);
        var p1 = f + dir * (width / 2);
        var p2 = bk + dir * (width / 2);
        var p3 = bk - dir * (width / 2);
        var up = new Vector3(0, h, 0);
        float bays = MathF.Max(1, MathF.Round(width / 3.5f));
        float sideBays = MathF.Max(1, MathF.Round(depth / 3.5f));
        Wall(mb, p0, p1, up, bays, floors, col, -inward);
        Wall(mb, p1, p2, up, sideBays, floors, col, dir);
        Wall(mb, p2, p3, up, bays, floors, col, inward);
        Wall(mb, p3, p0, up, sideBays, floors, col, -dir);
        var roofMb = _cs.At("map_roof", baseCenter);
        if (old)
        {
            // A pitched roof with its ridge along the street.
            var ridge = new Vector3(0, MathF.Min(3.2f, depth * 0.35f), 0);
            var roofCol = Color.Hex("#A4553A").Shade(rng.Range(-0.1f, 0.1f));
            var m0 = (p0 + p3) * 0.5f + up + ridge;
            var m1 = (p1 + p2) * 0.5f + up + ridge;
            AddQuad(roofMb, p0 + up, p1 + up, m1, m0, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, roofCol, -inward + Vector3.UnitY);
            AddQuad(roofMb, p2 + up, p3 + up, m0, m1, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, roofCol, inward + Vector3.UnitY);
            AddTri(roofMb, p1 + up, p2 + up, m1, col.Shade(-0.1f), dir);
            AddTri(roofMb, p3 + up, p0 + up, m0, col.Shade(-0.1f), -dir);
        }
        else
        {
            var roofCol = Color.Hex("#6B6F75").Shade(rng.Range(-0.08f, 0.08f));
            AddQuad(roofMb, p0 + up, p1 + up, p2 + up, p3 + up, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, roofCol, Vector3.UnitY);
            if (rng.Next() < 0.25f)
            {
                var unit = baseCenter + up + new Vector3(0, 0.6f, 0) + dir * rng.Range(-width / 4, width / 4);
                OpenBox(roofMb, unit, new Vector3(2.2f, 1.2f, 1.8f), Color.Hex("#8C9096"));
            }
        }
        if (_night)
        {
            LitWindows(p0, p1, h, floors, bays, old, -inward, rng);
            LitWindows(p2, p3, h, floors, bays, old, inward, rng);
        }
        float yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
        // The box turned with the building: its x across the front (the depth), its z along it.
        _solids.Add((baseCenter + new Vector3(0, h / 2, 0), new Vector3(depth, h, width), yaw));
    }

    private static void Wall(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 up, float bays, int floors, Color col, Vector3 facing)
    {
        AddQuad(mb, a, b, b + up, a + up, new Vector2(0, floors + 0.19f), new Vector2(bays, floors + 0.19f), new Vector2(bays, 0), new Vector2(0, 0), col, facing);
    }

    /// <summary>Glowing panes over some of the windows of a front, matched to the window texture's panes.</summary>
    private void LitWindows(Vector3 a, Vector3 b, float h, int floors, float bays, bool old, Vector3 outward, Rng rng)
    {
        // Pane rectangles of one bay and storey in the window textures (32 x 32, top row first).
        float x0 = old ? 9 / 32f : 6 / 32f, x1 = old ? 23 / 32f : 26 / 32f, y0 = old ? 7 / 32f : 8 / 32f, y1 = old ? 27 / 32f : 25 / 32f;
        float storey = h / (floors + 0.1875f);
        var along = (b - a) / bays;
        for (int f = 0; f < floors; f++)
            for (int k = 0; k < (int)bays; k++)
            {
                if (rng.Next() > 0.35f) continue;
                float top = a.Y + h - (f + y0) * storey, bottom = a.Y + h - (f + y1) * storey;
                var l = a + along * (k + x0) + outward * 0.03f;
                var r = a + along * (k + x1) + outward * 0.03f;
                var q0 = l with { Y = bottom };
                var q1 = r with { Y = bottom };
                var q2 = r with { Y = top };
                var q3 = l with { Y = top };
                AddQuad(_cs.At("map_glass_lit", q0), q0, q1, q2, q3, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, Color.White, outward);
            }
    }
}
