/*
 * Builds each shipped map prefab through a real scene and holds its triangle count between a floor
 * and a budget. MapsCatalog writes a throwaway content folder whose only scene places the
 * requested maps switched off; the test starts that scene, activates the map's root, which builds
 * it, and then reads the counts from its MapBuilder.
 */
using Kerbside.Engine;
using Kerbside.Game.App;
using Kerbside.Game.Level.Map;
using Xunit.Abstractions;

namespace Kerbside.Tests.Level;

public class MapPrefabTests(ITestOutputHelper output)
{
    /// <summary>A scene placing every shipped map prefab, inactive, over a copy of the shipped prefabs.</summary>
    internal static SceneCatalog MapsCatalog(string[] maps)
    {
        // The random suffix gives each call its own folder, so the theory's cases don't write over
        // one another's scene.
        var dir = Path.Combine(Path.GetTempPath(), "kerbside-maps-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        var prefabs = Path.Combine(dir, "prefabs");
        Directory.CreateDirectory(prefabs);
        foreach (var f in Directory.GetFiles(Path.Combine(GameRun.ContentDir, "prefabs"))) File.Copy(f, Path.Combine(prefabs, Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(dir, "build.json"), """{ "first": "scenes/maps.json", "scenes": ["scenes/maps.json"] }""");
        // With two dollar signs only double braces interpolate, so the single ones stay as JSON.
        var objs = string.Join(",\n", maps.Select(m => $$"""{ "prefab": "{{m}}", "id": "{{m}}", "active": false }"""));
        File.WriteAllText(Path.Combine(dir, "scenes", "maps.json"), $$"""{ "scene": "Maps", "objects": [ {{objs}} ] }""");
        GameSetup.RegisterOnce();
        var c = SceneCatalog.Open(dir);
        c.ValidateAll();
        return c;
    }

    [Theory]
    [InlineData("map_city1", 60_000)]
    [InlineData("map_city2", 70_000)]
    [InlineData("map_highway", 60_000)]
    [InlineData("map_offroad", 60_000)]
    public void Each_map_builds_within_its_triangle_budget(string map, int budget)
    {
        GameRun.Start("Maps", catalog: MapsCatalog([map]));
        // Scene objects are found by the prefab's root name, not its id. Any prefab not named here
        // falls through to "Offroad", so a new map needs its own branch.
        var root = GameRun.Obj(map == "map_city1" ? "City1" : map == "map_city2" ? "City2" : map == "map_highway" ? "Highway" : "Offroad");
        root.SetActive(true);
        var builder = root.GetComponent<MapBuilder>()!;
        output.WriteLine($"{map}: {builder.TriangleCount} triangles in {builder.MeshCount} meshes, {builder.GroundChunks.Sum(g => g.Length / 3)} ground triangles, {builder.Solids.Count} solids");
        Assert.True(builder.Built);
        // The floor of 5,000 catches a map that reports itself built but came out nearly empty.
        Assert.InRange(builder.TriangleCount, 5_000, budget);
    }
}
