using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>
/// Where the best runs are kept: a file per level in a folder beside the preference file. A store
/// that is not a file (tests, or a file that could not be opened) keeps them in memory for the process.
/// </summary>
public static class GhostStore
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IPrefsStore, Dictionary<int, byte[]>> InMemory = new();

    /// <summary>The folder of the ghost files, or null when the preferences are not in a file.</summary>
    public static string? Folder =>
        PlayerPrefs.Store is FilePrefsStore f && Path.GetDirectoryName(Path.GetFullPath(f.FilePath)) is { } dir ? Path.Combine(dir, "ghosts") : null;

    public static string FileName(int level) => $"level{level:00}.ghost";

    public static byte[]? Load(int level)
    {
        var folder = Folder;
        if (folder == null) return InMemory.TryGetValue(PlayerPrefs.Store, out var m) && m.TryGetValue(level, out var b) ? b : null;
        var path = Path.Combine(folder, FileName(level));
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > 8 << 20)
            {
                Debug.Log($"ghost: {path} is {info.Length} bytes, too big to be a run: left alone");
                return null;
            }
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log($"ghost: {path} could not be read: {e.Message}");
            return null;
        }
    }

    public static void Save(int level, byte[] bytes)
    {
        var folder = Folder;
        if (folder == null)
        {
            InMemory.GetOrCreateValue(PlayerPrefs.Store)[level] = bytes;
            return;
        }
        var path = Path.Combine(folder, FileName(level));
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
