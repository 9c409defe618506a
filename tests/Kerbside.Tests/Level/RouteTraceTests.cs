/*
 * Checks how lists of road legs become one drivable line: its length, leg starts, smooth turns,
 * clearance and the errors for legs that do not join. The tests take a road network from Town or
 * HighwayMap, pass legs to Trace and measure the points, distances and poses that come back.
 * SharpestBend and Radius judge the shape from above with height dropped, and Overlap tests the
 * bus outline against solids. In the town tests 0 is a road's start and -0f its far end.
 */
using System.Numerics;
using Kerbside.Game.Level.Map;

namespace Kerbside.Tests.Level;

/// <summary>Routes traced over the small town plan (see <see cref="Town"/>) and over the highway.</summary>
public class RouteTraceTests
{
    /// <summary>
    /// The sign of a zero matters: 0 to -0f drives the whole road forwards, -0f to 0 drives it
    /// backwards. Keep the f, because the integer -0 converts to plain zero and would name the
    /// start.
    /// </summary>
    private static RouteLeg Leg(string road, float from, float to, float lane = 2.5f) => new() { road = road, from = from, to = to, lane = lane };

    private static void Near(Vector3 want, Vector3 got, float tolerance = 0.05f) =>
        Assert.True(Vector3.Distance(want, got) <= tolerance, $"expected {want}, got {got}");

