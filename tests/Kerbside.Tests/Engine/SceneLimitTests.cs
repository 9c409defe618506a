/*
 * Feeds deliberately broken scene files to the loader and checks the error twice: once as the
 * exception thrown by opening and validating the catalog in process, once as the exit code and
 * stderr of a headless run on the same folder. The small JSON builders at the top produce scene
 * text that is sound except for the value under test, and the case table pairs that text with the
 * expected file, object path, field and words. The last test looks from the other side: it
 * compares the map size estimate with what the shipped maps really build, so that the limits do
 * not turn good maps away.
 */
using System.Text;
using Kerbside.Engine;
using Kerbside.Game.App;
using Kerbside.Game.Level.Map;
using Kerbside.Tests.Level;

namespace Kerbside.Tests.Engine;

/// <summary>
/// Scene files that used to crash, hang or run the game out of memory: each now stops the load with one
/// message naming the file, the object and the field, and the game exits 2 before its first frame.
/// </summary>
public class SceneLimitTests
{
    /// <summary>
    /// The string is not interpolated, so $times stays as plain text until a case swaps in its own
    /// JSON array with Replace. That lets a case supply numbers such as 1e400, which no C# literal
    /// could hold.
    /// </summary>
    private const string Clock = """
        [ { "id": "time", "components": [ { "type": "Text" } ] }, { "id": "fail" },
        { "id": "clock", "components": [ { "type": "TimerGame", "TimerText": "time", "Faild_penal1": "fail", "LevelTime": $times } ] } ]
        """;

    /// <summary>
    /// The grid text must start with a comma, because it normally follows the default "nx": 2,
    /// "nz": 2. A case that sets nx itself replaces both defaults: for , "nx": 0 the leading comma
    /// is cut by grid[1..] and the grid becomes { "nx": 0 }, with no duplicate key. The extra text
    /// also starts with a comma, but lands after the grids array, as a field of MapBuilder itself.
    /// </summary>
    private static string Map(string grid, string extra = "") =>
        $$"""[ { "id": "level", "children": [ { "id": "map", "components": [ { "type": "MapBuilder", "grids": [ { {{(grid.Contains("\"nx\"") ? grid[1..] : "\"nx\": 2, \"nz\": 2" + grid)}} } ]{{extra}} } ] } ] } ]""";

    /// <summary>
    /// The mark is a sibling of the map under "level", hence the expected path level/start. The
    /// distance is a string pasted in without quotes, so a case can write 2147483648, one more than
    /// an int can hold.
    /// </summary>
    private static string Mark(string road, string distance) =>
        $$"""
        [ { "id": "level", "children": [ { "id": "map", "components": [ { "type": "MapBuilder", "grids": [ { "nx": 2, "nz": 2 } ] } ] },
          { "id": "start", "components": [ { "type": "RoadMark", "road": "{{road}}", "distance": {{distance}} } ] } ] } ]
        """;

    /// <summary>Ten placements of the next prefab in each of seven: ten million objects unless the load stops it.</summary>
    private static (string, string)[] FanOut()
    {
        // Counting from the one placed p0, the levels hold 1, 10, 100, 1000 and 10000 objects,
        // 11111 in all, and the next level alone adds 100000. The limit is therefore passed well
        // before the leaves are reached.
        var files = new List<(string, string)>();
        for (int i = 0; i < 7; i++)
        {
            var children = string.Join(", ", Enumerable.Range(0, 10).Select(k => $$"""{ "prefab": "p{{i + 1}}", "id": "a{{k}}" }"""));
            files.Add(($"prefabs/p{i}.json", $$"""{ "root": { "children": [ {{children}} ] } }"""));
        }
        // The last prefab places nothing, so the chain is finite and contains no cycle. Only a
        // limit on the number of objects can stop it.
        files.Add(("prefabs/p7.json", """{ "root": { } }"""));
        return files.ToArray();
    }

    private static readonly (string, string)[] None = [];

    /// <summary>
    /// Lets a case list its extra files inline as tuples, with params building the array that the
    /// table's column type needs.
    /// </summary>
    private static (string, string)[] Files(params (string, string)[] files) => files;

    /// <summary>
    /// The text "$title" reaches the file literally and is filled from the prefab's parameter, so
    /// giving title the number 5 shows up as an error in Text.text. One case makes a bad prefab by
    /// replacing the exact text "fontSize": 20, so changing the spacing or number here would leave
    /// that case with a valid file.
    /// </summary>
    private const string Card = """{ "params": { "title": "Card" }, "root": { "components": [ { "type": "Text", "text": "$title", "fontSize": 20 } ] } }""";

