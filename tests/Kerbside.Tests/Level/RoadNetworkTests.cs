using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game;

namespace Kerbside.Tests;

/// <summary>
/// A small town plan, never switched on: a 4 x 3 street grid (junctions 100 m apart, a roundabout at
/// j1_1), a lane out of j3_0 that turns a corner and climbs to a dead end, a spur meeting the lane's end
/// 0.6 m off it, a street into a named square, and a motorway with a slip road starting at its edge.
/// </summary>
internal static class Town
{
    public static MapBuilder Plan() => new()
    {
        grids = { new GridPlan { nx = 4, nz = 3, spacing = new Vector2(100, 100), width = 10, pavement = 3, roundabouts = ["j1_1"], island = 6, ring = 16 } },
        roads =
        {
            new RoadPlan { name = "lane", points = [new(305, 0, 0), new(400, 0, 0), new(400, 6, 100)] },
            new RoadPlan { name = "spur", points = [new(400.6f, 6, 100), new(400.6f, 6, 200)] },
            new RoadPlan { name = "to_square", points = [new(500, 0, 300), new(590, 0, 300)] },
            new RoadPlan { name = "m", width = 15, lanes = 4, points = [new(0, 0, -300), new(1000, 0, -300)] },
            new RoadPlan { name = "slip", width = 7, lanes = 1, oneWay = true, points = [new(400, 0, -289), new(450, 0, -250), new(500, 0, -200)] },
        },
        junctions = { new JunctionPlan { center = new(600, 0, 300), size = new Vector2(20, 20) } },
    };

    public static RoadNetwork Network() => Plan().Network;
}

public class RoadNetworkTests
{
    private static void Near(Vector3 want, Vector3 got, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(want, got) <= tolerance, $"expected {want}, got {got}");

    [Theory]
    // road, distance, right, reverse, position, forward
    [InlineData("h0_0", 10f, 0f, false, 15f, 0f, 0f, 1f, 0f)]
    [InlineData("h0_0", 10f, 2.5f, false, 15f, 0f, 2.5f, 1f, 0f)]
    [InlineData("h0_0", 10f, 2.5f, true, 15f, 0f, -2.5f, -1f, 0f)]
    [InlineData("h0_0", -10f, 2.5f, true, 85f, 0f, -2.5f, -1f, 0f)]
    [InlineData("v0_0", 20f, 2.5f, false, -2.5f, 0f, 25f, 0f, 1f)]
    [InlineData("v0_0", -0f, 0f, false, 0f, 0f, 95f, 0f, 1f)]
    public void A_pose_is_along_the_road_and_to_the_right_as_travelled(string road, float distance, float right, bool reverse,
        float x, float y, float z, float fx, float fz)
    {
        var pose = Town.Network().Road(road).At(distance, right, reverse);
        Near(new Vector3(x, y, z), pose.Position);
        Near(new Vector3(fx, 0, fz), pose.Forward);
        // The rotation, forward and right agree with how objects face: +z ahead, -x on the right.
        Near(pose.Forward, Vector3.Transform(Vector3.UnitZ, pose.Rotation), 1e-4f);
        Near(pose.Right, Vector3.Transform(-Vector3.UnitX, pose.Rotation), 1e-4f);
    }

    [Fact]
    public void Poses_and_heights_follow_the_surface_of_a_climbing_road_and_the_flat_ground_beside_it()
    {
        var net = Town.Network();
        var lane = net.Road("lane");
        Assert.Equal(95f + MathF.Sqrt(100 * 100 + 6 * 6), lane.Length, 2);
        // Halfway up the climb, which runs along +z: its right is -x.
        var pose = lane.At(95f + (lane.Length - 95f) / 2, right: 2f);
        Near(new Vector3(398, 3, 50), pose.Position);
        Assert.Equal(0f, pose.Forward.Y);
        Assert.Equal(3f, net.HeightAt(402, 50), 2);
        Assert.Equal(0f, net.HeightAt(404, 50));
        Assert.Equal(0f, net.HeightAt(350, 50));
    }

    [Theory]
    // road, which end, node, roads meeting there
    [InlineData("h0_0", true, "j0_0", 2)]
    [InlineData("h0_0", false, "j1_0", 3)]
    [InlineData("v1_0", false, "j1_1", 4)]
    [InlineData("lane", true, "j3_0", 3)]
    [InlineData("lane", false, "lane.end", 2)]
    [InlineData("spur", true, "lane.end", 2)]
    [InlineData("spur", false, "spur.end", 1)]
    [InlineData("to_square", false, "junction0", 1)]
    [InlineData("slip", true, "slip.start", 1)]
    public void Road_ends_meet_at_junctions_shared_ends_or_nodes_of_their_own(string road, bool atStart, string node, int ends)
    {
        var r = Town.Network().Road(road);
        var n = atStart ? r.Start : r.End;
        Assert.Equal(node, n.Name);
        Assert.Equal(ends, n.Ends.Count);
        Assert.Contains(new RoadEnd(r, atStart), n.Ends);
    }

    [Fact]
    public void A_roundabout_node_has_its_island_and_ring_and_a_slip_road_records_where_it_joins_the_motorway()
    {
        var net = Town.Network();
        var ring = net.Road("v1_0").End;
        Assert.True(ring.IsRoundabout);
        Assert.Equal((6f, 16f, new Vector3(100, 0, 100)), (ring.Island, ring.Ring, ring.Center));
        Assert.False(net.Road("h0_0").End.IsRoundabout);

        var slip = net.Road("slip").Start;
        Assert.Same(net.Road("m"), slip.JoinsRoad);
        Assert.Equal(400f, slip.JoinsAt, 1);
        // A dead end beside nothing joins nothing.
        Assert.Null(net.Road("spur").End.JoinsRoad);
    }

    [Fact]
    public void An_unknown_name_is_answered_with_the_nearest_names()
    {
        var net = Town.Network();
        Assert.False(net.TryGetRoad("h0_O", out _));
        Assert.False(net.TryGetRoad(null, out _));
        var text = net.UnknownRoad("h0_O");
        Assert.StartsWith("no road named \"h0_O\" (nearest: h0_0,", text);
        Assert.Equal(text, Assert.Throws<KeyNotFoundException>(() => net.Road("h0_O")).Message);
    }

    [Fact]
    public void The_network_needs_no_hook_and_building_the_map_leaves_its_plan_and_network_alone()
    {
        GameRun.Empty();
        var map = Town.Plan();
        var before = map.Network;
        int roads = map.roads.Count, junctions = map.junctions.Count, rows = map.rows.Count, blocks = map.blocks.Count;
        var root = GameObject.Create("Map", null, active: false);
        root.AddComponent(map);
        root.SetActive(true);
        Assert.True(map.Built);
        Assert.Same(before, map.Network);
        Assert.Equal((roads, junctions, rows, blocks), (map.roads.Count, map.junctions.Count, map.rows.Count, map.blocks.Count));
        // A second network from the same plan is the same network: the grid is expanded afresh, not again.
        Assert.Equal(before.Roads.Select(r => (r.Name, r.Length, r.Start.Name, r.End.Name)), RoadNetwork.Of(map).Roads.Select(r => (r.Name, r.Length, r.Start.Name, r.End.Name)));
        Assert.Equal(before.HeightAt(402, 50), map.HeightAt(402, 50));
    }
}
