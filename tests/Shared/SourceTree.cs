using System.Reflection;

namespace Kerbside.Tests.Shared;

/// <summary>
/// Where the tests find the source tree and the built game. The build records both in the test
/// assembly, so no test has to guess from the folder it runs in.
/// </summary>
internal static class SourceTree
{
    private static string Metadata(string key) =>
        typeof(SourceTree).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value
        ?? throw new InvalidOperationException($"the test assembly was built without its {key} metadata");

    /// <summary>The folder that holds Kerbside.slnx.</summary>
    public static string Root { get; } = Path.GetFullPath(Metadata("SourceRoot"));

    public static string Configuration => Metadata("Configuration");

    /// <summary>
    /// A start of the game with these arguments: the built kerbside.dll through dotnet, or the executable
    /// that KERBSIDE_GAME names (an unpacked release), so that the same tests check a release build.
    /// </summary>
    public static System.Diagnostics.ProcessStartInfo Start(IEnumerable<string> args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo { UseShellExecute = false };
        if (Environment.GetEnvironmentVariable("KERBSIDE_GAME") is { Length: > 0 } exe)
            psi.FileName = exe;
        else
        {
            psi.FileName = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
            psi.ArgumentList.Add("exec");
            psi.ArgumentList.Add(Game);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>The desktop project's kerbside.dll of the same configuration as the tests.</summary>
    public static string Game
    {
        get
        {
            var dll = Path.Combine(Root, "src", "Kerbside.Desktop", "bin", Configuration, "net10.0", "kerbside.dll");
            if (!File.Exists(dll)) throw new InvalidOperationException($"the game is not built: {dll} is missing");
            return dll;
        }
    }
}
