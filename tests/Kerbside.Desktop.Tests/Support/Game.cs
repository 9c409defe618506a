using System.Diagnostics;
using System.Reflection;
using System.Text;
using Kerbside.Tests.Shared;

// Every test opens a real window on the same virtual screen, whose pointer rests at its centre: one
// at a time, so that no window covers another's pointer.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// Windows take their time: ./run-tests --quick leaves all of these out.
[assembly: AssemblyTrait("Category", "Slow")]

namespace Kerbside.Desktop.Tests;

/// <summary>
/// Runs the built game (the desktop project's kerbside.dll) in a window, as a player's process would
/// run, with a script of steps. Under a display it uses that display; without one it starts a virtual
/// screen of its own through xvfb-run.
/// </summary>
public static class Game
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    public static string RepoRoot => SourceTree.Root;

    /// <summary>The shipped scenes.</summary>
    public static string Content => Path.Combine(RepoRoot, "content");

    /// <summary>The renderer's own scenes: a lit and fogged world, a sheet of UI elements, and both at once.</summary>
    public static string Fixture => Path.Combine(RepoRoot, "tests", "Kerbside.Desktop.Tests", "Fixture");

    /// <summary>
    /// A copy of a content folder whose first scene is another one of its scene files, so that a test
    /// can start straight at the menu without waiting out the splash.
    /// </summary>
    public static string StartingAt(string content, string sceneFile)
    {
        var dir = NewFolder("content");
        CopyTree(content, dir);
        var build = Path.Combine(dir, "build.json");
        var node = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(build))!;
        node["first"] = sceneFile;
        File.WriteAllText(build, node.ToJsonString());
        return dir;
    }

    /// <summary>Runs the game windowed at 1280x720 (unless <paramref name="args"/> say otherwise) with a script.</summary>
    public static Run Play(string script, string? content = null, string[]? args = null, Action<string>? prepare = null,
        IReadOnlyDictionary<string, string>? env = null)
    {
        var folder = NewFolder("run");
        prepare?.Invoke(folder);
        File.WriteAllText(Path.Combine(folder, "script.txt"), script);
        var all = new List<string> { "--script", "script.txt", "--prefs", Path.Combine(folder, "prefs.json") };
        if (content != null) all.AddRange(["--content", content]);
        if (args != null) all.AddRange(args);
        return Launch(all, folder, env: env);
    }

    /// <summary>Runs the game's command line in a window (for the bench) and returns what it printed.</summary>
    public static Run Command(params string[] args) => Launch(args, NewFolder("run"));

    /// <summary>Runs the game's command line with the given display, bypassing any virtual screen.</summary>
    public static Run OnDisplay(string display, params string[] args) => Launch(args, NewFolder("run"), display);

    private static Run Launch(IEnumerable<string> args, string folder, string? display = null, IReadOnlyDictionary<string, string>? env = null)
    {
        var psi = SourceTree.Start(args);
        psi.WorkingDirectory = folder;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.RedirectStandardInput = true;
        if (display != null) psi.Environment["DISPLAY"] = display;
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // Under a virtual screen of its own: xvfb-run goes in front of the game's command.
            var game = psi.ArgumentList.ToArray();
            psi.ArgumentList.Clear();
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", psi.FileName }.Concat(game)) psi.ArgumentList.Add(a);
            psi.FileName = "xvfb-run";
        }
        psi.Environment["XDG_CONFIG_HOME"] = folder;
        psi.Environment.Remove("KERBSIDE_TRACE_STARTUP");
        psi.Environment.Remove("KERBSIDE_RAYLIB_LOG");
        psi.Environment.Remove("KERBSIDE_TEST_CRASH");
        psi.Environment.Remove("KERBSIDE_TEST_CRASH_SHOT");
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;

        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            var hint = psi.FileName == "xvfb-run" ? "run the windowed tests under a display or install xvfb" : "is KERBSIDE_GAME or the .NET host right?";
            throw new InvalidOperationException($"cannot start {psi.FileName} ({e.Message}): {hint}", e);
        }
        using (p)
        {
            p.StandardInput.Close();
            var stdout = new StringBuilder();
            var stderr = new StringBuilder();
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!p.WaitForExit(Limit))
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                throw new TimeoutException($"the game did not finish within {Limit.TotalSeconds} s:\n{stderr}\n{stdout}");
            }
            p.WaitForExit();
            return new Run(p.ExitCode, stdout.ToString(), stderr.ToString(), folder);
        }
    }

    static Game()
    {
        // Runs leave their folders for a look after a failure; clear those of earlier days.
        foreach (var d in Directory.GetDirectories(Path.GetTempPath(), "kerbside-desktop-*"))
        {
            try
            {
                if (Directory.GetLastWriteTimeUtc(d) < DateTime.UtcNow.AddDays(-1)) Directory.Delete(d, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private static string NewFolder(string kind)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"kerbside-desktop-{kind}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }
}
