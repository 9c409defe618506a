using Kerbside.Engine;
using Kerbside.Tests.Engine;

namespace Kerbside.Tests.Play;

public class PlaySceneCheckTests
{
    /// <summary>A scene with a drop-off stop and a traffic halt volume, each wired as told.</summary>
    private static TempContent Scene(int models, bool busController, bool carFollower)
    {
        var seats = string.Join(", ", Enumerable.Range(1, models).Select(i => $"\"seat{i}\""));
        var seatObjects = string.Concat(Enumerable.Range(1, models).Select(i => $$"""{ "id": "seat{{i}}" }, """));
        var controller = busController ? """, { "type": "VehicleController" }""" : "";
        var follower = carFollower ? """{ "type": "PathFollower" }""" : "";
        return new TempContent(
            ("build.json", """{ "first": "scenes/first.json", "scenes": [] }"""),
            ("scenes/first.json", $$"""
                { "scene": "Stops", "objects": [
                  { "id": "Bus", "tag": "Player",
                    "components": [ { "type": "Rigidbody" }, { "type": "BoxCollider" }{{controller}} ],
                    "children": [ { "id": "GuideArrow" } ] },
                  {{seatObjects}}
                  { "id": "Stops", "children": [
                    { "id": "DropStop", "pos": [40, 0, 0],
                      "components": [ { "type": "BoxCollider", "isTrigger": true },
                                      { "type": "droppassangers", "Arrow": "GuideArrow", "Bus": "Bus", "models": [{{seats}}] } ] } ] },
                  { "id": "Car", "pos": [0, 0, 80], "components": [ {{follower}} ],
                    "children": [ { "id": "HaltZone", "components": [ { "type": "avoidtrafic", "car": "Car" } ] } ] }
                ] }
                """));
    }

    public static TheoryData<int, bool, bool, string?, string?, string> Cases => new()
    {
        { 4, true, true, null, null, "" },
        { 3, true, true, "Stops/DropStop", "droppassangers.models", "needs at least four seated passengers, has 3" },
        { 0, true, true, "Stops/DropStop", "droppassangers.models", "needs at least four seated passengers, has 0" },
        { 4, false, true, "Stops/DropStop", "droppassangers.Bus", "Bus has no VehicleController" },
        { 4, true, false, "Car/HaltZone", "avoidtrafic.car", "Car has no PathFollower" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_stop_or_halt_volume_wired_wrong_stops_the_load_naming_file_object_and_field(int models, bool busController, bool carFollower, string? path, string? field, string words)
    {
        using var content = Scene(models, busController, carFollower);
        Kerbside.Game.GameSetup.RegisterOnce();
        using var prefs = new TempDir();
        var run = () => Bare.Run("--headless", "--frames", "30", "--content", content.Dir, "--prefs", prefs["prefs.json"]);

        if (path == null)
        {
            SceneCatalog.Open(content.Dir).ValidateAll();
            Assert.Equal(0, run().code);
            return;
        }
        var e = Assert.Throws<SceneLoadException>(() => SceneCatalog.Open(content.Dir).ValidateAll());
        Assert.Equal(path, e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains(words, e.Message);
        Assert.Contains(Path.Combine("scenes", "first.json"), e.Message);

        var (code, stdout, stderr) = run();
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains(e.Message, stderr);
    }
}
