/*
 * Checks that a scene wired wrongly is refused at load, with an error that names the file, the
 * object and the field. The tests write a tiny content folder, register the game's components, and
 * let SceneCatalog validate the folder. The wiring cases then start the whole program headless on
 * the same folder, to see that the command line reports the same outcome. A null for the expected
 * path or words marks a case that must load cleanly.
 */
using Kerbside.Engine;
using Kerbside.Tests.Engine;

namespace Kerbside.Tests.Level.Play;

public class PlaySceneCheckTests
{
    /// <summary>A level part wired as told: a drop-off stop, a boarding end, a traffic halt volume and a countdown.</summary>
    private static TempContent Scene(string dropModels, string endModels, string levelTime, bool busController, bool carFollower)
    {
        // The controller text brings its own leading comma because it follows other components in
        // the list; the follower stands alone in its list and has none. An empty string leaves
        // valid JSON in both places.
        var controller = busController ? """, { "type": "VehicleController" }""" : "";
        var follower = carFollower ? """{ "type": "PathFollower" }""" : "";
        // The model lists and level times are pasted in as raw JSON, so a case can hold a null
        // entry. In these strings double braces mark the inserted values and single braces belong
        // to the JSON.
        return new TempContent(
            ("build.json", """{ "first": "scenes/first.json", "scenes": [] }"""),
            ("scenes/first.json", $$"""
                { "scene": "Stops", "objects": [
                  { "id": "Bus", "tag": "Player",
                    "components": [ { "type": "Rigidbody" }, { "type": "BoxCollider" }{{controller}} ],
                    "children": [ { "id": "GuideArrow" }, { "id": "s1" }, { "id": "s2" }, { "id": "s3" }, { "id": "s4" }, { "id": "s5" } ] },
                  { "id": "Stops", "children": [
                    { "id": "DropStop", "pos": [40, 0, 0],
                      "components": [ { "type": "BoxCollider", "isTrigger": true },
                                      { "type": "droppassangers", "Arrow": "GuideArrow", "Bus": "Bus", "models": {{dropModels}} } ] },
                    { "id": "BoardingEnd", "components": [ { "type": "startvehcafterpick", "models": {{endModels}} } ] } ] },
                  { "id": "Car", "pos": [0, 0, 80], "components": [ {{follower}} ],
                    "children": [ { "id": "HaltZone", "components": [ { "type": "avoidtrafic", "car": "Car" } ] } ] },
                  { "id": "TimerText", "components": [ { "type": "Text" } ] },
                  { "id": "FailPanel", "active": false },
                  { "id": "Countdown", "components": [ { "type": "TimerGame", "TimerText": "TimerText", "Faild_penal1": "FailPanel", "LevelTime": {{levelTime}} } ] }
                ] }
                """));
    }

    /// <summary>
    /// The shortest list of seated passengers that a drop-off accepts.
    /// </summary>
    private const string Four = """["s1", "s2", "s3", "s4"]""";

