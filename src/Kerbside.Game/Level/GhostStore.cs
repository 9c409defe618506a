using Kerbside.Engine;

namespace Kerbside.Game.Level;

/// <summary>
/// Where the best runs are kept: a ghost and a replay per level in a folder named after the
/// preference file and beside it, so that each preference file has the runs recorded with it and a new
/// one starts with none. Only a regular file is read, and a run is written as the preference file is. A store that is
/// not a file (tests, or a file that could not be opened) keeps them in memory for the process.
/// </summary>
public static class GhostStore
{
    /// <summary>A quarter of an hour of steps packs into far less; anything bigger was never a run.</summary>
    public const int MaxFileBytes = 8 << 20;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IPrefsStore, Dictionary<string, byte[]>> InMemory = new();

    /// <summary>The folder of the ghost files, or null when the preferences are not in a file.</summary>
    public static string? Folder => PlayerPrefs.Store is FilePrefsStore f ? FolderOf(f.FilePath) : null;

    /// <summary>The folder of the runs recorded with the preference file at <paramref name="prefsFile"/>.</summary>
    public static string FolderOf(string prefsFile) => Path.GetFullPath(prefsFile) + ".ghosts";

    public static string FileName(int level) => $"level{level:00}.ghost";

    /// <summary>The best run of a level kept for watching, beside its ghost.</summary>
    public static string ReplayName(int level) => $"level{level:00}.replay";

    /// <summary>The stored run of a level, or null when there is none or it cannot be read (said in the log).</summary>
    public static byte[]? Load(int level) => Load(FileName(level));

    /// <summary>Keeps a level's run; false when it could not be written (said in the log).</summary>
    public static bool Save(int level, byte[] bytes) => Save(FileName(level), bytes);

    /// <summary>A kept file by its name in the folder, or null when there is none or it cannot be read (said in the log).</summary>
    public static byte[]? Load(string name)
    {
        var folder = Folder;
        if (folder == null) return InMemory.TryGetValue(PlayerPrefs.Store, out var m) && m.TryGetValue(name, out var b) ? b : null;
        var path = Path.Combine(folder, name);
        var bytes = ReadFile(path, out var problem);
        if (problem != null) Debug.Log($"ghost: {path} {problem}; the level plays without it");
        return bytes;
    }

    /// <summary>
    /// The bytes of a file of runs anywhere (a replay named on the command line too), or null with
    /// what was wrong; null with no problem when nothing is there.
    /// </summary>
    public static byte[]? ReadFile(string path, out string? problem)
    {
        problem = null;
        try
        {
            return SafeFile.Read(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"could not be read ({e.Message})";
            return null;
        }
    }

    /// <summary>Keeps a file of runs by its name; false when it could not be written (said in the log).</summary>
    public static bool Save(string name, byte[] bytes)
    {
        var folder = Folder;
        if (folder == null)
        {
            InMemory.GetOrCreateValue(PlayerPrefs.Store)[name] = bytes;
            return true;
        }
        var path = Path.Combine(folder, name);
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // Only the copy of the game that holds the preference file writes here: what a killed save left can go.
            SafeFile.ClearLeftovers(path);
            SafeFile.Replace(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log($"ghost: {path} could not be written: {e.Message}");
            return false;
        }
    }
}
