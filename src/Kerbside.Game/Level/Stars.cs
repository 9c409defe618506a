using Kerbside.Engine;
using Kerbside.Game.Frontend;
using Kerbside.Game.State;

namespace Kerbside.Game.Level;

/// <summary>
/// A finish's stars, one to three, from the share of the time limit left, the traffic hits and the
/// riders' comfort (the table in content/levels/README.md), and the best a level has been given, kept
/// under keys of our own ("stars.N", 1 to 3; absent or 0 means none yet).
/// </summary>
public static class Stars
{
    public const float ThreeStarTimeShare = 0.2f;
    public const int ThreeStarHits = 0;
    public const float ThreeStarComfort = 75f;

    public const float TwoStarTimeShare = 0.1f;
    public const int TwoStarHits = 2;
    public const float TwoStarComfort = 50f;

    public const int Most = 3;

    private static readonly string[] Keys = Progress.PerLevelKeys(PrefKeys.StarsPrefix);

    public static string Key(int level) => level >= 1 && level <= Campaign.LevelCount ? Keys[level] : "";

    /// <summary>The stars a finish earns: every finish earns one.</summary>
    public static int For(float timeLeft, float limit, int hits, float comfort)
    {
        float share = limit > 0 && float.IsFinite(timeLeft) ? timeLeft / limit : 0;
        if (!float.IsFinite(comfort)) comfort = 0;
        if (share >= ThreeStarTimeShare && hits <= ThreeStarHits && comfort >= ThreeStarComfort) return 3;
        if (share >= TwoStarTimeShare && hits <= TwoStarHits && comfort >= TwoStarComfort) return 2;
        return 1;
    }

    /// <summary>The most stars a finish of the level has earned, 0 before any; a stored value out of range reads as what it can mean.</summary>
    public static int Best(int level) => level >= 1 && level <= Campaign.LevelCount ? Math.Clamp(PlayerPrefs.GetInt(Keys[level]), 0, Most) : 0;

    /// <summary>Keeps a finish's stars when they beat the level's best; true when they did.</summary>
    public static bool Record(int level, int stars)
    {
        if (level < 1 || level > Campaign.LevelCount) return false;
        stars = Math.Clamp(stars, 1, Most);
        if (stars <= Best(level)) return false;
        PlayerPrefs.SetInt(Keys[level], stars);
        return true;
    }
}