    /// <summary>
    /// A case: its first scene's objects (or whole text, or bytes written as &lt;FF&gt;), other files, then the
    /// file, object path and field the message names and words it holds.
    /// </summary>
    public static TheoryData<string, string, (string, string)[], string, string?, string?, string> Cases => new()
    {
        { "invalid UTF-8", """{ "scene": "Start", "objects": [ { "id": "B<FF>us" } ] }""", None, "scenes/first.json:1:44", null, null, "not UTF-8 text (byte 0xFF)" },
        { "an escaped lone surrogate", "{ \"scene\": \"Start\",\n  \"objects\": [ { \"id\": \"Bus\\ud800\" } ] }", None, "scenes/first.json:2:24", null, null, "lone surrogate" },
        { "an empty file", "", None, "scenes/first.json", null, null, "the file is empty" },
        { "a time limit of a billion seconds", Clock.Replace("$times", "[1e9]"), None, "scenes/first.json", "clock", "TimerGame.LevelTime[0]", "1000000000 is outside the range 1 to 7200" },
        { "a time limit past any number", Clock.Replace("$times", "[1e400]"), None, "scenes/first.json", "clock", "TimerGame.LevelTime[0]", "1e400 is outside the range 1 to 7200" },
        { "no time limits", Clock.Replace("$times", "[]"), None, "scenes/first.json", "clock", "TimerGame.LevelTime", "has none" },
        {
            "no levels", """[ { "id": "Bus" }, { "id": "setup", "components": [ { "type": "Level_Manager", "Bus": "Bus", "Levels": [], "References": [] } ] } ]""",
            None, "scenes/first.json", "setup", "Level_Manager.Levels", "has none"
        },
        {
            "fewer start marks than levels",
            """
            [ { "id": "Bus" }, { "id": "l1", "active": false, "children": [ { "id": "s1" } ] },
              { "id": "setup", "components": [ { "type": "Level_Manager", "Bus": "Bus", "Levels": ["l1"], "References": [] } ] } ]
            """,
            None, "scenes/first.json", "setup", "Level_Manager.References", "1 levels, 0 marks"
        },
        {
            "a list of levels set to null", """[ { "id": "Bus" }, { "id": "setup", "components": [ { "type": "Level_Manager", "Bus": "Bus", "Levels": null, "References": [] } ] } ]""",
            None, "scenes/first.json", "setup", "Level_Manager.Levels", "expected an array, got null"
        },
        {
            "a level that is null", """[ { "id": "Bus" }, { "id": "setup", "components": [ { "type": "Level_Manager", "Bus": "Bus", "Levels": [null], "References": ["Bus"] } ] } ]""",
            None, "scenes/first.json", "setup", "Level_Manager.Levels[0]", "must be set"
        },
        { "a grid with no columns", Map(""", "nx": 0"""), None, "scenes/first.json", "level/map", "MapBuilder.grids[0].nx", "0 is outside the range 1 to 100" },
        { "a grid of a million blocks", Map(""", "nx": 1000"""), None, "scenes/first.json", "level/map", "MapBuilder.grids[0].nx", "1000 is outside the range 1 to 100" },
        { "a grid spacing of nothing", Map(""", "spacing": [0, 120]"""), None, "scenes/first.json", "level/map", "MapBuilder.grids[0].spacing[0]", "0 is outside the range 10 to 5000" },
        { "roads of no lanes", Map(""", "lanes": 0"""), None, "scenes/first.json", "level/map", "MapBuilder.grids[0].lanes", "0 is outside the range 1 to 12" },
        { "a lot of no frontage", Map(""", "lot": -5"""), None, "scenes/first.json", "level/map", "MapBuilder.grids[0].lot", "-5 is outside the range 2 to 1000" },
        { "a chunk of nothing", Map("", """, "chunkSize": 0"""), None, "scenes/first.json", "level/map", "MapBuilder.chunkSize", "0 is outside the range 10 to 5000" },
        { "a terrain cell of nothing", Map("", """, "terrain": { "cell": 0 }"""), None, "scenes/first.json", "level/map", "MapBuilder.terrain.cell", "0 is outside the range 1 to 500" },
        { "a water level in orbit", Map("", """, "water": [ { "min": [0, 0], "max": [10, 10], "level": 1e9 } ]"""), None, "scenes/first.json", "level/map", "MapBuilder.water[0].level", "outside the range -5000 to 5000" },
        {
            "a fine terrain forty kilometres wide", Map("", """, "terrain": { "min": [-20000, -20000], "max": [20000, 20000], "cell": 1 }"""),
            None, "scenes/first.json", "level/map", "MapBuilder.terrain.cell", "triangles, more than 3000000"
        },
        {
            "twenty thousand trees among a thousand blocks", Map(""", "nx": 33, "nz": 33, "spacing": [20, 20], "floorsMin": 1, "floorsMax": 1""", """, "trees": [ { "min": [0, 0], "max": [600, 600], "count": 20000 } ]"""),
            None, "scenes/first.json", "level/map", "MapBuilder.trees[0].count", "steps to lay out"
        },
        { "a lamp every millimetre", Map(""", "lampSpacing": 0.001"""), None, "scenes/first.json", "level/map", "MapBuilder.grids[0].lampSpacing", "at least 1 m" },
        { "a park that is no block", Map(""", "parks": ["b1_0"]"""), None, "scenes/first.json", "level/map", "MapBuilder.grids[0].parks[0]", "\"b1_0\" is no block" },
        { "a mark on a road that does not exist", Mark("h9_9", "5"), None, "scenes/first.json", "level/start", "RoadMark.road", "no road named \"h9_9\"" },
        { "a mark two billion metres along", Mark("h0_0", "2147483648"), None, "scenes/first.json", "level/start", "RoadMark.distance", "2147483648 is outside the range" },
        { "a mark past the end of its road", Mark("h0_0", "500"), None, "scenes/first.json", "level/start", "RoadMark.distance", "off the road \"h0_0\"" },
        { "a row along a road that does not exist", Map("", """, "rows": [ { "road": "ghost" } ]"""), None, "scenes/first.json", "level/map", "MapBuilder.rows[0].road", "no road named \"ghost\"" },
        {
            "a bus scaled to nothing", """[ { "id": "Bus", "scale": 0, "components": [ { "type": "Rigidbody" }, { "type": "BoxCollider" } ] } ]""",
            None, "scenes/first.json", "Bus", "scale", "0 is outside the range 0.001 to 10000"
        },
        {
            "a bus a million kilometres long", """[ { "id": "Bus", "scale": [1, 1, 1e9], "components": [ { "type": "Rigidbody" }, { "type": "BoxCollider" } ] } ]""",
            None, "scenes/first.json", "Bus", "scale[2]", "1000000000 is outside the range 0.001 to 10000"
        },
        { "an empty id on a placement", """[ { "prefab": "card", "id": "" } ]""", Files(("prefabs/card.json", Card)), "scenes/first.json", null, "id", "\"\" is no id" },
        { "a placement of no prefab", """[ { "id": "box", "children": [ { "prefab": null, "id": "c1" } ] } ]""", None, "scenes/first.json", "box", "prefab", "expected a prefab name, got null" },
        { "prefabs placing prefabs ten times over", """[ { "prefab": "p0", "id": "top" } ]""", FanOut(), "prefabs/p", "*", null, "more than 100000 objects" },
        { "a prefab outside the prefabs", """[ { "prefab": "../scenes/first", "id": "c1" } ]""", None, "scenes/first.json", "c1", "prefab", "is not a prefab name" },
        {
            "an include outside the content folder", """{ "scene": "Start", "objects": [], "include": ["../outside.json"] }""",
            None, "scenes/first.json", null, "include[0]", "is not a file of the content folder"
        },
        { "a prefab with no file", """[ { "id": "box", "children": [ { "prefab": "ghost", "id": "c1" } ] } ]""", None, "scenes/first.json", "box/c1", "prefab", "prefabs/ghost.json not found" },
        {
            "an include with no file", """{ "scene": "Start", "objects": [], "include": [ { "file": "levels/ghost.json" } ] }""",
            None, "scenes/first.json", null, "include[0].file", "levels/ghost.json: file not found"
        },
        {
            "a bad field of a prefab's own root", """[ { "prefab": "card", "id": "c1" } ]""",
            Files(("prefabs/card.json", Card.Replace("\"fontSize\": 20", "\"fontSize\": true"))), "prefabs/card.json", "c1", "Text.fontSize", "expected a number, got true"
        },
        { "a bad field set by the placement", """[ { "prefab": "card", "id": "c1", "set": { "Text.fontSize": "big" } } ]""", Files(("prefabs/card.json", Card)), "scenes/first.json", "c1", "Text.fontSize", "expected a number" },
        { "a bad value given to a prefab", """[ { "prefab": "card", "id": "c1", "with": { "title": 5 } } ]""", Files(("prefabs/card.json", Card)), "scenes/first.json", "c1", "Text.text", "expected a string, got the number 5" },
    };

