using System.Text;
using Kerbside.Engine;
using Kerbside.Game.App;
using Kerbside.Tools;

namespace Kerbside.Tests.Engine;

/// <summary>Hosts and content folders for engine tests: no game content, the real loop.</summary>
internal static class Bare
{
    /// <summary>A fresh host with an empty live scene: objects created with <c>new GameObject</c> wake at once.</summary>
    public static BareRun Start(IPrefsStore? prefs = null, NullPlatform? platform = null)
    {
        Probe.Register();
        var host = TestHost.Open(new SceneCatalog(), new Backend { Platform = platform ?? new NullPlatform() }, prefs ?? new MemoryPrefsStore(), game: false);
        ClearProbes();
        return new BareRun(host);
    }

    /// <summary>A fresh host over a fixture content folder, its first scene loaded.</summary>
    public static BareRun Start(TempContent content, string? scene = null)
    {
        Probe.Register();
        GameSetup.RegisterOnce();
        var catalog = SceneCatalog.Open(content.Dir);
        catalog.ValidateAll();
        var host = TestHost.Open(catalog, Backend.Headless(), new MemoryPrefsStore(), game: false);
        ClearProbes();
        host.Start(scene == null ? null : catalog.FindByName(scene));
        return new BareRun(host);
    }

    private static void ClearProbes()
    {
        HookProbe.Calls.Clear();
        HookProbe.OnHook = null;
    }

    public static T Add<T>(string name, bool active = true, GameObject? parent = null) where T : Component, new()
    {
        var go = GameObject.Create(name, parent, active);
        return go.AddComponent<T>();
    }

    /// <summary>Runs the command line as the executable would, with its output captured.</summary>
    public static (int code, string stdout, string stderr) Run(params string[] args) => Run(default, args);

    /// <summary>Runs the command line with the traces the entry point would have read from the environment.</summary>
    public static (int code, string stdout, string stderr) Run(GameApp.Traces traces, params string[] args) => Run(traces, default, args);

    /// <summary>Runs the command line with the traces and the test hooks the entry point would have read from the environment.</summary>
    public static (int code, string stdout, string stderr) Run(GameApp.Traces traces, GameApp.TestHooks hooks, params string[] args)
    {
        Probe.Register();
        var o = new StringWriter();
        var e = new StringWriter();
        int code;
        try
        {
            code = GameApp.Run(args, null, o, e, ToolCommands.All, traces, hooks);
        }
        finally
        {
            Debug.ToStdout = false;
        }
        return (code, o.ToString(), e.ToString());
    }
}

/// <summary>The built game run as a process whose files may grow to a few kilobytes, as a full disk stops a write part-way.</summary>
internal static class FilesLimited
{
    /// <summary>The exit code and everything the game said; null where the system has no such limit to set.</summary>
    public static (int code, string said)? Run(int kilobytes, IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/bin/bash")) return null;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new System.Diagnostics.ProcessStartInfo("/bin/bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // A write past the limit fails with an error once the signal it would raise is ignored; the
        // runtime's own double-mapped code memory is a file too, so it maps its code the plain way.
        start.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) start.Environment[k] = v;
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add($"trap '' XFSZ; ulimit -f {kilobytes}; exec \"$0\" \"$@\"");
        foreach (var a in new[] { dotnet, "exec", Kerbside.Tests.Shared.SourceTree.Game }.Concat(args)) start.ArgumentList.Add(a);
        using var game = System.Diagnostics.Process.Start(start)!;
        var output = game.StandardOutput.ReadToEndAsync();
        var said = game.StandardError.ReadToEnd();
        game.WaitForExit();
        return (game.ExitCode, said + output.Result);
    }
}

/// <summary>A content folder in a temporary directory: build.json, scenes and prefabs as given.</summary>
internal sealed class TempContent : IDisposable
{
    public string Dir { get; }

    public TempContent(params (string file, string text)[] files)
    {
        Dir = Path.Combine(Path.GetTempPath(), "kerbside-test-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Dir);
        foreach (var (file, text) in files) Write(file, text);
    }

    /// <summary>A first scene outside the build list, then the build list in index order; each scene is its objects' JSON array.</summary>
    public static TempContent Scenes((string name, string objects) first, params (string name, string objects)[] build)
    {
        var files = new List<(string, string)>();
        var list = new StringBuilder();
        files.Add(("scenes/first.json", $$"""{ "scene": "{{first.name}}", "objects": {{first.objects}} }"""));
        for (int i = 0; i < build.Length; i++)
        {
            files.Add(($"scenes/s{i}.json", $$"""{ "scene": "{{build[i].name}}", "objects": {{build[i].objects}} }"""));
            list.Append(i == 0 ? "" : ", ").Append($"\"scenes/s{i}.json\"");
        }
        files.Add(("build.json", $$"""{ "first": "scenes/first.json", "scenes": [{{list}}] }"""));
        return new TempContent(files.ToArray());
    }

    public void Write(string file, string text)
    {
        var full = Path.Combine(Dir, file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A temporary folder for preference files and scripts.</summary>
internal sealed class TempDir : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "kerbside-test-" + Guid.NewGuid().ToString("N")[..10]);

    public TempDir() => Directory.CreateDirectory(Dir);

    public string this[string file] => Path.Combine(Dir, file);

    public string Write(string file, string text)
    {
        File.WriteAllText(this[file], text);
        return this[file];
    }

    public void Dispose()
    {
        try
        {
            if (!OperatingSystem.IsWindows())
                foreach (var d in Directory.EnumerateDirectories(Dir, "*", SearchOption.AllDirectories))
                    File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Named pipes for the tests of paths that must not be read as files.</summary>
internal static class Fifo
{
    /// <summary>Makes a named pipe at <paramref name="path"/>; false where the system has none.</summary>
    public static bool Make(string path)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            var p = System.Diagnostics.Process.Start("mkfifo", [path]);
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
