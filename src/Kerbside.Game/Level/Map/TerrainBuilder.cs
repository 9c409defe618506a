/*
 * Fills the map's shared chunk set with ground, adding each quad both to the "map_terrain" mesh
 * and as a ground quad, so what is drawn and what is registered have the same corners. Build picks
 * one of two paths. Without a terrain plan, the ground rectangle is cut around the water by
 * Subtract and split at chunk edges. With one, a vertex grid is filled with heights and colours
 * first, and only then shaded and turned into quads, because GridNormal reads neighbouring
 * vertices.
 */
using System.Numerics;
using Kerbside.Engine;
using static Kerbside.Game.Level.Map.MapMesh;

namespace Kerbside.Game.Level.Map;

/// <summary>The ground: flat ground cut around the water, or terrain from its height function, laid flat under the roads.</summary>
internal sealed class TerrainBuilder(MapBuild map)
{
    private readonly MapBuild _map = map;
    private readonly ChunkSet _cs = map.Chunks;
    private readonly List<WaterPlan> _water = map.Plan.Water;

    /// <summary>
    /// Call it once per map: each call adds the ground to the chunks again.
    /// </summary>
    public void Build()
    {
        if (_map.Plan.Terrain != null) BuildTerrain(_map.Plan.Terrain);
        else BuildFlatGround();
    }

    private void BuildFlatGround()
    {
        var rects = new List<(Vector2 min, Vector2 max)> { (_map.Plan.GroundMin, _map.Plan.GroundMax) };
        // Each water cuts the pieces left by the one before, so overlapping waters need no special
        // case.
        foreach (var w in _water) rects = Subtract(rects, w.min, w.max);
        foreach (var (min, max) in rects)
        {
            // Split by chunk so each piece culls with its chunk.
            for (float x = min.X; x < max.X - 0.01f; x = _map.NextEdge(x, max.X))
                for (float z = min.Y; z < max.Y - 0.01f; z = _map.NextEdge(z, max.Y))
                {
                    // The same edges the loops step to, so neighbouring quads meet exactly; the
                    // 0.01 in the loop tests drops slivers under a centimetre.
                    float x1 = _map.NextEdge(x, max.X), z1 = _map.NextEdge(z, max.Y);
                    var a = new Vector3(x, -0.03f, z);
                    var b = new Vector3(x1, -0.03f, z);
                    var c = new Vector3(x1, -0.03f, z1);
                    var d = new Vector3(x, -0.03f, z1);
                    var mb = _cs.At("map_terrain", (a + c) * 0.5f);
                    UpQuad(mb, a, b, c, d, _map.Plan.GroundColor, 1f / 6f);
                    _cs.GroundQuad(a, b, c, d);
                }
        }
    }

    /// <summary>
    /// Cuts one hole out of every rectangle, leaving up to four pieces that don't overlap. A 10 by
    /// 10 square with a hole from (4,4) to (6,6) gives full-width strips at z 0-4 and 6-10, then
    /// sides at x 0-4 and 6-10 for z 4-6. A rectangle wholly covered leaves nothing.
    /// </summary>
    private static List<(Vector2, Vector2)> Subtract(List<(Vector2 min, Vector2 max)> rects, Vector2 hmin, Vector2 hmax)
    {
        var result = new List<(Vector2, Vector2)>();
        foreach (var (min, max) in rects)
        {
            // Merely touching edges count as no overlap, which avoids pieces of zero width.
            if (hmin.X >= max.X || hmax.X <= min.X || hmin.Y >= max.Y || hmax.Y <= min.Y)
            {
                result.Add((min, max));
                continue;
            }
            float cx0 = MathF.Max(min.X, hmin.X), cx1 = MathF.Min(max.X, hmax.X);
            if (hmin.Y > min.Y) result.Add((min, new Vector2(max.X, hmin.Y)));
            if (hmax.Y < max.Y) result.Add((new Vector2(min.X, hmax.Y), max));
            float z0 = MathF.Max(min.Y, hmin.Y), z1 = MathF.Min(max.Y, hmax.Y);
            if (cx0 > min.X) result.Add((new Vector2(min.X, z0), new Vector2(cx0, z1)));
            if (cx1 < max.X) result.Add((new Vector2(cx1, z0), new Vector2(max.X, z1)));
        }
        return result;
    }

