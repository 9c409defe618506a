using System.Globalization;

namespace Kerbside.Engine;

/// <summary>The bounds a scene's values are checked against, and how they read in a message.</summary>
public static class SceneLimits
{
    /// <summary>Any real number of a scene without a range of its own: far past any metre, second or degree of a level, and nowhere near overflow.</summary>
    public const double DefaultReal = 1e7;

    /// <summary>Objects in one expanded scene, prefabs and included files counted in.</summary>
    public const int MaxObjects = 100_000;

    /// <summary>JSON values of the prefabs placed in one scene, parameters copied in counted.</summary>
    public const long MaxValues = 4_000_000;

    /// <summary>How many prefabs a placed prefab may stand inside.</summary>
    public const int MaxPrefabDepth = 8;

    /// <summary>Characters of one string made by putting a prefab's parameters in.</summary>
    public const int MaxStringLength = 1 << 16;

    /// <summary>"1 to 7200" as a message shows a range.</summary>
    public static string Describe(double min, double max) => $"{Number(min)} to {Number(max)}";

    public static string Number(double x) => x.ToString(CultureInfo.InvariantCulture);

    /// <summary>The problem with a value, or null when it lies in the range.</summary>
    public static string? Outside(double value, double min, double max) =>
        value >= min && value <= max ? null : $"{Number(value)} is outside the range {Describe(min, max)}";
}
