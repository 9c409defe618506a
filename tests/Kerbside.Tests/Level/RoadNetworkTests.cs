/*
 * Checks the road network worked out from a map plan: poses and heights along roads, the nodes
 * where road ends meet, slip roads beside a motorway, and the problems reported for bad plans.
 * Most tests read the network straight from the Town, Motorway or HighwayMap plan, with no scene
 * running. Two also put the map in a scene and activate it, to see that it builds. Distances run
 * from a road's start, and negative ones, -0 included, count back from its end.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Level.Map;

namespace Kerbside.Tests.Level;

public class RoadNetworkTests
{
    /// <summary>
    /// The tolerance is on the straight-line distance between the points, not on each coordinate.
    /// </summary>
    private static void Near(Vector3 want, Vector3 got, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(want, got) <= tolerance, $"expected {want}, got {got}");

    /// <summary>
    /// The first street runs from x = 5 to x = 95, so 10 m along is x = 15 and -10 is x = 85.
    /// Reverse turns the facing and swaps the sides, yet distance is still counted from the same
    /// start: right = 2.5 goes from z = 2.5 to z = -2.5 while x stays 15.
    /// </summary>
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
        // Only x and z are given for forward, as a pose's forward stays level.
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
        // 95 m on the flat plus a slope 100 m long and 6 m high, about 100.18 m, makes 195.18 m:
        // length is measured along the surface, not on the plan.
        Assert.Equal(95f + MathF.Sqrt(100 * 100 + 6 * 6), lane.Length, 2);
        // Halfway up the climb, which runs along +z: its right is -x.
        var pose = lane.At(95f + (lane.Length - 95f) / 2, right: 2f);
        // Half of the 6 m climb gives y = 3, and 2 m to the right of the centre line at x = 400
        // gives x = 398.
        Near(new Vector3(398, 3, 50), pose.Position);
        Assert.Equal(0f, pose.Forward.Y);
        // 2 m from the centre line is still on the road's surface; 4 m from it the height drops
        // straight to the ground, with no slope in between.
        Assert.Equal(3f, net.HeightAt(402, 50), 2);
        Assert.Equal(0f, net.HeightAt(404, 50));
        Assert.Equal(0f, net.HeightAt(350, 50));
    }

    /// <summary>
    /// The count includes the road itself, so 1 is a dead end or a slip's free end. Where lane and
    /// spur meet without a junction, they share one node named after lane.
    /// </summary>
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
        // The expected end is a new object, so this relies on RoadEnd comparing by its road and
        // which end it is.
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

    [Theory]
    [InlineData("right")]
    [InlineData("left")]
    public void A_slip_road_runs_along_the_edge_of_the_road_it_leaves_and_joins_it_where_its_plan_says(string side)
    {
        var plan = Motorway.Plan(side);
        var net = plan.Network;
        // With a problem in the plan a slip could be left out, so this comes before any look at
        // its shape.
        Assert.Empty(net.Problems);
        var m = net.Road("m");
        // The motorway runs along +x, which puts its right at +z and its left at -z.
        float z = side == "left" ? -1 : 1;
        foreach (var (name, atStart, at) in new[] { ("off", true, 300f), ("on", false, 700f) })
        {
            var slip = net.Road(name);
            var node = atStart ? slip.Start : slip.End;
            Assert.Same(m, node.JoinsRoad);
            Assert.Equal(at, node.JoinsAt);
            // Its edge tucks half a metre under the motorway's, just below its surface, and stays there for 30 m.
            for (float d = 0; d <= 30; d += 5)
            {
                // For the slip that joins, d = 0 becomes -0 here, which At takes as the road's
                // end, and the loop then walks back from there.
                var p = slip.At(atStart ? d : -d).Position;
                Assert.True(MathF.Abs(p.Z - z * 10.5f) < 0.06f && MathF.Abs(p.Y - 1.97f) < 0.005f, $"{name} {d} m from its end is at {p}");
            }
            var along = slip.At(atStart ? 15 : -15).Forward;
            // Slips on the left run along -x, the way traffic goes on that side, so the expected
            // direction flips with the side.
            Assert.True(Vector3.Distance(along, (side == "left" ? -1 : 1) * Vector3.UnitX) < 0.005f, $"{name} runs {along} alongside");
        }
        // The component's own plan is left as it was written.
        Assert.Equal(4, plan.roads[1].points.Length);
    }

    [Theory]
    // slip, which end, the road it meets, how far along it, and the slip it carries on into there
    [InlineData("service_off", true, "hw_south", 600f, null)]
    [InlineData("service_off", false, null, 0f, "service")]
    [InlineData("service_on", true, null, 0f, "service")]
    [InlineData("service_on", false, "hw_south", 1020f, null)]
    [InlineData("north_exit", true, "hw_north", 330f, null)]
    [InlineData("north_exit", false, null, 0f, "terminus")]
    public void The_highway_slips_leave_and_join_the_motorway_beside_its_right_lane(string slip, bool atStart, string? main, float at, string? carriesOn)
    {
        // The plan alone gives the network, so the highway is not built for each case.
        var net = HighwayMap.Load(build: false).Network;
        var road = net.Road(slip);
        var node = atStart ? road.Start : road.End;
        // A slip end with no main road has to share a node with another road instead of joining
        // one along its length.
        if (main == null)
        {
            Assert.Null(node.JoinsRoad);
            Assert.Contains(node.Ends, e => e.Road.Name == carriesOn);
            // The two meet in line, so a route goes straight on from one into the other.
            var other = net.Road(carriesOn!);
            // The other road may begin or end at the shared node, so its pose is taken from
            // whichever end is there; -0f asks for the far one.
            var otherEnd = other.Start == node ? other.At(0) : other.At(-0f);
            // A dot product above 0.9999 allows a bend of about 0.8 degrees.
            Assert.True(Vector3.Dot(road.At(atStart ? 0 : -0f).Forward, otherEnd.Forward) > 0.9999f, $"{slip} meets {carriesOn} at an angle");
            return;
        }
        Assert.Equal(main, node.JoinsRoad?.Name);
        Assert.Equal(at, node.JoinsAt);
        // Beside the right lane's edge (7.5 m out, tucked 0.5 m under it), running the motorway's way.
        var beside = node.JoinsRoad!.At(at, right: 7.5f + 3.5f - 0.5f);
        var end = road.At(atStart ? 0 : -0f);
        // The slip's centre is expected 10.5 m out, its half width of 3.5 m beyond the tucked
        // edge, and 3 cm below the motorway's surface.
        Assert.True(Vector3.Distance(beside.Position - new Vector3(0, 0.03f, 0), end.Position) < 0.02f, $"{slip} ends at {end.Position}, not beside the lane at {beside.Position}");
        Assert.True(Vector3.Dot(beside.Forward, end.Forward) > 0.9999f);
    }

    /// <summary>
    /// Each case spoils one field of a sound plan. The numbers sit just past a limit: 30 m
    /// alongside from 980 m ends at 1010 on a 1000 m road, a 60 m taper at 40 m would start at -20,
    /// and -1001 counts back to 1 m before the start.
    /// </summary>
    public static TheoryData<string, Action<MapBuilder>, string, string> BadPlans => new()
    {
        { "a gap on no side", m => m.roads[0].railGaps[0].side = "top", "roads[0].railGaps[0].side", "expected \"left\", \"right\" or \"middle\", not \"top\"" },
        { "a gap off the road", m => m.roads[0].railGaps[1].to = 1200, "roads[0].railGaps[1].to", "1200 m is off the road \"m\", which is 1000 m long" },
        { "a gap backwards", m => m.roads[0].railGaps[0].to = 90, "roads[0].railGaps[0].to", "the gap ends at 90 m, before it starts (100 m along \"m\")" },
        { "gaps without rails", m => m.roads[0].barriers = false, "roads[0].railGaps", "has no guard rails to open" },
        { "a slip off an unknown road", m => m.roads[1].leaves!.road = "n", "roads[1].leaves.road", "no road named \"n\" (nearest: m," },
        { "a slip off itself", m => m.roads[2].joins!.road = "on", "roads[2].joins.road", "cannot join itself" },
        { "a slip beyond the road", m => m.roads[2].joins!.at = -1001, "roads[2].joins.at", "-1001 m is off the road \"m\"" },
        { "a slip on no side", m => m.roads[1].leaves!.side = "middle", "roads[1].leaves.side", "expected \"right\" or \"left\", not \"middle\"" },
        { "alongside past the end", m => m.roads[1].leaves!.at = 980, "roads[1].leaves.alongside", "30 m alongside from 980 m runs off the road \"m\"" },
        { "too little alongside", m => m.roads[1].leaves!.alongside = 0, "roads[1].leaves.alongside", "at least 5 m alongside" },
        { "a taper past the start", m => m.roads[1].leaves!.at = 40, "roads[1].leaves.taper", "a 60 m taper at 40 m runs off the road \"m\"" },
    };

    [Theory]
    [MemberData(nameof(BadPlans))]
    public void A_bad_rail_gap_or_slip_end_is_a_problem_of_the_plan_naming_its_field(string what, Action<MapBuilder> spoil, string field, string words)
    {
        // The plan is spoilt before Network is first read, because the map keeps the network it
        // has worked out and would not see a later change.
        var map = Motorway.Plan();
        spoil(map);
        // Single also checks that one mistake gives one problem, without a trail of others that
        // follow from it.
        var problem = Assert.Single(map.Network.Problems);
        Assert.True(field == problem.field, $"{what}: {problem.field}: {problem.problem}");
        Assert.Contains(words, problem.problem);
        // The map still builds: what is wrong is left out, not thrown.
        GameRun.Empty();
        var root = GameObject.Create("Map", null, active: false);
        root.AddComponent(map);
        root.SetActive(true);
        Assert.True(map.Built);
    }

    [Fact]
    public void An_unknown_name_is_answered_with_the_nearest_names()
    {
        // The name asked for ends in a capital O where the road has a zero, the kind of slip the
        // nearest names are there to show.
        var net = Town.Network();
        Assert.False(net.TryGetRoad("h0_O", out _));
        // A null name is answered with false, not an exception.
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
        // The network is read before the map is in any scene, and kept to compare with what the
        // map holds after building.
        var before = map.Network;
        int roads = map.roads.Count, junctions = map.junctions.Count, rows = map.rows.Count, blocks = map.blocks.Count;
        var root = GameObject.Create("Map", null, active: false);
        root.AddComponent(map);
        root.SetActive(true);
        Assert.True(map.Built);
        // It has to be the very same object, so roads looked up before the build stay valid after
        // it.
        Assert.Same(before, map.Network);
        Assert.Equal((roads, junctions, rows, blocks), (map.roads.Count, map.junctions.Count, map.rows.Count, map.blocks.Count));
        // A second network from the same plan is the same network: the grid is expanded afresh, not again.
        Assert.Equal(before.Roads.Select(r => (r.Name, r.Length, r.Start.Name, r.End.Name)), RoadNetwork.Of(map).Roads.Select(r => (r.Name, r.Length, r.Start.Name, r.End.Name)));
        Assert.Equal(before.HeightAt(402, 50), map.HeightAt(402, 50));
    }
}
