/*
 * Writes small content folders to a temporary directory, opens them with SceneCatalog and checks
 * what comes out. The bad scenes must end in a SceneLoadException whose object path, field and
 * message point at the mistake, and the headless program must report the same message on stderr.
 * The good scene is started and its objects looked up, to prove that fields, references, prefab
 * parameters and clicks were bound. Tests that call ValidateAll themselves register the probe
 * components first, because the scenes refer to those by type name.
 */
using Kerbside.Engine;

namespace Kerbside.Tests.Engine;

public class SceneFileErrorTests
{
    /// <summary>
    /// A prefab with one parameter: "$title" in the text field is replaced by what the placing
    /// object gives under "with", so "title": "Level 7" ends up as the text "Level 7". Its only
    /// parameter is "title", which is what makes "titel" an error in the cases below.
    /// </summary>
    private const string Card = """
        { "params": { "title": "Card" },
          "root": { "rect": { "size": [200, 100] }, "components": [ { "type": "Text", "text": "$title" } ] } }
        """;

    /// <summary>A bad first scene: its text, then the object path, field and words the one message must hold.</summary>
    public static TheoryData<string, string, string?, string?, string> Cases => new()
    {
        {
            "syntax error",
            "{ \"scene\": \"Start\", \"objects\": [\n  { \"id\": \"a\" }\n  { \"id\": \"b\" }\n] }",
            null, null, "first.json:3:3: syntax error"
        },
        {
            "unknown component type",
            """[ { "id": "panel", "children": [ { "id": "label", "components": [ { "type": "Txet" } ] } ] } ]""",
            "panel/label", "components[0].type", "unknown component type \"Txet\""
        },
        {
            "unknown field",
            """[ { "id": "panel", "children": [ { "id": "label", "components": [ { "type": "Text", "txet": "hi" } ] } ] } ]""",
            "panel/label", "Text.txet", "unknown field"
        },
        {
            "wrong value type",
            """[ { "id": "label", "components": [ { "type": "Text", "fontSize": "big" } ] } ]""",
            "label", "Text.fontSize", "expected a number, got the string \"big\""
        },
        {
            "unknown icon",
            """[ { "id": "menu", "children": [ { "id": "lock", "components": [ { "type": "Image", "icon": "Padlok" } ] } ] } ]""",
            "menu/lock", "Image.icon", "no icon named \"Padlok\""
        },
        {
            "icon that is not a name",
            """[ { "id": "lock", "components": [ { "type": "Image", "icon": 3 } ] } ]""",
            "lock", "Image.icon", "expected an icon name, got the number 3"
        },
        {
            "dangling reference in a field",
            """[ { "id": "holder", "components": [ { "type": "NeedsTarget", "target": "ghost" } ] } ]""",
            "holder", "NeedsTarget.target", "no object with id \"ghost\""
        },
        {
            "dangling click target",
            """[ { "id": "Play", "components": [ { "type": "Image" }, { "type": "Button", "onClick": [ { "target": "ghost", "call": "SetActive", "arg": true } ] } ] } ]""",
            "Play", "Button.onClick[0].target", "no object with id \"ghost\""
        },
        {
            "click method that does not exist",
            """[ { "id": "Play", "components": [ { "type": "Image" }, { "type": "Button", "onClick": [ { "target": "Play", "call": "Image.Explode" } ] } ] } ]""",
            "Play", "Button.onClick[0].call", "Image has no public method \"Explode\""
        },
        {
            "missing required reference",
            """[ { "id": "holder", "children": [ { "id": "needy", "components": [ { "type": "NeedsTarget" } ] } ] } ]""",
            "holder/needy", "NeedsTarget.target", "must be set"
        },
        {
            "required reference set to null",
            """[ { "id": "needy", "components": [ { "type": "NeedsTarget", "target": null } ] } ]""",
            "needy", "NeedsTarget.target", "must be set"
        },
        {
            "unknown prefab parameter",
            """[ { "id": "panel", "children": [ { "prefab": "card", "id": "c1", "with": { "titel": "Hi" } } ] } ]""",
            "panel/c1", "with.titel", "prefab \"card\" has no parameter \"titel\""
        },
        {
            "duplicate id",
            """[ { "id": "a" }, { "id": "box", "children": [ { "id": "a" } ] } ]""",
            "box/a", "id", "the id \"a\" is used twice"
        },
        {
            "id that is not a string",
            """[ { "id": "box", "children": [ { "id": 7 } ] } ]""",
            "box", "id", "expected a string, got the number 7"
        },
        {
            "tag that is not a string",
            """[ { "id": "box", "tag": ["Player"] } ]""",
            "box", "tag", "expected a string, got an array"
        },
        {
            "active that is not true or false",
            """[ { "id": "box", "active": "yes" } ]""",
            "box", "active", "expected true or false"
        },
        {
            "component type that is not a string",
            """[ { "id": "box", "components": [ { "type": 3 } ] } ]""",
            "box", "components[0].type", "expected a string, got the number 3"
        },
        {
            "a component's own check",
            """[ { "id": "holder", "children": [ { "id": "gauge", "components": [ { "type": "SelfChecked", "limit": -3 } ] } ] } ]""",
            "holder/gauge", "SelfChecked.limit", "must not be negative, got -3"
        },
        {
            "duplicate key",
            "{ \"scene\": \"Start\", \"objects\": [\n  { \"id\": \"box\",\n    \"tag\": \"a\", \"tag\": \"b\" }\n] }",
            null, null, "first.json:3:17: syntax error: the key \"tag\" appears twice"
        },
    };