    /// <summary>
    /// The first two rows load. A null is accepted in the drop-off's fifth place but refused among
    /// the first four, where the error gives its index, as in models[2]. The boarding end may have
    /// an empty list, yet no null in it. The words column is not looked at when the path is null.
    /// </summary>
    public static TheoryData<string, string, string, bool, bool, string?, string?, string> Cases => new()
    {
        { Four, "[]", "[90]", true, true, null, null, "" },
        { """["s1", "s2", "s3", "s4", null]""", """["s5"]""", "[90, 120]", true, true, null, null, "" },
        { """["s1", "s2", "s3"]""", "[]", "[90]", true, true, "Stops/DropStop", "droppassangers.models", "needs at least four seated passengers, has 3" },
        { "[]", "[]", "[90]", true, true, "Stops/DropStop", "droppassangers.models", "needs at least four seated passengers, has 0" },
        { """["s1", "s2", null, "s4"]""", "[]", "[90]", true, true, "Stops/DropStop", "droppassangers.models[2]", "must be set" },
        { Four, """["s5", null]""", "[90]", true, true, "Stops/BoardingEnd", "startvehcafterpick.models[1]", "must be set" },
        { Four, "[]", "[90]", false, true, "Stops/DropStop", "droppassangers.Bus", "Bus has no VehicleController" },
        { Four, "[]", "[90]", true, false, "Car/HaltZone", "avoidtrafic.car", "Car has no PathFollower" },
        { Four, "[]", "[]", true, true, "Countdown", "TimerGame.LevelTime", "needs a time limit for each level, has none" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_stop_halt_volume_or_countdown_wired_wrong_stops_the_load_naming_file_object_and_field(
        string dropModels, string endModels, string levelTime, bool busController, bool carFollower, string? path, string? field, string words)
    {
        using var content = Scene(dropModels, endModels, levelTime, busController, carFollower);
        // Needed before the catalog opens the folder, because the scene refers to the game's own
        // component types by name.
        Kerbside.Game.App.GameSetup.RegisterOnce();
        // Preferences go to a temporary folder of the test's own, which is deleted with it.
        using var prefs = new TempDir();
        // Only defined here; the program starts when run is called, after the catalog has given
        // its verdict. Thirty frames are enough to load the scene, step it and exit.
        var run = () => Bare.Run("--headless", "--frames", "30", "--content", content.Dir, "--prefs", prefs["prefs.json"]);

        if (path == null)
        {
            // A good scene must pass validation and also run to the end with exit code 0, so a
            // check that is too lax for the running components shows up too.
            SceneCatalog.Open(content.Dir).ValidateAll();
            Assert.Equal(0, run().code);
            return;
        }
        // Validation alone must find the fault, before any object of the scene runs.
        var e = Assert.Throws<SceneLoadException>(() => SceneCatalog.Open(content.Dir).ValidateAll());
        Assert.Equal(path, e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains(words, e.Message);
        // The file is named with the platform's own separator, hence Path.Combine.
        Assert.Contains(Path.Combine("scenes", "first.json"), e.Message);

        // The program stops with exit code 2, prints nothing to standard output and passes on the
        // catalog's message unchanged on standard error.
        var (code, stdout, stderr) = run();
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains(e.Message, stderr);
    }

    /// <summary>
    /// An over of -1.35 makes the volume begin 1.35 m out from the kerb. A reach of 1.3 would end
    /// before that start and is refused; 1.5 leaves 0.15 m of volume and loads.
    /// </summary>
    [Theory]
    [InlineData(1.3f, "must go past where the volume begins, 1.35 m out from the kerb; is 1.3")]
    [InlineData(1.5f, null)]
    public void A_stop_volume_that_begins_out_in_the_road_must_reach_past_its_start(float reach, string? words)
    {
        using var content = new TempContent(
            ("build.json", """{ "first": "scenes/first.json", "scenes": [] }"""),
            ("scenes/first.json", $$"""
                { "scene": "Stops", "objects": [
                  { "id": "Stop", "children": [
                    { "id": "Bay", "components": [ { "type": "BoxCollider", "isTrigger": true }, { "type": "FitAcross", "reach": {{reach}}, "over": -1.35 } ] } ] } ] }
                """));
        Kerbside.Game.App.GameSetup.RegisterOnce();
        // The reach that fits has no error to compare, so validating without an exception is the
        // whole test.
        if (words == null)
        {
            SceneCatalog.Open(content.Dir).ValidateAll();
            return;
        }
        var e = Assert.Throws<SceneLoadException>(() => SceneCatalog.Open(content.Dir).ValidateAll());
        Assert.Equal("Stop/Bay", e.ObjectPath);
        // The field is given with its component's type in front, which tells it apart from the
        // fields of the BoxCollider on the same object.
        Assert.Equal("FitAcross.reach", e.Field);
        Assert.Contains(words, e.Message);
    }
}
