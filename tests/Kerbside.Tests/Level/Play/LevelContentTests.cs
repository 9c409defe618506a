using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game;
using Kerbside.Kits.Waypoints;

namespace Kerbside.Tests.Level.Play;

/// <summary>The shipped levels as data: what the load checks cannot see on their own.</summary>
public class LevelContentTests
{
    private static GameRun Level(int level) => GameRun.Start("Level", beforeLoad: () =>
    {
        Main_Menu.levlnum = level;
        PlayerPrefs.SetInt(Keys.Levels, level);
    }).Frames(1);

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
    public static TheoryData<int> Routed => new() { 1, 6, 7, 8, 9, 10, 11, 16 };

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

    private static int Riders(GameObject stop) => Under<PassengerWalk>(stop).Count(w => !w.leaving);

    private static List<T> Under<T>(GameObject root) where T : class
    {
        var found = new List<T>();
        root.GetComponentsInChildren(found);
        return found;
    }
}

/// <summary>The water of each map is there to be driven into by a careless driver, and it fails the level.</summary>
public class HazardContentTests
{
    [Theory]
    [InlineData(6, "h1_2", 30f)]
    [InlineData(7, "h3_2", 12f)]
    [InlineData(9, "h1_3", 70f)]
    [InlineData(10, "h0_2", 12f)]
    [InlineData(16, "track_shore", -40f)]
    public void Steering_off_the_route_into_the_water_fails_the_level(int level, string road, float distance)
    {
        var run = GameRun.Start("Level", beforeLoad: () =>
        {
            Main_Menu.levlnum = level;
            PlayerPrefs.SetInt(Keys.Levels, level);
        }).Frames(2);
        var map = SceneManager.ComponentsOfType<MapBuilder>().Single(m => m.Built);
        var route = GameRun.Comp<Level_Manager>().Levels[level - 1].GetComponent<LevelRoute>()!;
        var leg = route.legs.First(l => l.road == road);
        var r = map.Network.Road(road);
        bool reverse = r.Resolve(leg.to) < r.Resolve(leg.from);
        var pose = r.At(distance, leg.lane, reverse);
        var bus = GameRun.Obj("Bus");
        bus.Transform.SetPositionAndRotation(pose.Position + new Vector3(0, 0.3f, 0), pose.Rotation);
        run.Frames(30);
        // Throttle and a turn towards the water on the right.
        Input.Override.Keys[(int)Key.UP] = true;
        Input.Override.Keys[(int)Key.RIGHT] = true;
        for (int i = 0; i < 60 * 20 && !GameRun.Shown("CrashPanel"); i++) run.Frames(1);
        Input.Override.Keys[(int)Key.UP] = false;
        Input.Override.Keys[(int)Key.RIGHT] = false;
        Assert.True(GameRun.Shown("CrashPanel"), $"the bus at {bus.Transform.Position} never reached the water");
        Assert.Equal(0f, Time.TimeScale);
        Assert.Contains("Fail hona chaeiya", GameRun.Log);
        Assert.Equal(0, GameRun.Comp<Bus_Colliders>().demage);
    }
}

/// <summary>A road a level closes is there to be turned into by mistake: the banner shows and the game goes on.</summary>
public class ClosedRoadContentTests
{
    [Theory]
    [InlineData(9, "market")]
    public void Driving_into_the_closed_road_shows_the_wrong_way_banner(int level, string road)
    {
        var run = GameRun.Start("Level", beforeLoad: () =>
        {
            Main_Menu.levlnum = level;
            PlayerPrefs.SetInt(Keys.Levels, level);
        }).Frames(2);
        var map = SceneManager.ComponentsOfType<MapBuilder>().Single(m => m.Built);
        var pose = map.Network.Road(road).At(0f, 1.9f);
        var bus = GameRun.Obj("Bus");
        bus.Transform.SetPositionAndRotation(pose.Position - pose.Forward * 6f + new Vector3(0, 0.3f, 0), pose.Rotation);
        run.Frames(30);
        Assert.False(GameRun.Shown("WrongWay"), "the banner shows before the bus drives in");
        Input.Override.Keys[(int)Key.UP] = true;
        for (int i = 0; i < 60 * 10 && !GameRun.Shown("WrongWay"); i++) run.Frames(1);
        Input.Override.Keys[(int)Key.UP] = false;
        Assert.True(GameRun.Shown("WrongWay"), $"the bus at {bus.Transform.Position} never met the closed road's zone");
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(GameRun.Shown("CrashPanel"));
    }
}
