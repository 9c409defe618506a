/*
 * Checks that road marks put objects at the right place on a level's roads, and that mistakes in
 * marks or maps are reported by file, object and field. The tests work at three depths: components
 * created in code, small scene files written to a temporary folder, and a copy of the shipped
 * content with one level's map moved. Level, Mark and Map build the JSON for the small scenes. Bad
 * scenes are checked through the catalog first and then by running the program on the same
 * content.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Kerbside.Engine;
using Kerbside.Game.App;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Map;
using Kerbside.Tests.Engine;

namespace Kerbside.Tests.Level;

public class RoadMarkTests
{
    /// <summary>A copy of the shipped content in which a level's map has moved: to the end if it came first, else to the front.</summary>
    private static SceneCatalog MapMoved(TempDir dir, int level)
    {
        // All the content is copied first, so the edit below never touches the shipped files and
        // the catalog finds a whole game in the folder.
        foreach (var f in Directory.GetFiles(GameRun.ContentDir, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dir.Dir, Path.GetRelativePath(GameRun.ContentDir, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var file = Path.Combine(dir.Dir, "levels", $"level{level:00}.json");
        var root = JsonNode.Parse(File.ReadAllText(file))!;
        var children = root["objects"]![0]!["children"]!.AsArray();
        // Single throws unless exactly one child of the level's root has a map prefab, so a change
        // in the level's layout shows up here and not as a puzzling comparison later.
        int at = children.Select((c, i) => (c, i)).Single(p => ((string?)p.c!["prefab"])?.StartsWith("map_") == true).i;
        var map = children[at]!;
        children.RemoveAt(at);
        // The map is already out of the list here: Add puts one that stood first at the end, and
        // Insert puts any other at the front. Its siblings keep their order either way.
        if (at == 0) children.Add(map);
        else children.Insert(0, map);
        File.WriteAllText(file, root.ToJsonString());
        GameSetup.RegisterOnce();
        var catalog = SceneCatalog.Open(dir.Dir);
        // Validating at once makes a badly rewritten file fail here, before any driving.
        catalog.ValidateAll();
        return catalog;
    }

    [Theory]
    [InlineData(1)] // placed from its route, the map last
    [InlineData(2)] // placed by road marks, the map first
    public void A_level_loads_and_plays_the_same_whether_its_map_comes_before_or_after_what_stands_on_it(int level)
    {
        (string placed, string played, int mapAt) Drive(SceneCatalog? catalog)
        {
            var run = GameRun.Level(level, catalog: catalog).Frames(2);
            var root = GameRun.Obj($"Level{level}");
            // The map is left out since its index is meant to differ. The text is taken before the
            // drive, so it holds where things were placed and not where driving pushed them.
            var placed = string.Join("\n", root.Children.Where(c => c.GetComponent<MapBuilder>() == null).Select(c => $"{c.Name} {c.Transform.Position} {c.Transform.Rotation}"));
            int mapAt = root.Children.ToList().FindIndex(c => c.GetComponent<MapBuilder>() != null);
            run.Hold(Key.W, 3).Hold(Key.D, 1);
            return (placed, Dump.Line(), mapAt);
        }
        using var dir = new TempDir();
        var shipped = Drive(null);
        var moved = Drive(MapMoved(dir, level));
        // Proves the map really moved; otherwise the two equalities below would compare a level
        // with itself.
        Assert.NotEqual(shipped.mapAt, moved.mapAt);
        Assert.Equal(shipped.placed, moved.placed);
        Assert.Equal(shipped.played, moved.played);
    }

    [Fact]
    public void A_mark_facing_against_its_road_keeps_its_lane_on_its_own_right()
    {
        var road = Town.Network().Road("h0_0");
        GameRun.Empty();
        // The level is kept inactive until the plan and both marks are in it, so that they wake
        // together and the marks have a map to look up.
        var level = GameObject.Create("Level", null, active: false);
        level.AddComponent(Town.Plan());
        // A mark's lane is measured along its own x axis, where -x is the right-hand side, so lane
        // = -2.5 matches right = 2.5 in the road's At.
        var with = GameObject.Create("With", level).AddComponent(new RoadMark { road = "h0_0", distance = 30, lane = -2.5f });
        var against = GameObject.Create("Against", level).AddComponent(new RoadMark { road = "h0_0", distance = 30, lane = -2.5f, reverse = true });
        level.SetActive(true);
        Assert.True(Vector3.Distance(road.At(30, 2.5f).Position, with.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(road.At(30, 2.5f, reverse: true).Position, against.Transform.Position) < 1e-4f);
        // Each stands in the lane on its right: on opposite sides of the centre line.
        Assert.Equal((2.5f, -2.5f), (MathF.Round(with.Transform.Position.Z, 3), MathF.Round(against.Transform.Position.Z, 3)));
        // A dot product of -1 means the two face exactly opposite ways.
        Assert.Equal(-1f, Vector3.Dot(with.Transform.Forward, against.Transform.Forward), 3);
    }

    [Fact]
    public void In_a_scene_file_minus_zero_is_the_end_of_the_road()
    {
        // Negative distances count back from the road's end, so -0 has to keep its sign through
        // the JSON: read as a plain 0 it would put the mark at the road's start.
        using var content = new TempContent(
            ("build.json", """{ "first": "scenes/first.json", "scenes": [] }"""),
            ("scenes/first.json", $$"""{ "scene": "Start", "objects": {{Level(Map(), Mark("end", "\"road\": \"h0_0\", \"distance\": -0"))}} }"""));
        Bare.Start(content);
        var level = GameRun.Obj("level");
        level.SetActive(true);
        var road = level.GetComponentInChildren<MapBuilder>()!.Network.Road("h0_0");
        Assert.True(Vector3.Distance(road.Points[^1], GameRun.Obj("end").Transform.Position) < 1e-4f);
    }

    /// <summary>A level root, switched off, holding the given objects.</summary>
    private static string Level(params string[] children) => $$"""[ { "id": "level", "active": false, "children": [ {{string.Join(", ", children)}} ] } ]""";

    /// <summary>
    /// The fields go into the JSON as they are, so callers write their own quotes and commas.
    /// </summary>
    private static string Mark(string id, string fields) => $$"""{ "id": "{{id}}", "components": [ { "type": "RoadMark", {{fields}} } ] }""";

    /// <summary>A map with a 2 x 2 street grid (pieces h0_0, h0_1, v0_0, v1_0, 89.5 m long) and whatever else it is given.</summary>
    private static string Map(string fields = "") =>
        $$"""{ "id": "map", "components": [ { "type": "MapBuilder", "grids": [ { "nx": 2, "nz": 2, "spacing": [100, 100] } ]{{fields}} } ] }""";

    /// <summary>
    /// Each case gives a label, the scene's objects, and the object path, field and part of the
    /// message expected. For example, -120 on a road of 89.5 m counts back from the end to 30.5 m
    /// before the start, so it is refused. A name shared by a road and a grid piece is reported
    /// against the grids, not the road.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Cases => new()
    {
        {
            "unknown road", Level(Mark("start", "\"road\": \"h0_9\""), Map()),
            "level/start", "RoadMark.road", "no road named \"h0_9\" (nearest: h0_0, h0_1"
        },
        {
            "off the road", Level(Map(), Mark("goal", "\"road\": \"v1_0\", \"distance\": -120")),
            "level/goal", "RoadMark.distance", "-120 m is off the road \"v1_0\", which is 89.5 m long"
        },
        {
            "no map", Level(Mark("start", "\"road\": \"h0_0\"")),
            "level/start", "RoadMark.road", "no map in this level"
        },
        {
            "a row along no road", Level(Map(", \"rows\": [ { \"road\": \"h3_0\" } ]")),
            "level/map", "MapBuilder.rows[0].road", "no road named \"h3_0\""
        },
        {
            "two roads of one name",
            Level(Map(", \"roads\": [ { \"name\": \"lane\", \"points\": [[0, 0, -50], [50, 0, -50]] }, { \"name\": \"lane\", \"points\": [[0, 0, -60], [50, 0, -60]] } ]")),
            "level/map", "MapBuilder.roads[1].name", "two roads are named \"lane\""
        },
        {
            "a road named like a grid's piece", Level(Map(", \"roads\": [ { \"name\": \"v0_0\", \"points\": [[0, 0, -50], [50, 0, -50]] } ]")),
            "level/map", "MapBuilder.grids", "two roads are named \"v0_0\""
        },
        {
            "a road of one point", Level(Map(", \"roads\": [ { \"name\": \"stub\", \"points\": [[0, 0, -50]] } ]")),
            "level/map", "MapBuilder.roads[0].points", "needs at least two points"
        },
        {
            "a slip road off a road the map does not have",
            Level(Map(", \"roads\": [ { \"name\": \"slip\", \"leaves\": { \"road\": \"h0_O\", \"at\": 20 }, \"points\": [[0, 0, -50], [50, 0, -50]] } ]")),
            "level/map", "MapBuilder.roads[0].leaves.road", "no road named \"h0_O\" (nearest: h0_0,"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_mark_or_map_stops_the_game_before_the_first_frame_naming_file_object_and_field(string label, string objects, string path, string field, string words)
    {
        using var content = new TempContent(
            ("build.json", """{ "first": "scenes/first.json", "scenes": [] }"""),
            ("scenes/first.json", $$"""{ "scene": "Start", "objects": {{objects}} }"""));
        GameSetup.RegisterOnce();

        // The exception is caught here to check its parts, and its message then serves as the
        // exact text expected from the program.
        var e = Assert.Throws<SceneLoadException>(() => SceneCatalog.Open(content.Dir).ValidateAll());
        Assert.True((path, field) == (e.ObjectPath, e.Field), $"{label}: {e.Message}");
        Assert.Contains(words, e.Problem);
        Assert.Contains(Path.Combine("scenes", "first.json"), e.File);

        using var prefs = new TempDir();
        // The program has to end with code 2 and a single line on stderr, so a stack trace or a
        // second report of the same mistake fails the test too.
        var (code, _, stderr) = Bare.Run("--headless", "--frames", "1", "--content", content.Dir, "--prefs", prefs["prefs.json"]);
        Assert.Equal(2, code);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal($"kerbside: {e.Message}", Assert.Single(lines).TrimEnd());
    }
}