    private static TempContent Content(string scene) => new(
        ("build.json", """{ "first": "scenes/first.json", "scenes": [] }"""),
        ("scenes/first.json", scene.TrimStart().StartsWith('[') ? $$"""{ "scene": "Start", "objects": {{scene}} }""" : scene),
        ("prefabs/card.json", Card));

    /// <summary>
    /// Each case is judged twice: on the exception the catalog throws, then on what a user of the
    /// whole program sees for the same folder.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_scene_file_gives_one_message_naming_file_object_and_field(string label, string scene, string? path, string? field, string words)
    {
        using var content = Content(scene);
        // NeedsTarget and SelfChecked live in the test assembly. Unregistered, their cases would
        // not get as far as the mistake they are about.
        Probe.Register();
        Kerbside.Game.App.GameSetup.RegisterOnce();

        var e = Assert.Throws<SceneLoadException>(() => SceneCatalog.Open(content.Dir).ValidateAll());
        // Assert.True instead of Assert.Equal, so that a failure shows the case's label and the
        // full message. Both path and field are null for the syntax cases, where the text fails
        // before any object can be named.
        Assert.True(path == e.ObjectPath, $"{label}: object path {e.ObjectPath}, expected {path}; {e.Message}");
        Assert.True(field == e.Field, $"{label}: field {e.Field}, expected {field}; {e.Message}");
        Assert.Contains(words, e.Message);
        Assert.Contains(Path.Combine("scenes", "first.json"), e.Message);

        using var prefs = new TempDir();
        // The same folder through the program's own entry: exit code 2, nothing on stdout and a
        // single line on stderr that holds the exception's message.
        var (code, stdout, stderr) = Bare.Run("--headless", "--frames", "1", "--content", content.Dir, "--prefs", prefs["prefs.json"]);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // Dropping empty entries keeps the line break at the end from counting as a second line.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(e.Message, lines[0]);
        // A load that fails must leave no preferences file behind.
        Assert.False(File.Exists(prefs["prefs.json"]));
    }

    /// <summary>
    /// The expected path is where the object ends up in the scene, not where it stands in its own
    /// file. The prefab is placed as "c1" under "panel", giving panel/c1/title; the included
    /// level's objects go straight under "panel", giving panel/title.
    /// </summary>
    [Theory]
    [InlineData("prefab", "prefabs/card.json", "panel/c1/title")]
    [InlineData("level file", "levels/one.json", "panel/title")]
    public void An_error_inside_a_prefab_or_an_included_level_names_that_file_and_the_object_as_placed(string kind, string file, string path)
    {
        // The same faulty object serves both files: true where fontSize needs a number.
        const string bad = """{ "id": "title", "components": [ { "type": "Text", "fontSize": true } ] }""";
        using var content = new TempContent(
            ("build.json", """{ "first": "scenes/first.json", "scenes": [] }"""),
            ("scenes/first.json", kind == "prefab"
                ? """{ "scene": "Start", "objects": [ { "id": "panel", "children": [ { "prefab": "card", "id": "c1" } ] } ] }"""
                : """{ "scene": "Start", "objects": [ { "id": "panel" } ], "include": [ { "file": "levels/one.json", "parent": "panel" } ] }"""),
            ("prefabs/card.json", $$"""{ "root": { "children": [ {{bad}} ] } }"""),
            ("levels/one.json", $$"""{ "objects": [ {{bad}} ] }"""));
        Probe.Register();
        var e = Assert.Throws<SceneLoadException>(() => SceneCatalog.Open(content.Dir).ValidateAll());
        Assert.Equal(path, e.ObjectPath);
        Assert.Equal("Text.fontSize", e.Field);
        // Splitting and combining again gives the path the separator of the system the test runs
        // on, as the message has it.
        Assert.Contains(Path.Combine(file.Split('/')), e.Message);
    }

