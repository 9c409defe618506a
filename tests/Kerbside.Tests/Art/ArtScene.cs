using Kerbside.Engine;
using Kerbside.Game.App;

namespace Kerbside.Tests.Art;

/// <summary>
/// A scene of the test's own over the shipped look prefabs: a content folder with the prefabs copied in
/// and one scene file, run headless by the real loop.
/// </summary>
internal static class ArtScene
{
    public static GameRun Start(string objectsJson, string name = "ArtTest")
    {
        GameSetup.RegisterOnce();
        var dir = Path.Combine(Path.GetTempPath(), $"kerbside-art-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(dir, "prefabs"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        foreach (var f in Directory.GetFiles(Path.Combine(GameRun.ContentDir, "prefabs"), "*_look.json"))
            File.Copy(f, Path.Combine(dir, "prefabs", Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(dir, "scenes", "art.json"), $$"""{ "scene": "{{name}}", "objects": [ {{objectsJson}} ] }""");
        File.WriteAllText(Path.Combine(dir, "build.json"), """{ "first": "scenes/art.json", "scenes": ["scenes/art.json"] }""");
        var catalog = SceneCatalog.Open(dir);
        catalog.ValidateAll();
        return GameRun.Start(name, catalog: catalog).Frames(1);
    }
}