    private void BuildTerrain(TerrainPlan t)
    {
        // The cell size is rounded to fit the area: 1000 m at 300 m gives 3 cells of about 333 m.
        // At least one cell keeps the divisions by nx and nz valid.
        int nx = Math.Max(1, (int)MathF.Round((t.max.X - t.min.X) / t.cell));
        int nz = Math.Max(1, (int)MathF.Round((t.max.Y - t.min.Y) / t.cell));
        var pos = new Vector3[(nx + 1) * (nz + 1)];
        var col = new Color[pos.Length];
        var grass = Color.Hex("#6F9A4A");
        var grassDark = Color.Hex("#557C39");
        var rock = Color.Hex("#8D8A80");
        var dirt = Color.Hex("#9C7A54");
        var sand = Color.Hex("#C9B98E");
        for (int iz = 0; iz <= nz; iz++)
            for (int ix = 0; ix <= nx; ix++)
            {
                float x = t.min.X + (t.max.X - t.min.X) * ix / nx;
                float z = t.min.Y + (t.max.Y - t.min.Y) * iz / nz;
                float h = _map.GroundHeight(t, x, z, out _, out var nearDirt);
                pos[iz * (nx + 1) + ix] = new Vector3(x, h, z);
                float n = Noise.Fbm(x / 40f, z / 40f, t.seed + 5) * 0.5f + 0.5f;
                var c = Color.Lerp(grass, grassDark, n);
                if (t.look == "farmland")
                {
                    // Fields in bands of crops and fallow.
                    float band = Noise.Value(x / 70f, z / 70f, t.seed + 9);
                    // Values from 0.22 to 0.62 keep the grass colour.
                    if (band > 0.62f) c = Color.Lerp(Color.Hex("#C8B45A"), Color.Hex("#B59C48"), n);
                    else if (band < 0.22f) c = Color.Lerp(Color.Hex("#8A6E4B"), Color.Hex("#7A5F3F"), n);
                }
                if (nearDirt) c = Color.Lerp(c, dirt, 0.7f);
                // Sand replaces field and dirt colours, but only within 30 m of the water's
                // rectangle, so low ground elsewhere stays as it was.
                foreach (var w in _water)
                    if (h < w.level + 0.8f && x > w.min.X - 30 && x < w.max.X + 30 && z > w.min.Y - 30 && z < w.max.Y + 30) c = sand;
                col[iz * (nx + 1) + ix] = c;
            }
        // Steep ground shows rock.
        for (int iz = 0; iz <= nz; iz++)
            for (int ix = 0; ix <= nx; ix++)
            {
                int i = iz * (nx + 1) + ix;
                var n = GridNormal(pos, nx, nz, ix, iz);
                // Rock starts at about 28 degrees of slope and reaches its full 85% near 45
                // degrees, where n.Y is 0.71.
                if (n.Y < 0.88f) col[i] = Color.Lerp(col[i], rock, Math.Clamp((0.88f - n.Y) * 5f, 0, 0.85f));
            }
        for (int iz = 0; iz < nz; iz++)
            for (int ix = 0; ix < nx; ix++)
            {
                // With nx = 100, cell (2, 1) has corners 103, 104, 204 and 205.
                int i00 = iz * (nx + 1) + ix, i10 = i00 + 1, i01 = i00 + nx + 1, i11 = i01 + 1;
                var a = pos[i00];
                var b = pos[i10];
                var c = pos[i11];
                var d = pos[i01];
                var mb = _cs.At("map_terrain", (a + c) * 0.5f);
                // Cells don't share vertices, as neighbours may land in different chunk meshes;
                // normals taken from the whole grid keep the shading continuous across them.
                int v0 = mb.AddVertex(a, GridNormal(pos, nx, nz, ix, iz), new Vector2(a.X / 6f, a.Z / 6f), col[i00]);
                int v1 = mb.AddVertex(b, GridNormal(pos, nx, nz, ix + 1, iz), new Vector2(b.X / 6f, b.Z / 6f), col[i10]);
                int v2 = mb.AddVertex(c, GridNormal(pos, nx, nz, ix + 1, iz + 1), new Vector2(c.X / 6f, c.Z / 6f), col[i11]);
                int v3 = mb.AddVertex(d, GridNormal(pos, nx, nz, ix, iz + 1), new Vector2(d.X / 6f, d.Z / 6f), col[i01]);
                // Counter-clockwise seen from above: a(-x,-z) d(-x,+z) c(+x,+z) b(+x,-z).
                mb.Triangle(v0, v3, v2);
                mb.Triangle(v0, v2, v1);
                _cs.GroundQuad(a, b, c, d);
            }
    }

    /// <summary>
    /// Crosses the slopes along z and x between neighbouring vertices. At the border the missing
    /// neighbour is replaced by the vertex itself, giving a one-sided slope.
    /// </summary>
    private static Vector3 GridNormal(Vector3[] pos, int nx, int nz, int ix, int iz)
    {
        var l = pos[iz * (nx + 1) + Math.Max(0, ix - 1)];
        var r = pos[iz * (nx + 1) + Math.Min(nx, ix + 1)];
        var d = pos[Math.Max(0, iz - 1) * (nx + 1) + ix];
        var u = pos[Math.Min(nz, iz + 1) * (nx + 1) + ix];
        var n = Vector3.Cross(u - d, r - l);
        return n.Y < 0 ? Vector3.Normalize(-n) : Vector3.Normalize(n);
    }
}
