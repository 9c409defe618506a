using System.Numerics;
using Kerbside.Engine;
using static Kerbside.Game.Level.Map.MapMesh;

namespace Kerbside.Game.Level.Map;

/// <summary>Water (surfaces, canal beds and walls), scattered trees, and rows of lamps or trees along roads.</summary>
internal sealed class SceneryBuilder(MapBuild map)
{
    private readonly MapBuild _map = map;
    private readonly ChunkSet _cs = map.Chunks;
    private readonly List<(Vector3 center, Vector3 size, float yaw)> _solids = map.Solids;
    private readonly TerrainPlan? _terrain = map.Plan.Terrain;

    public void BuildWater()
    {
        foreach (var w in _map.Plan.Water) BuildWater(w);
    }

    public void BuildTrees()
    {
        foreach (var t in _map.Plan.Trees) BuildTrees(t);
    }

    public void BuildRows()
    {
        foreach (var row in _map.Plan.Rows) BuildRow(row);
    }

    private void BuildWater(WaterPlan w)
    {
        var a = new Vector3(w.min.X, w.level, w.min.Y);
        var b = new Vector3(w.max.X, w.level, w.min.Y);
        var c = new Vector3(w.max.X, w.level, w.max.Y);
        var d = new Vector3(w.min.X, w.level, w.max.Y);
        // Surface in chunk-sized tiles, so a long river culls piece by piece.
        for (float x = w.min.X; x < w.max.X - 0.01f; x = _map.NextEdge(x, w.max.X))
            for (float z = w.min.Y; z < w.max.Y - 0.01f; z = _map.NextEdge(z, w.max.Y))
            {
                float x1 = _map.NextEdge(x, w.max.X), z1 = _map.NextEdge(z, w.max.Y);
                var q0 = new Vector3(x, w.level, z);
                var q2 = new Vector3(x1, w.level, z1);
                UpQuad(_cs.At("map_water", (q0 + q2) * 0.5f), q0, new Vector3(x1, w.level, z), q2, new Vector3(x, w.level, z1), Color.White, 1 / 8f);
            }
        if (_terrain == null || w.walls)
        {
            // A canal: a bed and stone walls down to it.
            float bed = w.level - w.depth;
            var bedCol = Color.Hex("#3C4A3E");
            UpQuad(_cs.At("map_terrain", (a + c) * 0.5f), a with { Y = bed }, b with { Y = bed }, c with { Y = bed }, d with { Y = bed }, bedCol, 1 / 4f);
            _cs.GroundQuad(a with { Y = bed }, b with { Y = bed }, c with { Y = bed }, d with { Y = bed });
            var stone = Color.Hex("#9C927F");
            float top = -0.03f;
            SideWall(a, b, bed, top, stone, Vector3.UnitZ);
            SideWall(b, c, bed, top, stone, -Vector3.UnitX);
            SideWall(c, d, bed, top, stone, -Vector3.UnitZ);
            SideWall(d, a, bed, top, stone, Vector3.UnitX);
        }
    }

    private void SideWall(Vector3 a, Vector3 b, float y0, float y1, Color col, Vector3 facing)
    {
        var mid = (a + b) * 0.5f;
        AddQuad(_cs.At("map_kerb", mid), a with { Y = y0 }, b with { Y = y0 }, b with { Y = y1 }, a with { Y = y1 }, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, col, facing);
    }

    private void BuildTrees(TreePlan t)
    {
        var rng = new Rng(t.seed);
        int placed = 0, tries = 0;
        while (placed < t.count && tries++ < t.count * 20)
        {
            float x = rng.Range(t.min.X, t.max.X), z = rng.Range(t.min.Y, t.max.Y);
            if (_map.Index.Nearest(x, z, out var edge, out _, out _) && edge < t.keepOff) continue;
            bool blocked = false;
            foreach (var (min, max) in _map.KeepOut)
                if (x > min.X && x < max.X && z > min.Y && z < max.Y) { blocked = true; break; }
            if (blocked) continue;
            float y = _terrain != null ? _map.GroundHeight(_terrain, x, z, out _, out _) : 0f;
            bool round = t.kind == "round" || (t.kind == "mixed" && rng.Next() < 0.5f);
            Tree(new Vector3(x, y, z), rng.Range(0.8f, 1.35f), round, seed: t.seed * 7919 + placed);
            placed++;
        }
    }

    public void Tree(Vector3 at, float scale, bool round, int seed)
    {
        var rng = new Rng(seed);
        var mb = _cs.At("map_tree", at);
        var trunk = Color.Hex("#6B4A2F");
        float h = 2.2f * scale;
        mb.Cylinder(at, 0.18f * scale, h, 4, trunk, caps: false);
        var green = (round ? Color.Hex("#5E9A43") : Color.Hex("#3F7A45")).Shade(rng.Range(-0.15f, 0.1f));
        if (round)
        {
            // A faceted crown: two cones base to base.
            var mid = at + new Vector3(0, h + 1.4f * scale, 0);
            mb.Cone(mid, 2.0f * scale, 2.0f * scale, 5, green, green.Shade(0.15f));
            mb.Transform = Matrix4x4.CreateScale(1, -1, 1) * Matrix4x4.CreateTranslation(0, 2 * mid.Y, 0);
            mb.Cone(mid, 2.0f * scale, 1.6f * scale, 5, green.Shade(-0.2f));
            mb.Transform = Matrix4x4.Identity;
        }
        else
        {
            mb.Cone(at + new Vector3(0, h * 0.6f, 0), 1.9f * scale, 3.4f * scale, 5, green);
            mb.Cone(at + new Vector3(0, h * 0.6f + 2.2f * scale, 0), 1.3f * scale, 2.8f * scale, 5, green.Shade(0.08f));
        }
        _solids.Add((at + new Vector3(0, 1.5f, 0), new Vector3(0.5f, 3f, 0.5f), 0));
    }

