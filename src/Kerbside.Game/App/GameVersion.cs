using System.Reflection;

namespace Kerbside.Game.App;

/// <summary>The game's version as the build set it, and the commit it was built from when the build knew it.</summary>
public static class GameVersion
{
    private static readonly string Informational =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The release number, such as "0.9.0".</summary>
    public static string Number { get; } = Informational.Split('+')[0];

    /// <summary>The first seven hex digits of the commit built, or null.</summary>
    public static string? Commit { get; } = Informational.Split('+') is [_, var c, ..] && c.Length >= 7 ? c[..7] : null;

    /// <summary>"0.9.0 (a1b2c3d)", or the number alone.</summary>
    public static string Full => Commit == null ? Number : $"{Number} ({Commit})";

    /// <summary>The window's title.</summary>
    public static string Title => $"Kerbside {Number}";

    /// <summary>The operating system, its processor architecture and how the code runs, for the log and crash reports.</summary>
    public static string Platform =>
        $"{System.Runtime.InteropServices.RuntimeInformation.OSDescription} {System.Runtime.InteropServices.RuntimeInformation.OSArchitecture}, " +
        $"{System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}" +
        (System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled ? "" : " (native)");
}
