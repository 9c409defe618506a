using System.Reflection;
using System.Text;
using Kerbside.Tests.Shared;

namespace Kerbside.Desktop.Tests;

/// <summary>What a run of the game left behind: its exit code, its output and its folder (screenshots, preferences).</summary>
public sealed record Run(int ExitCode, string Stdout, string Stderr, string Folder)
{
    public Picture Shot(string name)
    {
        var path = Path.Combine(Folder, name);
        Assert.True(File.Exists(path), $"no screenshot {name}; the game said:\n{Stderr}\n{Stdout}");
        return Png.Read(path);
    }

    public Run Succeeded()
    {
        Assert.True(ExitCode == 0, $"the game exited with {ExitCode}:\n{Stderr}\n{Stdout}");
        return this;
    }
}
