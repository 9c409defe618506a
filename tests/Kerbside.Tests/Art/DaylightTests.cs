/*
 * Loads the menu, the level and a catalogue of four maps in turn, and fails if a SceneLighting
 * found there still holds a default colour. Unset turns one lighting into a message, and Check
 * gathers those messages from the scene that is active when it is called. The asserts wait until
 * after the last load, so one run reports the grey lightings of the different scenes together.
 */
using Kerbside.Engine;
using Kerbside.Tests.Level;

namespace Kerbside.Tests.Art;

/// <summary>The game's air comes from its content: the engine's own defaults are a plain grey day.</summary>
public sealed class DaylightTests
{
    private static string Unset(SceneLighting l)
    {
        var unset = new List<string>();
        if (l.skyTop == SceneLighting.DefaultSkyTop) unset.Add("skyTop");
        if (l.skyHorizon == SceneLighting.DefaultSkyHorizon) unset.Add("skyHorizon");
        if (l.fogColor == SceneLighting.DefaultFogColor) unset.Add("fogColor");
        if (l.sunColor == SceneLighting.DefaultSunColor) unset.Add("sunColor");
        if (l.ambient == SceneLighting.DefaultAmbient) unset.Add("ambient");
        // An empty string means the five colours all differ from the defaults; Check relies on
        // that when it tests the length.
        return unset.Count == 0 ? "" : $"{SceneManager.ActiveScene.Name} {l.GameObject.Path}: {string.Join(", ", unset)} left grey";
    }

    [Fact]
    public void The_menu_the_level_and_every_map_light_their_air_in_the_games_colours()
    {
        var grey = new List<string>();
        int seen = 0;
        void Check()
        {
            foreach (var l in SceneManager.ComponentsOfType<SceneLighting>())
            {
                seen++;
                if (Unset(l) is { Length: > 0 } why) grey.Add(why);
            }
        }
        GameRun.Start("Sample");
        Check();
        GameRun.Start("Level");
        Check();
        GameRun.Start("Maps", catalog: MapPrefabTests.MapsCatalog(["map_city1", "map_city2", "map_highway", "map_offroad"]));
        Check();
        Assert.True(grey.Count == 0, string.Join("\n", grey));
        // Without this floor, scenes with no lighting at all would pass, because grey would stay
        // empty.
        Assert.True(seen >= 6, $"only {seen} lightings found");
    }
}
