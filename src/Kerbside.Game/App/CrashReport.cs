using System.Globalization;
using System.Text;
using Kerbside.Engine;
using Kerbside.Game.Frontend;

namespace Kerbside.Game.App;

/// <summary>
/// What a player's run leaves behind when it stops on an error nobody expected: crash-TIME.txt beside
/// the log, with the build, the machine, the graphics, the window, the scene and what was happening,
/// and the stack. Writing it touches nothing else: the preference file stays as the game last saved it.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("ApiUsage", "RS0030", Justification = "A report is named and stamped with the real date, so that the player can tell which run it was.")]
public static class CrashReport
{
    /// <summary>What the run has got to, for the report; set as play starts and kept up each frame.</summary>
    internal sealed class Run
    {
        public string? ContentDir;
        public string? PrefsPath;
        public Backend? Backend;
        public bool Windowed;
        public Scene? Scene;
        public int SceneFrames;
        public float SceneSeconds;
        public int Frames;

        /// <summary>Counts the frame into the scene now shown; allocates nothing.</summary>
        public void Frame(float realDt)
        {
            var scene = SceneManager.ActiveScene;
            if (!ReferenceEquals(scene, Scene))
            {
                Scene = scene;
                SceneFrames = 0;
                SceneSeconds = 0;
            }
            SceneFrames++;
            SceneSeconds += realDt;
            Frames++;
        }
    }

    /// <summary>The run under way, read by the report; null when no play is running.</summary>
    internal static Run? Current;

    /// <summary>
    /// Writes the report into the log's folder (the preference file's when no log is open, else the
    /// temporary folder) and returns its path, or null with <paramref name="why"/> when none could be
    /// written. A report never replaces another.
    /// </summary>
    public static string? Write(Exception error, out string? why)
    {
        var run = Current;
        var now = DateTime.UtcNow;
        var text = Compose(error, run, now);
        var stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        why = null;
        foreach (var dir in Folders(run))
        {
            try
            {
                Directory.CreateDirectory(dir);
                for (int i = 1; i <= 50; i++)
                {
                    var path = Path.Combine(dir, i == 1 ? $"crash-{stamp}.txt" : $"crash-{stamp}-{i}.txt");
                    // A new file only: a name already taken (a report, a link, anything) is passed over.
                    if (PathKinds.Of(path) != PathKind.Absent) continue;
                    try
                    {
                        // A report the disk cannot finish is removed, and the next folder tried.
                        SafeFile.WriteNew(path, new UTF8Encoding(false).GetBytes(text));
                    }
                    catch (IOException) when (PathKinds.Of(path) != PathKind.Absent)
                    {
                        // Another process took the name between the look and the create: try the next.
                        continue;
                    }
                    return path;
                }
                why = $"{dir} holds no free report name";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                why = $"{dir}: {e.Message}";
            }
        }
        return null;
    }

    private static IEnumerable<string> Folders(Run? run)
    {
        if (Debug.FilePath is { } log && Path.GetDirectoryName(Path.GetFullPath(log)) is { } logDir) yield return logDir;
        if (run?.PrefsPath is { } prefs && Path.GetDirectoryName(Path.GetFullPath(prefs)) is { } prefsDir) yield return prefsDir;
        yield return Path.GetTempPath();
    }

    /// <summary>The report's text: facts first, one a line, then the log's last lines and the error.</summary>
    internal static string Compose(Exception error, Run? run, DateTime utc)
    {
        var b = new StringBuilder();
        b.AppendLine("Kerbside stopped on an error it did not expect. This report helps to find out why;")
         .AppendLine("progress on disk is as the game last saved it.")
         .AppendLine();
        Line(b, "version", GameVersion.Full);
        Line(b, "content", Safely(() => run?.ContentDir is { } dir ? $"{ContentChecksum.Short(ContentChecksum.Of(dir))} ({dir})" : "unknown"));
        Line(b, "time", utc.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture));
        Line(b, "system", GameVersion.Platform);
        Line(b, "processors", Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture));
        var renderer = run?.Backend?.Renderer;
        Line(b, "graphics", renderer == null ? "not started" : Safely(() => renderer.Graphics));
        Line(b, "window", renderer == null || run is not { Windowed: true } ? "none" : Safely(() => $"{renderer.Width}x{renderer.Height}"));
        Line(b, "scene", run?.Scene == null ? "none yet" : SceneName(run.Scene));
        Line(b, "happening", run == null ? "starting" : Happening(run));
        b.AppendLine();
        b.AppendLine("last lines of the log:");
        foreach (var l in Debug.Recent) b.Append("  ").AppendLine(l);
        b.AppendLine();
        b.AppendLine("error:");
        b.AppendLine(error.ToString());
        return b.ToString();
    }

    private static string SceneName(Scene scene)
    {
        var level = scene.BuildIndex == 1 && Main_Menu.levlnum > 0 ? $", level {Main_Menu.levlnum}" : "";
        return $"{scene.Name}{level}";
    }

    private static string Happening(Run run) => string.Create(CultureInfo.InvariantCulture,
        $"{run.SceneSeconds:0.0} s ({run.SceneFrames} frames) into the scene, {run.Frames} frames since the start, time scale {Time.TimeScale:0.#####}");

    private static void Line(StringBuilder b, string key, string value) => b.Append(key).Append(": ").AppendLine(value);

    /// <summary>A fact that cannot be had says why, and the report goes on.</summary>
    private static string Safely(Func<string> fact)
    {
        try
        {
            return fact();
        }
        catch (Exception e)
        {
            return $"unknown ({e.GetType().Name}: {e.Message})";
        }
    }
}
