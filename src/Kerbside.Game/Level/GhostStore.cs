using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>
/// Where the best runs are kept: a file per level in a folder named after the preference file and
/// beside it, so that each preference file has the runs recorded with it and a new one starts with
/// none. Only a regular file is read, and a run is written as the preference file is. A store that is
/// not a file (tests, or a file that could not be opened) keeps them in memory for the process.
/// </summary>
public static class GhostStore
{
    /// <summary>A quarter of an hour of steps packs into far less; anything bigger was never a run.</summary>
    public const int MaxFileBytes = 8 << 20;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IPrefsStore, Dictionary<int, byte[]>> InMemory = new();

    /// <summary>The folder of the ghost files, or null when the preferences are not in a file.</summary>
    public static string? Folder => PlayerPrefs.Store is FilePrefsStore f ? FolderOf(f.FilePath) : null;

    /// <summary>The folder of the runs recorded with the preference file at <paramref name="prefsFile"/>.</summary>
    public static string FolderOf(string prefsFile) => Path.GetFullPath(prefsFile) + ".ghosts";

    public static string FileName(int level) => $"level{level:00}.ghost";

    /// <summary>The stored run of a level, or null when there is none or it cannot be read (said in the log).</summary>
    public static byte[]? Load(int level)
    {
        var folder = Folder;
        if (folder == null) return InMemory.TryGetValue(PlayerPrefs.Store, out var m) && m.TryGetValue(level, out var b) ? b : null;
        var path = Path.Combine(folder, FileName(level));
        try
        {
            return SafeFile.Read(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log($"ghost: {path} could not be read ({e.Message}); the level plays without it");
            return null;
        }
    }

    /// <summary>Keeps a level's run; false when it could not be written (said in the log).</summary>
    public static bool Save(int level, byte[] bytes)
    {
        var folder = Folder;
        if (folder == null)
        {
            InMemory.GetOrCreateValue(PlayerPrefs.Store)[level] = bytes;
            return true;
        }
        var path = Path.Combine(folder, FileName(level));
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
