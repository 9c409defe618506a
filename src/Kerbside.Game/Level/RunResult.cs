namespace Kerbside.Game.Level;

/// <summary>How a finished run went, as the results card shows it.</summary>
public readonly record struct RunResult(
    int Level,
    float TimeLeft,
    float Limit,
    int Hits,
    float Comfort,
    int Stars,
    bool NewBestStars,
    bool NewBestTime,
    int Coins);
