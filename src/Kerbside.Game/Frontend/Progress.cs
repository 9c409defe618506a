using System.Globalization;
using Kerbside.Engine;
using Kerbside.Game.State;

namespace Kerbside.Game.Frontend;

/// <summary>
/// What the player has done with each level, as the lists show it: open, done, next, and the best
/// time left at the finish (kept under keys of our own, "best.N", in hundredths of a second; absent
/// or 0 means no finish recorded).
/// </summary>
public static class Progress
{
    private static readonly string[] BestKeys = PerLevelKeys(PrefKeys.BestPrefix);

    /// <summary>A key of our own for each level, the prefix and the level's number ("best.7"), at the level's number.</summary>
    internal static string[] PerLevelKeys(string prefix)
    {
        var keys = new string[Campaign.LevelCount + 1];
        for (int n = 1; n <= Campaign.LevelCount; n++) keys[n] = prefix + n.ToString(CultureInfo.InvariantCulture);
        return keys;
    }

    public static string BestKey(int level) => level >= 1 && level <= Campaign.LevelCount ? BestKeys[level] : "";

    /// <summary>The highest level finished so far, as the locks count it.</summary>
    public static int Highest => Math.Max(PlayerPrefs.GetInt(PrefKeys.UnlockStatus), PlayerPrefs.GetInt(PrefKeys.Unlock));

    public static bool IsOpen(int level) => level >= 1 && level <= Highest + 1;

    /// <summary>
    /// Finished at least once: every level up to the highest finished one was finished to open the
    /// one after it, and a recorded best counts too.
    /// </summary>
    public static bool IsDone(int level) => level >= 1 && (level <= Highest || BestLeft(level) > 0);

    /// <summary>The first open level not yet finished, or 0 when every level is done.</summary>
    public static int Next
    {
        get
        {
            for (int n = 1; n <= Campaign.LevelCount; n++)
                if (IsOpen(n) && !IsDone(n)) return n;
            return 0;
        }
    }

    /// <summary>The best time left at the finish, hundredths of a second; 0 when none is recorded.</summary>
    public static int BestLeft(int level) => level >= 1 && level <= Campaign.LevelCount ? Math.Max(0, PlayerPrefs.GetInt(BestKeys[level])) : 0;

    /// <summary>
    /// Records a finish with this many seconds left, if it beats the best so far. Returns true when it
    /// was kept.
    /// </summary>
    public static bool RecordFinish(int level, float secondsLeft)
    {
        if (level < 1 || level > Campaign.LevelCount || !float.IsFinite(secondsLeft)) return false;
        // A finish on the last tick still counts as one: 0 would read as none.
        int hundredths = (int)Math.Clamp(MathF.Floor(secondsLeft * 100f), 1f, 720000f);
        if (hundredths <= BestLeft(level)) return false;
        PlayerPrefs.SetInt(BestKeys[level], hundredths);
        return true;
    }

    /// <summary>"2:05" for 125 s: whole seconds, rounded down.</summary>
    public static string Clock(float seconds)
    {
        int s = (int)MathF.Floor(MathF.Max(0, seconds));
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The tile's line of facts, "2:20 · 2 stops", with what is unknown left out.</summary>
    public static string FactsLine(int level)
    {
        var limit = LevelFacts.TimeLimit(level);
        var stops = LevelFacts.Stops(level);
        var time = limit > 0 ? Clock(limit) : "";
        var stopText = stops <= 0 ? "" : stops == 1 ? "1 stop" : stops.ToString(CultureInfo.InvariantCulture) + " stops";
        return time.Length > 0 && stopText.Length > 0 ? time + " · " + stopText : time + stopText;
    }

    /// <summary>"Best 1:23 left", or empty when no finish is recorded.</summary>
    public static string BestLine(int level)
    {
        var best = BestLeft(level);
        return best > 0 ? "Best " + Clock(best / 100f) + " left" : "";
    }

    /// <summary>Thousands separated by commas: 1234567 reads "1,234,567".</summary>
    public static string Coins(int value) => value.ToString("#,0", CultureInfo.InvariantCulture);
}
