/*
 * Builds small maps in code from grid, tree, terrain, road, water and block plans, then checks the
 * meshes, ground triangles, solids and heights that MapBuilder reports. Each test goes through
 * Build, whose callback fills in the plans while the root object is inactive. Switching the root
 * on makes the map build, so the plans have to be complete by then.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game;

namespace Kerbside.Tests.Level;

public class MapBuilderTests
{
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
        // Ground chunks are plain point lists, three to a triangle. The cross product of two edges
        // has a positive Y when the triangle faces up; zero is let through for triangles without
        // area.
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
            // The hill peaks 30 m high at the origin, and the road crosses its flank 20 m away at
            // a height of 4.
            m.terrain = new TerrainPlan { min = new Vector2(-200, -200), max = new Vector2(200, 200), hills = [new Vector3(0, 30, 0)], hillRadius = 80 };
            m.roads.Add(new RoadPlan { points = [new Vector3(-150, 4, -20), new Vector3(150, 4, -20)], surface = "dirt", width = 6 });
            m.water.Add(new WaterPlan { min = new Vector2(100, 80), max = new Vector2(180, 160), level = 1f });
        });
        Assert.Equal(4f, map.HeightAt(0, -20), 2);
        Assert.True(map.HeightAt(140, 120) < 1f);
        // At the peak, so flattening for the road has to stay local to it.
        Assert.True(map.HeightAt(0, 0) > 20f, $"the hill stands away from the road: {map.HeightAt(0, 0)}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    public void A_market_square_is_rows_of_low_stalls_inside_its_block_and_no_buildings(float yaw)
    {
        var block = new BlockPlan { min = new Vector2(-30, -20), max = new Vector2(30, 20), market = true, seed = 4, yaw = yaw };
        var map = Build(m => m.blocks.Add(block));
        // Also makes sure the loop below has something to check.
        Assert.True(map.Solids.Count > 20, $"{map.Solids.Count} stalls");
        foreach (var (center, size, solidYaw) in map.Solids)
        {
            Assert.True(size.Y <= 2.5f, $"a stall stands {size.Y} m tall");
            Assert.Equal(yaw, solidYaw);
            // Back into the block as planned: every stall keeps 4 m in from its edges.
            float a = -yaw * MathF.PI / 180f;
            // Turns the centre back by -yaw about the origin, which is the block's own centre.
            // With yaw 30, a stall planned at (10, 0) stands at (8.66, -5) and comes back as (10,
            // 0). The Y of q is the planned Z.
            var q = new Vector2(center.X * MathF.Cos(a) + center.Z * MathF.Sin(a), -center.X * MathF.Sin(a) + center.Z * MathF.Cos(a));
            Assert.InRange(q.X, block.min.X + 4f, block.max.X - 4f);
            Assert.InRange(q.Y, block.min.Y + 4f, block.max.Y - 4f);
        }
    }
}
