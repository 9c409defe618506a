/*
 * Checks the geometry MapBuilder makes from small plans written in code, and the thinning of
 * guard-rail samples. The map tests go through Build, which fills in the plan while the object is
 * still inactive and then activates it, and they read the result from TriangleCount, GroundChunks,
 * Solids and HeightAt. The rail test needs no map: it hands a computed line or arc straight to
 * RoadBuilder.Straightened and measures the error itself.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Level.Map;

namespace Kerbside.Tests.Level;

public class MapBuilderTests
{
    /// <summary>
    /// The setup has to run before SetActive(true): activation is what builds the map, so a plan
    /// added afterwards would not be in the geometry the tests read on return.
    /// </summary>
    private static MapBuilder Build(Action<MapBuilder> setup)
    {
        GameRun.Empty();
        var root = GameObject.Create("Map", null, active: false);
        var map = new MapBuilder { mapName = "test" };
        setup(map);
        root.AddComponent(map);
        root.SetActive(true);
        return map;
    }

    [Fact]
    public void A_street_grid_builds_indexed_chunks_within_budget_with_upward_ground()
    {
        var map = Build(m =>
        {
            m.grids.Add(new GridPlan { nx = 4, nz = 4, origin = new Vector2(-180, -180), roundabouts = ["j1_1"], parks = ["b2_2"], narrow = ["h0_3"] });
            m.trees.Add(new TreePlan { min = new Vector2(-300, -300), max = new Vector2(300, 300), count = 60 });
        });
        Assert.True(map.Built);
        Assert.InRange(map.TriangleCount, 2_000, 60_000);
        var renderers = map.GameObject.Children.Select(c => c.GetComponent<MeshRenderer>()).Where(r => r != null).ToList();
        Assert.All(renderers, r => Assert.True(r!.mesh!.Positions.Length <= Mesh.MaxVertices));
        Assert.True(renderers.Count > 8, "geometry is split by chunk");
        // Ground chunks are plain triangle lists, three vertices each with no index. The cross
        // product of two edges points up when the winding is right; zero is let through, so a
        // triangle with no area passes.
        foreach (var chunk in map.GroundChunks)
            for (int i = 0; i < chunk.Length; i += 3)
                Assert.True(Vector3.Cross(chunk[i + 1] - chunk[i], chunk[i + 2] - chunk[i]).Y >= 0);
        Assert.NotEmpty(map.Solids);
    }

    [Fact]
    public void Terrain_is_flattened_under_roads_and_sinks_under_water()
    {
        var map = Build(m =>
        {
            m.terrain = new TerrainPlan { min = new Vector2(-200, -200), max = new Vector2(200, 200), hills = [new Vector3(0, 30, 0)], hillRadius = 80 };
            m.roads.Add(new RoadPlan { points = [new Vector3(-150, 4, -20), new Vector3(150, 4, -20)], surface = "dirt", width = 6 });
            m.water.Add(new WaterPlan { min = new Vector2(100, 80), max = new Vector2(180, 160), level = 1f });
        });
        // The road's centreline runs through (0, -20) at height 4, on the slope of the 30 m hill,
        // so reading 4 there means the terrain gave way to the road.
        Assert.Equal(4f, map.HeightAt(0, -20), 2);
        Assert.True(map.HeightAt(140, 120) < 1f);
        // This is the hill's middle, 20 m from the centreline and 17 m from the road's edge, so
        // flattening that spreads too far shows up here.
        Assert.True(map.HeightAt(0, 0) > 20f, $"the hill stands away from the road: {map.HeightAt(0, 0)}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    public void A_market_square_is_rows_of_low_stalls_inside_its_block_and_no_buildings(float yaw)
    {
        var block = new BlockPlan { min = new Vector2(-30, -20), max = new Vector2(30, 20), market = true, seed = 4, yaw = yaw };
        var map = Build(m => m.blocks.Add(block));
        Assert.True(map.Solids.Count > 20, $"{map.Solids.Count} stalls");
        foreach (var (center, size, solidYaw) in map.Solids)
        {
            Assert.True(size.Y <= 2.5f, $"a stall stands {size.Y} m tall");
            Assert.Equal(yaw, solidYaw);
            // Back into the block as planned: every stall keeps 4 m in from its edges.
            float a = -yaw * MathF.PI / 180f;
            // Turns the centre back by the block's yaw about the origin, which is enough because
            // the block is centred there. At 30 degrees a stall at world (22.5, -13) comes back to
            // about (26, 0), just on the 4 m margin. Only centres are tested, not the stalls'
            // corners.
            var q = new Vector2(center.X * MathF.Cos(a) + center.Z * MathF.Sin(a), -center.X * MathF.Sin(a) + center.Z * MathF.Cos(a));
            Assert.InRange(q.X, block.min.X + 4f, block.max.X - 4f);
            Assert.InRange(q.Y, block.min.Y + 4f, block.max.Y - 4f);
        }
    }

    [Theory]
    [InlineData(0f, 2, 2)]       // a straight line needs its two ends only
    [InlineData(2000f, 3, 30)]   // a highway's wide bend: a piece for several samples
    [InlineData(25f, 61, 61)]    // a tight one keeps every sample
    public void A_rails_band_keeps_the_samples_it_needs_to_stay_within_a_centimetre(float radius, int fewest, int most)
    {
        // Samples 3 m apart along a line or an arc, the side vector pointing left.
        var run = new List<(Vector3 p, Vector3 l)>();
        for (int i = 0; i <= 60; i++)
        {
            float s = i * 3f;
            if (radius == 0) run.Add((new Vector3(0, 0, s), Vector3.UnitX));
            else
            {
                float a = s / radius;
                // The arc's centre is at (radius, 0, 0) and the side vector points away from it,
                // so the band 8 m out bends at radius + 8. At 25 m the 180 m run turns 7.2
                // radians, over a full circle; the 2 cm climb per metre keeps the second lap about
                // 3 m above the first.
                run.Add((new Vector3(radius - radius * MathF.Cos(a), 0.02f * s, radius * MathF.Sin(a)), new Vector3(-MathF.Cos(a), 0, MathF.Sin(a))));
            }
        }
        const float offset = 8f, tolerance = 0.01f;
        var kept = RoadBuilder.Straightened(run, offset, tolerance);
        Assert.Equal(run[0], kept[0]);
        Assert.Equal(run[^1], kept[^1]);
        // A chord bows off its arc by about r * angle² / 8. On the 2008 m band a 12 m piece bows 9
        // mm and a 15 m one 14 mm, so roughly four steps fit in one piece. On the 33 m band
        // skipping a single sample already costs 24 cm, so all 61 stay.
        Assert.InRange(kept.Count, fewest, most);
        // Every sample's point of the band lies within the tolerance of the band that was kept.
        foreach (var (p, l) in run)
        {
            var q = p + l * offset;
            float nearest = float.MaxValue;
            for (int i = 0; i + 1 < kept.Count; i++)
            {
                Vector3 a = kept[i].p + kept[i].l * offset, b = kept[i + 1].p + kept[i + 1].l * offset;
                var ab = b - a;
                // Clamping keeps the nearest point on the piece itself, not on its endless
                // extension.
                float t = Math.Clamp(Vector3.Dot(q - a, ab) / ab.LengthSquared(), 0, 1);
                nearest = MathF.Min(nearest, Vector3.Distance(q, a + ab * t));
            }
            Assert.True(nearest <= tolerance + 1e-4f, $"a sample lies {nearest:0.0000} m off the kept band");
        }
    }
}
