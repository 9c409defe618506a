using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>
/// Where the best runs are kept: a ghost and a replay per level in a folder beside the preference file.
/// A store that is not a file (tests, or a file that could not be opened) keeps them in memory for the
/// process.
/// </summary>
public static class GhostStore
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IPrefsStore, Dictionary<string, byte[]>> InMemory = new();

    /// <summary>The folder of the ghost files, or null when the preferences are not in a file.</summary>
    public static string? Folder =>
        PlayerPrefs.Store is FilePrefsStore f && Path.GetDirectoryName(Path.GetFullPath(f.FilePath)) is { } dir ? Path.Combine(dir, "ghosts") : null;

    public static string FileName(int level) => $"level{level:00}.ghost";

    /// <summary>The best run of a level kept for watching, beside its ghost.</summary>
    public static string ReplayName(int level) => $"level{level:00}.replay";

    /// <summary>The most a kept file may hold: anything larger is no run of ours.</summary>
    public const long MaxBytes = 8 << 20;

    public static byte[]? Load(int level) => Load(FileName(level));

    public static void Save(int level, byte[] bytes) => Save(FileName(level), bytes);

    /// <summary>A kept file by its name in the folder, or null when there is none or it cannot be used (the log says why).</summary>
    public static byte[]? Load(string name)
    {
        var folder = Folder;
        if (folder == null) return InMemory.TryGetValue(PlayerPrefs.Store, out var m) && m.TryGetValue(name, out var b) ? b : null;
        var path = Path.Combine(folder, name);
        if (!File.Exists(path)) return null;
        var bytes = ReadFile(path, out var problem);
        if (bytes == null) Debug.Log($"ghost: {path} {problem}: left alone");
        return bytes;
    }

    /// <summary>
    /// The bytes of a kept file, or null with what was wrong: not a file, too big to be a run, or
    /// unreadable. Every file of runs is read here, a replay named on the command line too.
    /// </summary>
    public static byte[]? ReadFile(string path, out string? problem)
    {
        problem = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                problem = Directory.Exists(path) ? "is a folder, not a file" : "does not exist";
                return null;
            }
            if (info.Length > MaxBytes)
            {
                problem = $"is {info.Length} bytes, too big to be a run";
                return null;
            }
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"could not be read: {e.Message}";
            return null;
        }
    }

    public static void Save(string name, byte[] bytes)
    {
        var folder = Folder;
        if (folder == null)
        {
            InMemory.GetOrCreateValue(PlayerPrefs.Store)[name] = bytes;
            return;
        }
        var path = Path.Combine(folder, name);
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log($"ghost: {path} could not be written: {e.Message}");
        }
    }
}