    /// <summary>The largest change of heading, in degrees, from one piece of the line to the next.</summary>
    private static float SharpestBend(RouteLine line)
    {
        float worst = 0;
        for (int i = 1; i + 1 < line.Points.Count; i++)
        {
            var a = line.Points[i] - line.Points[i - 1];
            var b = line.Points[i + 1] - line.Points[i];
            // Height is dropped so that a slope does not count as a bend. Two points at the same
            // spot in plan would normalise to NaN, which MathF.Max passes on, so a caller's <=
            // check then fails.
            a = Vector3.Normalize(a with { Y = 0 });
            b = Vector3.Normalize(b with { Y = 0 });
            worst = MathF.Max(worst, MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1, 1)) * 180 / MathF.PI);
        }
        return worst;
    }

    [Fact]
    public void A_route_with_two_turns_keeps_its_lanes_and_turns_smoothly_from_one_street_into_the_next()
    {
        var net = Town.Network();
        var line = net.Trace([Leg("v2_0", 0, -0f), Leg("h2_1", 0, -0f), Leg("v3_1", 0, 40)], closed: false);

        // Quarter circles between the lanes: radius 7.5 m turning left, 2.5 m turning right.
        float left = MathF.PI / 2 * 7.5f, right = MathF.PI / 2 * 2.5f;
        Assert.Equal(90 + left + 90 + right + 40, line.Length, 0);
        // A turn belongs to the leg it leaves: the second leg starts at 90 + 11.8 = 101.8 m, after
        // the left turn, and the third at 195.7 m, after the right one.
        Assert.Equal(new[] { 0f, 90 + left, 180 + left + right }.Select(d => MathF.Round(d, 1)), line.LegStarts.Select(d => MathF.Round(d, 1)));
        Assert.True(SharpestBend(line) <= 16f, $"a kink of {SharpestBend(line):0} degrees");

        var mid = line.PoseAt(line.LegStarts[1] + 45);
        Near(net.Road("h2_1").At(45, 2.5f).Position, mid.Position);
        Near(Vector3.UnitX, mid.Forward, 1e-3f);
        Near(new Vector3(297.5f, 0, 145), line.PoseAt(line.Length).Position);
        // Turn points are on the junction's level surface, a couple of metres apart.
        for (int i = 1; i < line.Points.Count; i++)
        {
            Assert.Equal(0f, line.Points[i].Y);
            Assert.InRange(line.Distances[i] - line.Distances[i - 1], 0.05f, 40.01f);
        }
    }

    /// <summary>
    /// Each case enters by v1_0 and the exits lie a quarter turn apart, hence the steps of 90
    /// degrees. The last case leaves by v1_0 itself, driven backwards, after a full circle.
    /// </summary>
    [Theory]
    // leaving by: road, from, to; the angle the whole route sweeps round the island, degrees
    [InlineData("h0_1", -0f, 0f, 90f)]
    [InlineData("v1_1", 0f, -0f, 180f)]
    [InlineData("h1_1", 0f, -0f, 270f)]
    [InlineData("v1_0", -0f, 0f, 360f)]
    public void Through_a_roundabout_the_route_goes_round_the_island_counter_clockwise_seen_from_above(string road, float from, float to, float sweep)
    {
        var net = Town.Network();
        var ring = net.Road("v1_0").End;
        var line = net.Trace([Leg("v1_0", 0, -0f), Leg(road, from, to)], closed: false);

        var c = ring.Center;
        // Sums the signed angle between neighbouring points as seen from the centre. Small steps
        // let the total pass 180 and reach 360, which one angle between the two ends could not
        // show. A step from +x to -z gives Atan2(1, 0), so +90.
        float swept = 0;
        for (int i = 1; i < line.Points.Count; i++)
        {
            var p = line.Points[i - 1] - c;
            var q = line.Points[i] - c;
            Assert.True(new Vector2(q.X, q.Z).Length() >= ring.Island + 1.5f, $"point {i} at {line.Points[i]} is over the island");
            // Counter-clockwise seen from above: from +x towards -z, the island on the driver's left.
            swept += MathF.Atan2(p.X * -q.Z - -p.Z * q.X, p.X * q.X + p.Z * q.Z) * 180 / MathF.PI;
            // Only pieces that start more than 1 m inside Ring are held to the direction. A
            // positive Y of the cross product means counter-clockwise, as for p on +x moving
            // towards -z.
            if (new Vector2(p.X, p.Z).Length() < ring.Ring - 1f) Assert.True(Vector3.Cross(p, q - p).Y > 0, $"point {i} goes the wrong way round");
        }
        Assert.InRange(swept, sweep - 10, sweep + 10);
        Assert.True(SharpestBend(line) <= 30f, $"a kink of {SharpestBend(line):0} degrees");
    }

    [Fact]
    public void A_closed_loop_turns_back_at_both_ends_of_the_motorway_and_wraps_round()
    {
        var net = Town.Network();
        var line = net.Trace([Leg("m", 0, -0f, 5.6f), Leg("m", -0f, 0, 5.6f)], closed: true);

        Assert.True(line.Closed);
        Assert.Equal(line.Points[0], line.Points[^1]);
        // Two half circles from lane to lane, 11.2 m across.
        Assert.Equal(2000 + 2 * MathF.PI * 5.6f, line.Length, 0);
        Assert.InRange(line.Points.Max(p => p.X), 1005.5f, 1005.7f);
        Assert.InRange(line.Points.Min(p => p.X), -5.7f, -5.5f);
        // The way back is in the other lane, to the right as driven.
        Near(new Vector3(500, 0, -305.6f), line.PoseAt(line.LegStarts[1] + 500).Position);
        Near(line.PoseAt(10).Position, line.PoseAt(line.Length + 10).Position);
        Near(line.PoseAt(line.Length - 10).Position, line.PoseAt(-10).Position);
    }

    [Fact]
    public void Turning_back_at_a_dead_end_in_one_lane_swings_out_into_a_loop_a_car_can_drive()
    {
        var net = Town.Network();
        var spur = net.Road("spur");
        // In lane 0 the ways out and back are the same line, so a half circle between them would
        // have no radius and the turn has to swing wide.
        var line = net.Trace([Leg("spur", 0, -0f, 0), Leg("spur", -0f, 0, 0)], closed: false);

        Near(spur.At(0).Position, line.PoseAt(line.Length).Position);
        float tightest = float.MaxValue, beyond = 0;
        for (int i = 1; i + 1 < line.Points.Count; i++)
        {
            // The circle through three neighbouring points.
            var (a, b, c) = (line.Points[i - 1], line.Points[i], line.Points[i + 1]);
            // The cross product's length is twice the triangle's area, so the circle's radius, abc
            // / (4 * area), becomes abc / (2 * cross). Near-straight triples are skipped to avoid
            // dividing by almost zero.
            float cross = Vector3.Cross(b - a, c - a).Length();
            if (cross > 1e-4f) tightest = MathF.Min(tightest, Vector3.Distance(a, b) * Vector3.Distance(b, c) * Vector3.Distance(a, c) / (2 * cross));
            beyond = MathF.Max(beyond, b.Z - 200);
        }
        Assert.True(tightest >= 4.9f, $"a bend of {tightest:0.0} m radius");
        Assert.InRange(beyond, 10f, 15f);
    }

    [Fact]
    public void Nearest_finds_the_distance_along_the_route_from_a_hint_and_across_a_closed_seam()
    {
        var net = Town.Network();
        var open = net.Trace([Leg("v2_0", 0, -0f), Leg("h2_1", 0, -0f), Leg("v3_1", 0, 40)], closed: false);
        // The distances fall on different pieces: 5 on the first street, 93 and 100 inside the
        // left turn (90 to 101.8), 150 on the middle street and 230 on the last.
        foreach (var d in new[] { 5f, 93f, 100f, 150f, 230f })
        {
            var pose = open.PoseAt(d);
            var beside = pose.Position + Vector3.Cross(pose.Forward, Vector3.UnitY) * 1.2f;
            // With the default reach a hint 15 m too far must still lead back to d. With an
            // unlimited reach the hint may be anywhere, so starting from 0 must find even 230.
            Assert.Equal(d, open.Nearest(beside, d + 15f), 0);
            Assert.Equal(d, open.Nearest(beside, 0, float.PositiveInfinity), 0);
        }
        var loop = net.Trace([Leg("m", 0, -0f, 5.6f), Leg("m", -0f, 0, 5.6f)], closed: true);
        var start = loop.PoseAt(2).Position + new Vector3(0, 0, 0.5f);
        // The hint lies just before the seam and the point just after it, 5 m apart. The next
        // check crosses the other way and expects Length - 4, not -4.
        Assert.Equal(2f, loop.Nearest(start, loop.Length - 3f), 0);
        Assert.Equal(loop.Length - 4f, loop.Nearest(loop.PoseAt(-4).Position, 3f), 0);
    }

    [Fact]
    public void A_slip_road_joins_the_motorway_where_it_meets_it()
    {
        var net = Town.Network();
        var line = net.Trace([Leg("m", 0, 385, 5.6f), Leg("slip", 0, -0f, 0)], closed: false);
        Near(net.Road("slip").At(-0f).Position, line.PoseAt(line.Length).Position);
        Assert.True(SharpestBend(line) <= 16f, $"a kink of {SharpestBend(line):0} degrees");
    }

    /// <summary>The radius of the circle through three points, seen from above (infinite on a straight).</summary>
    private static float Radius(Vector3 a, Vector3 b, Vector3 c)
    {
        (a, b, c) = (a with { Y = 0 }, b with { Y = 0 }, c with { Y = 0 });
        float cross = Vector3.Cross(b - a, c - a).Length();
        return cross < 1e-6f ? float.PositiveInfinity : Vector3.Distance(a, b) * Vector3.Distance(b, c) * Vector3.Distance(a, c) / (2 * cross);
    }

    [Fact]
    public void The_highway_route_through_the_service_area_to_the_terminus_has_no_bend_a_bus_cannot_take_at_speed()
    {
        var net = HighwayMap.Load(build: false).Network;
        var legs = HighwayMap.ServiceAreaToTerminus;
        var line = net.Trace(legs, closed: false);
        Assert.InRange(line.Length, 1900f, 2300f);
        Assert.True(SharpestBend(line) <= 5f, $"a kink of {SharpestBend(line):0.0} degrees");
        // The index only moves forward, since distances grow along the line, and a point exactly
        // at a leg's start counts for that leg. It decides which least radius applies to the bend.
        int leg = 0;
        for (int i = 1; i + 1 < line.Points.Count; i++)
        {
            while (leg + 1 < legs.Length && line.Distances[i] >= line.LegStarts[leg + 1]) leg++;
            Assert.InRange(line.Distances[i] - line.Distances[i - 1], 0.05f, 40.01f);
            Assert.True(MathF.Abs(line.Points[i].Y - line.Points[i - 1].Y) < 0.3f, $"a step at {line.Points[i]}");
            // At motorway speed (the lane changes off and onto it included) a wide curve; on the slips, one a bus takes slowing down.
            float r = Radius(line.Points[i - 1], line.Points[i], line.Points[i + 1]), least = legs[leg].road.StartsWith("hw_") ? 100f : 25f;
            Assert.True(r >= least, $"a bend of {r:0} m radius {line.Distances[i] - line.LegStarts[leg]:0} m into legs[{leg}] ({legs[leg].road}) at {line.Points[i]}");
        }
        // The bus leaves from the right lane and is in the middle of each slip by its start.
        Assert.True(Vector3.Distance(net.Road("hw_south").At(200, 5.6f).Position, line.PoseAt(0).Position) < 0.01f);
        // At without a lane gives the middle of the road. The 7 below is a position in
        // ServiceAreaToTerminus, so adding or removing a leg before it shifts the check to another
        // road.
        Assert.True(Vector3.Distance(net.Road("service_off").At(0).Position, line.PoseAt(line.LegStarts[1]).Position) < 0.01f);
        Assert.True(Vector3.Distance(net.Road("north_exit").At(0).Position, line.PoseAt(line.LegStarts[7]).Position) < 0.01f);
    }

    [Fact]
    public void A_bus_driving_that_route_touches_no_rail_tree_or_building()
    {
        var map = HighwayMap.Load(build: true);
        var line = map.Network.Trace(HighwayMap.ServiceAreaToTerminus, closed: false);
        // A 12 m bus 2.55 m wide, its middle on the line, with 0.2 m to spare on either side.
        const float halfLength = 6f, halfWidth = 1.475f;
        for (float d = halfLength; d < line.Length - halfLength; d += 1f)
        {
            var pose = line.PoseAt(d);
            var fwd = Vector3.Normalize(pose.Forward with { Y = 0 });
            var centre = new Vector2(pose.Position.X, pose.Position.Z);
            var f = new Vector2(fwd.X, fwd.Z);
            foreach (var (c, size, yaw) in map.Solids)
            {
                // The bus counts as 3 m high: a solid whose underside is more than 3 m above the
                // line, or whose top is below it, cannot be touched.
                if (c.Y - size.Y / 2 > pose.Position.Y + 3f || c.Y + size.Y / 2 < pose.Position.Y) continue;
                float a = yaw * MathF.PI / 180f;
                // At yaw 0 the axis is +Z and at 90 degrees it is +X, so size.Z is the length
                // along it and size.X the width.
                var axis = new Vector2(MathF.Sin(a), MathF.Cos(a));
                Assert.False(Overlap(centre, f, halfLength, halfWidth, new Vector2(c.X, c.Z), axis, size.Z / 2, size.X / 2),
                    $"{d:0} m along the route the bus at {pose.Position} touches a solid {size} at {c}");
            }
        }
    }

    /// <summary>Two rectangles seen from above, each a centre, the unit axis of its length and its half length and half width.</summary>
    private static bool Overlap(Vector2 c1, Vector2 a1, float l1, float w1, Vector2 c2, Vector2 a2, float l2, float w2)
    {
        var b1 = new Vector2(-a1.Y, a1.X);
        var b2 = new Vector2(-a2.Y, a2.X);
        var d = c2 - c1;
        // Separating axis test: two rectangles are apart exactly when a gap shows along one of
        // their four edge directions.
        foreach (var n in new[] { a1, b1, a2, b2 })
        {
            // r1 and r2 are half the shadow each rectangle casts on n. For aligned boxes with half
            // lengths 6 and 1, centres 7.5 m apart are clear as 7.5 > 7, while exactly 7 counts as
            // touching.
            float r1 = l1 * MathF.Abs(Vector2.Dot(a1, n)) + w1 * MathF.Abs(Vector2.Dot(b1, n));
            float r2 = l2 * MathF.Abs(Vector2.Dot(a2, n)) + w2 * MathF.Abs(Vector2.Dot(b2, n));
            if (MathF.Abs(Vector2.Dot(d, n)) > r1 + r2) return false;
        }
        return true;
    }

    /// <summary>
    /// Each row holds a case name, the legs, whether the route is closed, the field to blame and
    /// words from the problem. Legs are numbered from zero. On the 90 m road h0_0, 95 and -91 fall
    /// off its ends, and 20 to 20.2 is too short to count as a leg.
    /// </summary>
    public static TheoryData<string, RouteLeg[], bool, string, string> BadRoutes => new()
    {
        { "no legs", [], false, "legs", "at least one leg" },
        { "unknown road", [Leg("h0_0", 0, -0f), Leg("h9_0", 0, 20)], false, "legs[1].road", "no road named \"h9_0\" (nearest: h0_0" },
        { "beyond the end", [Leg("h0_0", 0, 95)], false, "legs[0].to", "95 m is off the road \"h0_0\", which is 90 m long" },
        { "before the start", [Leg("h0_0", -91, 10)], false, "legs[0].from", "-91 m is off the road" },
        { "no length", [Leg("h0_0", 20, 20.2f)], false, "legs[0].to", "the leg has no length" },
        { "a gap", [Leg("h0_0", 0, -0f), Leg("h0_2", 0, -0f)], false, "legs[1].from", "does not join legs[0], which ends 90 m along \"h0_0\"" },
        { "off a street mid-way", [Leg("h0_0", 0, 40), Leg("v1_0", 0, -0f)], false, "legs[1].from", "no junction, road end, slip road or shared point" },
        { "short of the slip road", [Leg("m", 0, 300, 5.6f), Leg("slip", 0, -0f, 0)], false, "legs[1].from", "does not join legs[0]" },
        { "a loop that does not close", [Leg("h0_0", 0, -0f), Leg("h1_0", 0, -0f)], true, "legs[0].from", "does not join legs[1]" },
    };

    [Theory]
    [MemberData(nameof(BadRoutes))]
    public void A_route_that_cannot_be_driven_names_the_leg_and_field_at_fault(string what, RouteLeg[] legs, bool closed, string field, string words)
    {
        var e = Assert.Throws<RouteException>(() => Town.Network().Trace(legs, closed));
        Assert.True(field == e.Field, $"{what}: {e.Message}");
        Assert.Contains(words, e.Problem);
        Assert.Equal($"{e.Field}: {e.Problem}", e.Message);
    }
}
