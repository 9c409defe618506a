using Kerbside.Engine;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Play;
using Kerbside.Game.State;

namespace Kerbside.Game.Frontend;

/// <summary>
/// What the level lists say about each level before it is played: its time limit and how many stops
/// it has. Taken from the level scene as the catalog loaded and checked it, the first time a list asks
/// (the lists never change while the game runs); a fact that cannot be had is 0 and the lists leave it out.
/// </summary>
public static class LevelFacts
{
    /// <summary>The scene that holds the levels, at the build index the menu loads.</summary>
    private const int LevelSceneIndex = 1;

    private static readonly object Gate = new();
    private static SceneCatalog? _catalog;
    private static float[]? _limits;
    private static int[]? _stops;

    /// <summary>Seconds the level gives, or 0 when unknown.</summary>
    public static float TimeLimit(int level) => level >= 1 && level <= Campaign.LevelCount ? Facts().Limits[level - 1] : 0;

    /// <summary>Stops on the level's route, the terminus included, or 0 when unknown.</summary>
    public static int Stops(int level) => level >= 1 && level <= Campaign.LevelCount ? Facts().Stops[level - 1] : 0;

    private static (float[] Limits, int[] Stops) Facts()
    {
        lock (Gate)
        {
            // Kept while the hosts run the same content; a host over other content reads its own.
            var catalog = SceneManager.Catalog;
            if (_limits == null || _stops == null || !ReferenceEquals(catalog, _catalog))
            {
                _catalog = catalog;
                _limits = new float[Campaign.LevelCount];
                _stops = new int[Campaign.LevelCount];
                Take(catalog, _limits, _stops);
            }
            return (_limits, _stops);
        }
    }

    private static void Take(SceneCatalog catalog, float[] limits, int[] stops)
    {
        if (catalog.Build.Count <= LevelSceneIndex)
        {
            Debug.Log($"build list: level facts for the menu not read (no scene at index {LevelSceneIndex})");
            return;
        }
        var entry = catalog.Build[LevelSceneIndex];
        try
        {
            // The level scene's countdown holds a limit for each level, in level order.
            if (catalog.FieldValues<TimerGame>(entry, nameof(TimerGame.LevelTime)) is [float[] times, ..])
                for (int i = 0; i < times.Length && i < limits.Length; i++)
                    if (float.IsFinite(times[i]) && times[i] > 0) limits[i] = times[i];
            // The level files are included in level order; each route lists its stops.
            var routes = catalog.FieldValues<LevelRoute>(entry, nameof(LevelRoute.stops));
            for (int i = 0; i < routes.Count && i < stops.Length; i++)
                if (routes[i] is List<RouteStop> list) stops[i] = list.Count;
        }
        catch (SceneLoadException e)
        {
            // The load itself stops the game with the same message; the menu only goes without its facts.
            Debug.Log($"{e.File}: level facts for the menu not read ({e.Message})");
        }
    }
}