    [Fact]
    public void A_good_scene_binds_fields_references_prefab_parameters_and_clicks()
    {
        // "Play" names "counter" before the file has declared it, so this scene also covers a
        // reference that points forward.
        using var content = new TempContent(
            ("build.json", """{ "first": "scenes/first.json", "scenes": [] }"""),
            ("scenes/first.json", """
                { "scene": "Start", "objects": [
                  { "id": "canvas", "components": [ { "type": "Canvas" } ], "children": [
                    { "prefab": "card", "id": "c1", "with": { "title": "Level 7" }, "set": { "Text.fontSize": 40 } },
                    { "id": "Play", "rect": { "anchor": [0.5, 1], "pivot": [0.5, 1], "pos": [0, -24], "size": [240, 80] },
                      "components": [ { "type": "Image", "color": "#F2B705", "icon": "TestDot" },
                                      { "type": "Button", "onClick": [ { "target": "counter", "call": "ClickCounter.Add", "arg": 7 },
                                                                      { "target": "c1", "call": "SetActive", "arg": false } ] } ] }
                  ] },
                  { "id": "counter", "components": [ { "type": "ClickCounter" }, { "type": "NeedsTarget", "target": "c1" } ] }
                ] }
                """),
            ("prefabs/card.json", Card));
        // The icon must be registered before the scene loads, because the Image looks "TestDot" up
        // by name and an unknown name is a load error.
        var dot = Icons.Register("TestDot", new IconDrawing(1, [IconShape.Circle(0.5f, 0.5f, 0.3f)]));
        var run = Bare.Start(content);
        run.Frames(1);
        Assert.Equal(dot, GameRun.Obj("Play").GetComponent<Image>()!.icon);
        var card = GameRun.Obj("c1");
        // The prefab's root becomes the placed object itself, so its Text is found on "c1" and not
        // on a child.
        var text = card.GetComponent<Text>()!;
        Assert.Equal("Level 7", text.text);
        // Comes from "set", which gives a field of the placed prefab a value the prefab's file
        // does not mention.
        Assert.Equal(40f, text.fontSize);
        Assert.Same(card, GameRun.Obj("counter").GetComponent<NeedsTarget>()!.target);
        // A nullable reference may stay unset; the non-nullable target beside it would stop the
        // load.
        Assert.Null(GameRun.Obj("counter").GetComponent<NeedsTarget>()!.optional);
        Assert.Equal(Color.Hex("#F2B705"), GameRun.Obj("Play").GetComponent<Image>()!.color);

        // The counter is static, so it is zeroed to count this click alone.
        ClickCounter.Clicks = 0;
        // One click runs both bindings: Add(7) makes Clicks 1 and LastArg 7, and SetActive(false)
        // switches the card off.
        GameRun.Obj("Play").GetComponent<Button>()!.Click();
        Assert.Equal((1, 7), (ClickCounter.Clicks, ClickCounter.LastArg));
        Assert.False(card.ActiveSelf);
    }

    [Fact]
    public void A_component_check_sees_its_fields_and_references_before_any_hook_runs()
    {
        using var content = new TempContent(
            ("build.json", """{ "first": "scenes/first.json", "scenes": [] }"""),
            ("scenes/first.json", """
                { "scene": "Start", "objects": [
                  { "id": "gauge", "components": [ { "type": "SelfChecked", "limit": 2, "other": "peer", "clip": "horn" } ] },
                  { "id": "peer", "name": "Peer" }
                ] }
                """));
        Probe.Register();
        Kerbside.Game.App.GameSetup.RegisterOnce();
        // Zeroed so that the last assertion counts only what validation itself wakes.
        SelfChecked.Awakened = 0;
        SceneCatalog.Open(content.Dir).ValidateAll();
        // "Peer" is the object's name, not its id, so the reference was already resolved although
        // "peer" comes later in the file. The clip is still null at this point even though the
        // scene names one, so a check can't judge a clip by whether it is set.
        Assert.Equal("Peer clip=unset", SelfChecked.LastSeen);
        Assert.Equal(0, SelfChecked.Awakened);
    }
}
