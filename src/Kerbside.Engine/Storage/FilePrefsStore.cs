using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Kerbside.Engine;

/// <summary>
/// The preference store as one JSON object in a file: ints as numbers, strings as strings. Each write
/// goes to a fresh owner-only temporary file in the same folder, is flushed to disk and renamed over
/// the old file, so a crash at any moment leaves the old file or the new one, never a torn one.
/// A file that cannot be read is kept aside under a new name and the store starts empty.
/// </summary>
public sealed class FilePrefsStore : IPrefsStore
{
    private const string TempMarker = ".tmp-";
    private readonly SortedDictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private readonly System.Buffers.ArrayBufferWriter<byte> _buffer = new(1024);

    private FilePrefsStore(string path) => FilePath = path;

    public string FilePath { get; }

    /// <summary>Set when the file on disk could not be read: says what was wrong and where the copy went.</summary>
    public string? DamageReport { get; private set; }

    /// <summary>Set after a write failed; the value stays in memory for this run.</summary>
    public string? LastWriteError { get; private set; }

    /// <summary>The default place: $XDG_CONFIG_HOME/kerbside/prefs.json, else ~/.config/kerbside/prefs.json, or the platform's own.</summary>
    public static string DefaultPath()
    {
        string baseDir;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            baseDir = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
                ? xdg
                : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }
        else baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        return System.IO.Path.Combine(baseDir, "kerbside", "prefs.json");
    }

    /// <summary>Opens the store at a path, creating its folder; clears leftover temporary files.</summary>
    public static FilePrefsStore Open(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var store = new FilePrefsStore(full);
        store.ClearLeftovers();
        store.Load();
        return store;
    }

    public bool TryGet(string key, out PrefValue value) => _values.TryGetValue(key, out value);

    public IReadOnlyList<KeyValuePair<string, PrefValue>> Snapshot() => _values.ToList();

    public void Set(string key, PrefValue value)
    {
        // An unchanged value is already on disk, unless the last write failed.
        if (_values.TryGetValue(key, out var old) && old == value && LastWriteError == null && File.Exists(FilePath)) return;
        _values[key] = value;
        try
        {
            WriteAtomically();
            LastWriteError = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastWriteError = $"could not save preferences to {FilePath}: {e.Message}";
            Debug.Log(LastWriteError);
            Notice.Show("Progress could not be saved: " + e.Message, 6f);
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepAside($"cannot be read ({e.Message})");
            return;
        }
        var problem = Parse(bytes, _values);
        if (problem != null)
        {
            _values.Clear();
            KeepAside(problem);
        }
    }

    /// <summary>Reads the file's JSON into the map; returns what is wrong with it, or null.</summary>
    internal static string? Parse(ReadOnlySpan<byte> bytes, IDictionary<string, PrefValue> into)
    {
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return "is not a JSON object";
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject)
                {
                    return reader.Read() ? "has data after its end" : null;
                }
                var key = reader.GetString()!;
                if (!reader.Read()) return "ends early";
                switch (reader.TokenType)
                {
                    case JsonTokenType.Number when reader.TryGetInt32(out var n):
                        into[key] = new PrefValue(n, null);
                        break;
                    case JsonTokenType.String:
                        into[key] = new PrefValue(0, reader.GetString() ?? "");
                        break;
                    default:
                        return $"key \"{key}\" holds {reader.TokenType}, not a 32-bit integer or a string";
                }
            }
            return "ends early";
        }
        catch (JsonException e)
        {
            return $"is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})";
        }
    }

    private void KeepAside(string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = FilePath + ".damaged-" + stamp;
        for (int i = 1; File.Exists(aside); i++) aside = FilePath + ".damaged-" + stamp + "-" + i;
        try
        {
            File.Move(FilePath, aside);
            DamageReport = $"preferences file {FilePath} {problem}; kept it as {aside} and started with empty progress";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DamageReport = $"preferences file {FilePath} {problem}, and could not be kept aside ({e.Message}); started with empty progress";
        }
        Debug.Log(DamageReport);
    }

    private void ClearLeftovers()
    {
        var dir = System.IO.Path.GetDirectoryName(FilePath)!;
        var prefix = System.IO.Path.GetFileName(FilePath) + TempMarker;
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, prefix + "*"))
            {
                try { File.Delete(f); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private void WriteAtomically()
    {
        _buffer.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in _values)
            {
                if (v.IsString) w.WriteString(k, v.Str);
                else w.WriteNumber(k, v.Int);
            }
            w.WriteEndObject();
        }
        var tmp = FilePath + TempMarker + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" +
                  Guid.NewGuid().ToString("N")[..8];
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(_buffer.WrittenSpan);
                fs.Write("\n"u8);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); }
            catch (IOException) { }
            throw;
        }
        SyncDirectory(System.IO.Path.GetDirectoryName(FilePath)!);
    }

    // The rename is durable only once the folder's entry is on disk too.
    private static void SyncDirectory(string dir)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return;
        try
        {
            int fd = open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int open(string path, int flags);

    [DllImport("libc")]
    private static extern int fsync(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);
}
