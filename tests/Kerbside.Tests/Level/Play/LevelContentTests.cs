using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Map;
using Kerbside.Game.Level.Play;
using Kerbside.Kits.Waypoints;

namespace Kerbside.Tests.Level.Play;

/// <summary>The shipped levels as data: what the load checks cannot see on their own.</summary>
public class LevelContentTests
{
    private static GameRun Level(int level) => GameRun.Level(level).Frames(1);

    [Fact]
    public void The_level_lists_have_one_entry_per_level()
    {
        Level(1);
        var setup = GameRun.Comp<Level_Manager>();
        var timer = GameRun.Comp<TimerGame>();
        Assert.Equal(20, setup.Levels.Length);
        Assert.Equal(setup.Levels.Length, setup.References.Length);
        Assert.Equal(setup.Levels.Length, timer.LevelTime.Length);
        Assert.All(timer.LevelTime, t => Assert.InRange(t, 30f, 900f));
    }

    /// <summary>The levels whose route, stops and passengers are declared in their file.</summary>
    public static TheoryData<int> Routed => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20 };

    [Theory]
    [MemberData(nameof(Routed))]
    public void A_routed_level_starts_on_its_route_and_reveals_each_stop_in_turn(int level)
    {
        Level(level);
        var root = GameRun.Comp<Level_Manager>().Levels[level - 1];
        var route = root.GetComponent<LevelRoute>()!;
        var line = route.Line;
        var bus = GameRun.Obj("Bus").Transform.Position;
        Assert.True(Vector3.Distance(bus, line.PoseAt(0).Position) < 0.5f, $"the bus starts at {bus}, the route at {line.PoseAt(0).Position}");

        var picks = Under<pickpassanger>(root);
        var drops = Under<droppassangers>(root);
        Assert.Single(drops);
        Assert.Equal(route.stops.Count, picks.Count + 1);
        // Only the first stop stands ready; every later one waits for the trigger past the one before.
        Assert.True(picks[0].GameObject.ActiveInHierarchy, "the first stop is shown");
        Assert.All(picks.Skip(1).Select(p => p.GameObject).Append(drops[0].GameObject), g => Assert.False(g.ActiveInHierarchy, $"{g.Path} waits its turn"));
        var reveals = Under<Nextcube>(root);
        Assert.Equal(picks.Count, reveals.Count);
        // Riders of a later stop are hidden with it: the pick-up's lookup is scene-wide.
        Assert.Equal(Riders(picks[0].GameObject.Parent!), GameObject.FindGameObjectsWithTag("pickpassangers").Length);
    }

    [Theory]
    [MemberData(nameof(Routed))]
    public void No_traffic_loop_runs_through_the_terminus(int level)
    {
        Level(level);
        var root = GameRun.Comp<Level_Manager>().Levels[level - 1];
        var drop = Under<droppassangers>(root)[0];
        // Shown, as when its turn comes: a hidden terminus has not yet been put in its place on the route.
        drop.GameObject.Parent!.SetActive(true);
        Assert.True(drop.GameObject.ActiveInHierarchy);
        var box = drop.GetComponent<BoxCollider>()!;
        var t = drop.Transform;
        foreach (var loop in Under<TrafficLoop>(root))
        {
            var path = loop.GetComponent<WaypointPath>()!;
            for (int i = 0; i < path.Count; i++)
            {
                var local = t.InverseTransformPoint(path.WorldPoint(i));
                // A car's half width and a margin round the volume.
                var half = box.size * 0.5f + new Vector3(1.4f, 2f, 1.4f);
                bool inside = MathF.Abs(local.X - box.center.X) < half.X && MathF.Abs(local.Z - box.center.Z) < half.Z;
                Assert.False(inside, $"{loop.GameObject.Path} passes through the terminus at {path.WorldPoint(i)}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Routed))]
    public void Every_car_starts_on_a_point_of_its_loop(int level)
    {
        Level(level);
        var root = GameRun.Comp<Level_Manager>().Levels[level - 1];
        foreach (var car in Under<TrafficDriver>(root))
        {
            var f = car.GetComponent<PathFollower>()!;
            // Past the end a car would be put on the last point, on top of any other put there.
            Assert.True(f.startPoint < f.path!.Count, $"{car.GameObject.Path} starts at point {f.startPoint} of a loop of {f.path.Count}");
        }
    }

    /// <summary>Which of the highway's four lanes a point in a lane is in: northbound or not, slow or fast.</summary>
    private static (bool north, bool slow)? HighwayLane(RoadNetwork network, Vector3 at, Vector3 heading)
    {
        foreach (var name in new[] { "hw_south", "hw_bridge", "hw_north" })
        {
            var road = network.Road(name);
            var (lateral, along, _) = RoadNetwork.Project(road.Path, at);
            if (lateral > road.Width * 0.5f) continue;
            var pose = road.At(along, 0, reverse: false);
            bool north = Vector3.Dot(heading, pose.Forward) > 0;
            float right = Vector3.Dot(at - pose.Position, RoadPath.LeftOf(pose.Forward)) * (north ? -1 : 1);
            return (north, right > 3.75f);
        }
        return null;
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    public void Every_lane_of_the_highway_has_traffic(int level)
    {
        Level(level);
        var root = GameRun.Comp<Level_Manager>().Levels[level - 1];
        var network = root.GetComponent<LevelRoute>()!.map.Network;
        var seen = new HashSet<(bool, bool)>();
        foreach (var car in Under<TrafficDriver>(root))
        {
            var path = car.GetComponent<PathFollower>()!.path!;
            for (int i = 0; i + 1 < path.Count; i += 10)
                if (HighwayLane(network, path.WorldPoint(i), path.WorldPoint(i + 1) - path.WorldPoint(i)) is { } lane) seen.Add(lane);
        }
        Assert.Equal(4, seen.Count);
    }

    private static int Riders(GameObject stop) => Under<PassengerWalk>(stop).Count(w => !w.leaving);

    private static List<T> Under<T>(GameObject root) where T : class
    {
        var found = new List<T>();
        root.GetComponentsInChildren(found);
        return found;
    }
}