    /// <summary>
    /// Some cases break no single range. The forty kilometre terrain uses a cell of 1, which lies
    /// within 1 to 500, but 40000 by 40000 cells make 1.6 billion, so the total is what gets
    /// refused. A null path or field means that the exception must carry none, while the path "*"
    /// accepts any object, as the fan-out case does not say which placement crosses the limit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_scene_that_once_crashed_stops_the_load_naming_file_object_and_field(string label, string scene, (string, string)[] files,
        string file, string? path, string? field, string words)
    {
        // The first scene is left out of these files because it is written below as raw bytes.
        using var content = new TempContent(files.Append(("build.json", """{ "first": "scenes/first.json", "scenes": [] }""")).ToArray());
        // Text starting with a bracket is only an object list and gets a scene wrapped around it.
        // Anything else is written as it stands, so the empty-file case really produces a file of
        // zero bytes.
        var text = scene.TrimStart().StartsWith('[') ? $$"""{ "scene": "Start", "objects": {{scene}} }""" : scene;
        // A lone 0xFF byte cannot come out of encoding a string as UTF-8, so the text is split at
        // the marker and the byte is put between the encoded parts. In "B<FF>us" it becomes the
        // 44th byte of the first line, which is where the expected position 1:44 comes from. Text
        // without the marker gives one part and no extra byte.
        var parts = text.Split("<FF>");
        var bytes = new List<byte>();
        for (int i = 0; i < parts.Length; i++)
        {
            if (i > 0) bytes.Add(0xFF);
            bytes.AddRange(Encoding.UTF8.GetBytes(parts[i]));
        }
        Directory.CreateDirectory(Path.Combine(content.Dir, "scenes"));
        File.WriteAllBytes(Path.Combine(content.Dir, "scenes", "first.json"), bytes.ToArray());
        GameSetup.RegisterOnce();

        // Throws accepts this exact exception type only, so a parser or index error leaking out of
        // the loader fails the case. The exception may come from opening the catalog or from
        // validating it.
        var e = Assert.Throws<SceneLoadException>(() => SceneCatalog.Open(content.Dir).ValidateAll());
        Assert.True(path == e.ObjectPath || path == "*", $"{label}: object path {e.ObjectPath}, expected {path}; {e.Message}");
        Assert.True(field == e.Field, $"{label}: field {e.Field}, expected {field}; {e.Message}");
        // The expected file is written with slashes and rebuilt with the platform's separator
        // before the search. It needs to match only part of the message, so "prefabs/p" covers
        // whichever of p0 to p7 is named, and a suffix such as :2:24 also pins the line and
        // column.
        Assert.True(e.Message.Contains(Path.Combine(file.Split('/'))) && e.Message.Contains(words), $"{label}: {e.Message}");

        using var prefs = new TempDir();
        // The second check goes through the command line with a preferences file in its own
        // temporary folder, so the run does not depend on settings saved elsewhere.
        var (code, stdout, stderr) = Bare.Run("--headless", "--frames", "1", "--content", content.Dir, "--prefs", prefs["prefs.json"]);
        Assert.Equal((2, ""), (code, stdout));
        // Equality, not Contains: after trimming, stderr must hold this one message and nothing
        // else, such as a stack trace.
        Assert.Equal($"kerbside: {e.Message}", stderr.Trim());
    }

    /// <summary>
    /// An estimate that is too low would let an oversized map through, and one too close to the
    /// limit would refuse real maps, so both sides are checked.
    /// </summary>
    [Fact]
    public void The_map_estimate_is_above_what_each_shipped_map_builds_and_far_below_the_limit()
    {
        foreach (var prefab in new[] { "map_city1", "map_city2", "map_highway", "map_offroad" })
        {
            GameRun.Start("Maps", catalog: MapGeometryTests.MapCatalog(prefab));
            var map = SceneManager.ComponentsOfType<MapBuilder>().Single();
            // The estimate is taken before the map object is activated, because TriangleCount is
            // compared only after activation has built the geometry.
            var (triangles, _, work, _) = MapLimits.Estimate(map, map.Network);
            map.GameObject.SetActive(true);
            Assert.True(triangles >= map.TriangleCount, $"{prefab}: estimated {triangles} triangles, built {map.TriangleCount}");
            // Room for maps several times larger than today's.
            Assert.True(triangles * 10 < MapLimits.MaxTriangles, $"{prefab}: estimated {triangles} triangles");
            // The same tenfold margin applies to layout work, which is limited separately: a map
            // with few triangles can still take many steps to lay out.
            Assert.True(work * 10 < MapLimits.MaxWork, $"{prefab}: estimated {work} steps");
        }
    }
}