    private void BuildRow(RowPlan row)
    {
        // The map's own check reports an unknown road before any build; this is for maps made by code.
        if (!_map.Network.TryGetRoad(row.road, out var named)) throw new InvalidOperationException($"MapBuilder.rows: {_map.Network.UnknownRoad(row.road)}");
        var path = named.Path;
        var road = named.Plan;
        if (row.kind == "bays")
        {
            ParkingBays(path, road.width * 0.5f, row);
            return;
        }
        float edge = road.width * 0.5f + (road.pavement > 0 ? road.pavement - row.offset : row.offset + 1f);
        int n = 0;
        for (float s = row.spacing * 0.5f; s < path.Length; s += row.spacing, n++)
        {
            var (p, left) = path.At(s);
            for (int side = -1; side <= 1; side += 2)
            {
                if (!row.bothSides && side < 0) continue;
                var basePos = p + Vector3.Normalize(left) * (side * edge) + new Vector3(0, road.pavement > 0 ? road.kerb : 0, 0);
                if (row.kind == "tree") Tree(basePos, 0.9f, round: true, seed: n * 2 + side);
                else Lamp(basePos, -Vector3.Normalize(left) * side);
            }
        }
        if (row.kind == "lamp" && road.pavement >= 2f) Pavement(path, road, row.spacing);
    }

    /// <summary>
    /// What else a town's pavement holds along a row of lamps: a bin by some lamps on the right, a
    /// street sign near the start on the left, and a few bollards before a shop front half way along on
    /// the right, all along the building line, out of the way of a bus that keeps off the pavement.
    /// </summary>
    private void Pavement(RoadPath path, RoadPlan road, float spacing)
    {
        float half = road.width * 0.5f, kerb = road.kerb;
        var lift = new Vector3(0, kerb, 0);
        int n = 0;
        for (float s = spacing * 0.5f; s < path.Length; s += spacing, n++)
        {
            // Not by a lamp near a corner, where a bus's nose swings over the pavement as it turns.
            if (n % 2 != 0 || s < 20f || s + 20f > path.Length) continue;
            var (p, left) = path.At(s + 1.5f);
            var l = Vector3.Normalize(left);
            Furnish(FurnitureKind.Bin, p - l * (half + road.pavement - 0.7f) + lift, l);
        }
        if (path.Length > 44f)
        {
            var (p, left) = path.At(22f);
            var l = Vector3.Normalize(left);
            Furnish(FurnitureKind.Sign, p + l * (half + road.pavement - 0.5f) + lift, -l);
        }
        if (path.Length > 40f)
            for (int k = -1; k <= 1; k++)
            {
                var (p, left) = path.At(path.Length * 0.5f + k * 1.6f + spacing * 0.25f);
                var l = Vector3.Normalize(left);
                Furnish(FurnitureKind.Bollard, p - l * (half + road.pavement - 0.5f) + lift, l);
            }
    }

    /// <summary>A piece of street furniture at its foot, its face (a sign's plate) towards <paramref name="facing"/>.</summary>
    private void Furnish(FurnitureKind kind, Vector3 foot, Vector3 facing) =>
        _map.Furniture.Add(new FurniturePlace(kind, foot, MathF.Atan2(facing.X, facing.Z) * 180f / MathF.PI));

    /// <summary>A car park's painted bays: a line in from each edge every <see cref="RowPlan.spacing"/> metres, <see cref="RowPlan.offset"/> metres long.</summary>
    private void ParkingBays(RoadPath path, float half, RowPlan row)
    {
        if (!(row.spacing > 0.5f)) return;
        var lift = new Vector3(0, 0.02f, 0);
        for (float s = 0; s <= path.Length + 0.01f; s += row.spacing)
        {
            var (p, left) = path.At(s);
            var l = Vector3.Normalize(left);
            var along = new Vector3(-l.Z, 0, l.X) * 0.06f;
            for (int side = -1; side <= 1; side += 2)
            {
                if (!row.bothSides && side < 0) continue;
                var outer = p + l * (side * (half - 0.3f)) + lift;
                var inner = p + l * (side * MathF.Max(0, half - row.offset)) + lift;
                AddQuad(_cs.At("map_marking", p), outer - along, outer + along, inner + along, inner - along, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, Color.White, Vector3.UnitY);
            }
        }
    }

    /// <summary>A post leaning its head over the road: two open boxes, about twenty triangles, its own object (see <see cref="StreetFurniture"/>).</summary>
    private void Lamp(Vector3 at, Vector3 towardRoad) => Furnish(FurnitureKind.Lamp, at, towardRoad);
}
