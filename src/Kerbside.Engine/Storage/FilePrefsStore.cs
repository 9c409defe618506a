using System.Text;
using System.Text.Json;

namespace Kerbside.Engine;

/// <summary>
/// The preference store as one JSON object in a file: ints as numbers, strings as strings. Each write
/// goes to a fresh owner-only temporary file in the same folder, is flushed to disk and renamed over
/// the old file, so a crash at any moment leaves the old file or the new one, never a torn one.
/// One copy of the game at a time holds a file: a lock beside it is taken at open and kept until
/// <see cref="Dispose"/>. Keys that do not read are named and left out, the file as it was is kept
/// aside, and the rest of the progress goes on; a file that cannot be read at all is left where it is
/// and nothing is saved over it.
/// </summary>
public sealed class FilePrefsStore : IPrefsStore, IDisposable
{
    /// <summary>A preference file holds a few hundred bytes; anything this big was never one.</summary>
    public const int MaxFileBytes = 1 << 20;

    private readonly SortedDictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private readonly System.Buffers.ArrayBufferWriter<byte> _buffer = new(1024);
    private readonly List<(string Key, string Why)> _unread = new();
    private string[] _unreadKeys = [];
    private FileStream? _lock;
    private IDisposable? _fileLock;
    private IDisposable? _savedLock;

    private FilePrefsStore(string path) => FilePath = path;

    public string FilePath { get; }

    /// <summary>Set when the file held something that did not read: says what, and where the copy went.</summary>
    public string? DamageReport { get; private set; }

    /// <summary>The keys (as written in the file, shortened) whose values did not read and were left out.</summary>
    public IReadOnlyList<string> UnreadKeys => _unreadKeys;

    /// <summary>True when nothing at all could be taken from the file (the store started empty).</summary>
    public bool StartedEmpty { get; private set; }

    /// <summary>Set when this run saves nothing (the file could not be read, or kept aside): says why.</summary>
    public string? NotSavingReason { get; private set; }

    /// <summary>Set after a write failed; the value stays in memory for this run.</summary>
    public string? LastWriteError { get; private set; }

    /// <summary>
    /// The default place for an app's preferences, in a folder named after it: $XDG_CONFIG_HOME/APP/prefs.json,
    /// else ~/.config/APP/prefs.json, or the platform's own. Throws <see cref="ArgumentException"/> when
    /// <paramref name="appName"/> is no plain folder name.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiUsage", "RS0030", Justification = "Where preferences live is the platform's rule, and on Linux that rule reads XDG_CONFIG_HOME.")]
    public static string DefaultPath(string appName)
    {
        // The name is one folder in the user's config folder: anything that would climb out of it or
        // split into several folders is a mistake of the app's.
        if (string.IsNullOrWhiteSpace(appName) || appName != appName.Trim() || appName is "." or ".." ||
            appName.IndexOfAny(['/', '\\']) >= 0 || appName.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"preference folder: \"{appName}\" is not a plain folder name", nameof(appName));
        string baseDir;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            baseDir = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
                ? xdg
                : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }
        else baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        return System.IO.Path.Combine(baseDir, appName, "prefs.json");
    }

    /// <summary>
    /// Opens the store at a path, creating its folder, and takes the file for this copy of the game;
    /// <paramref name="claimed"/> gets the folder once the file is ours, before it is read (the log
    /// opens there, so what the reading finds is in it). Throws <see cref="PrefsFileException"/> when
    /// the path is no place for a preference file or another copy holds it.
    /// </summary>
    public static FilePrefsStore Open(string path, Action<string>? claimed = null)
    {
        var full = Resolve(path);
        // Someone else's file given by mistake (a link to one included) is refused before anything is made beside it.
        if (NotOurs(full) is { } why)
        {
            var named = full == System.IO.Path.GetFullPath(path) ? full : $"{System.IO.Path.GetFullPath(path)} (a link to {full})";
            throw new PrefsFileException($"preference file {named} is not a preference file: {why}; it is left as it is. " +
                                         "Give the path of the game's preference file, or of one that does not exist yet");
        }
        var dir = System.IO.Path.GetDirectoryName(full)!;
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PrefsFileException($"preference file {full}: cannot make its folder {dir}: {e.Message}");
        }
        var store = new FilePrefsStore(full);
        string? lockNote = store.TakeLock();
        try
        {
            claimed?.Invoke(dir);
            if (lockNote != null) Debug.Log(lockNote);
            if (store._lock != null) SafeFile.ClearLeftovers(full);
            store.Load();
        }
        catch
        {
            store.Dispose();
            throw;
        }
        return store;
    }

    /// <summary>Lets the file go for another copy of the game.</summary>
    public void Dispose()
    {
        _fileLock?.Dispose();
        _fileLock = null;
        _savedLock?.Dispose();
        _savedLock = null;
        _lock?.Dispose();
        _lock = null;
    }

    public bool TryGet(string key, out PrefValue value) => _values.TryGetValue(key, out value);

    public IReadOnlyList<KeyValuePair<string, PrefValue>> Snapshot() => _values.ToList();

    public void Set(string key, PrefValue value)
    {
        if (NotSavingReason != null)
        {
            _values[key] = value;
            return;
        }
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
            var why = WithoutPath(e.Message);
            LastWriteError = $"could not save preferences to {FilePath}: {why}";
            Debug.Log(LastWriteError);
            Notice.Show("Progress could not be saved to " + FilePath + ": " + why, 6f);
        }
    }

    /// <summary>The system's words for a failure, without the path they often quote: the message names it once already.</summary>
    private string WithoutPath(string message) =>
        message.Replace(" : '" + FilePath + "'", "", StringComparison.Ordinal)
            .Replace(" '" + FilePath + "'", "", StringComparison.Ordinal)
            .Replace(FilePath, "the file", StringComparison.Ordinal);

    /// <summary>
    /// The longest name a preference file may have, in bytes: what file systems take (255), less room for
    /// the longest name the game makes from it (a damaged copy, "NAME.damaged-DATE-TIME-N").
    /// </summary>
    public const int MaxNameBytes = 224;

    /// <summary>
    /// Why the file at <paramref name="full"/> is none of the game's, or null when it may be: the game's
    /// own file begins, after blanks and a byte-order mark, with "{". Null as well when it cannot be read:
    /// the load says why.
    /// </summary>
    private static string? NotOurs(string full)
    {
        byte[]? start;
        try
        {
            start = SafeFile.ReadStart(full, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (start == null) return null;
        var b = TrimStart(start);
        if (b.Length > 0) return b[0] == (byte)'{' ? null : "it does not begin with \"{\" as the game's own file does";
        return start.Length == 0 ? "it is empty" : "it holds nothing but blanks";
    }

    /// <summary>The bytes after a byte-order mark and blanks.</summary>
    private static ReadOnlySpan<byte> TrimStart(ReadOnlySpan<byte> b)
    {
        if (b.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) b = b[3..];
        int i = 0;
        while (i < b.Length && b[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') i++;
        return b[i..];
    }

    private static string Resolve(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new PrefsFileException("preference file: the path is empty");
        string full;
        try
        {
            full = System.IO.Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new PrefsFileException($"preference file {path}: not a usable path ({e.Message})");
        }
        if (System.IO.Path.GetFileName(full).Length == 0) throw new PrefsFileException($"preference file {path}: names a folder, not a file");
        CheckName(full);
        var kind = PathKinds.Of(full);
        if (kind == PathKind.Link)
        {
            // A link to a file (a shared config folder, say) is followed: the file it points at is the one kept.
            FileSystemInfo? target;
            try
            {
                target = File.ResolveLinkTarget(full, returnFinalTarget: true);
            }
            catch (IOException e)
            {
                // Links that lead round in a loop, or too many deep.
                throw new PrefsFileException($"preference file {full} is a symbolic link that cannot be followed ({e.Message})");
            }
            var targetKind = target == null ? PathKind.Absent : PathKinds.Of(target.FullName);
            if (targetKind == PathKind.File) return CheckName(target!.FullName);
            throw new PrefsFileException(targetKind == PathKind.Absent
                ? $"preference file {full} is a symbolic link to {target?.FullName ?? "nothing"}, which does not exist; not following it"
                : $"preference file {full} is a symbolic link to {PathKinds.Describe(targetKind)}, not a file");
        }
        if (kind is PathKind.File or PathKind.Absent) return full;
        throw new PrefsFileException($"preference file {full} is {PathKinds.Describe(kind)}, not a file; give the path of a file, or of one that does not exist yet");
    }

    private static string CheckName(string full)
    {
        int bytes = Encoding.UTF8.GetByteCount(System.IO.Path.GetFileName(full));
        if (bytes > MaxNameBytes)
            throw new PrefsFileException($"preference file {full}: its name is {bytes} bytes long; it can be {MaxNameBytes} at most, " +
                                         "so that the files the game keeps beside it, named after it, fit the file system");
        return full;
    }

    /// <summary>Takes the lock beside the file; throws when another copy holds it. Returns a note when there could be no lock.</summary>
    private string? TakeLock()
    {
        var lockPath = FilePath + ".lock";
        var kind = PathKinds.Of(lockPath);
        if (kind is not (PathKind.File or PathKind.Absent))
            throw new PrefsFileException($"preference file {FilePath}: its lock {lockPath} is {PathKinds.Describe(kind)}, not a file; remove it");
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            _lock = new FileStream(lockPath, options);
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            throw new PrefsFileException(
                $"preference file {FilePath} is in use by another copy of the game; close that one first, or give this one its own file with --prefs");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder we cannot write to: no lock, and no write will succeed either, so nothing can be overwritten.
            return $"preference file {FilePath}: no lock could be taken ({e.Message})";
        }
        // The name's lock cannot see a second name for the same file (a hard link): the file itself is taken too.
        try
        {
            _fileLock = SafeFile.Lock(FilePath);
        }
        catch (IOException e) when (e.Data.Contains(SafeFile.HeldElsewhere))
        {
            Dispose();
            throw new PrefsFileException(
                $"preference file {FilePath} is in use by another copy of the game, which opened it under another name; close that one first, or give this one its own file with --prefs");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not a file to lock: the load says what it is.
        }
        return null;
    }

    // EWOULDBLOCK from the lock on Linux (11) and macOS (35); a sharing or lock violation on Windows.
    private static bool HeldElsewhere(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    private void Load()
    {
        var kind = PathKinds.Of(FilePath);
        if (kind == PathKind.Absent) return;
        byte[] bytes;
        try
        {
            if (kind != PathKind.File) throw new IOException($"it is {PathKinds.Describe(kind)} now");
            bytes = SafeFile.Read(FilePath, MaxFileBytes) ?? [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It may hold good progress we cannot see: leave it be and save nothing over it.
            StartedEmpty = true;
            NotSavingReason = $"preference file {FilePath} cannot be read ({e.Message}); it is left as it is and nothing is saved this run";
            Debug.Log(NotSavingReason);
            return;
        }
        var problem = Read(bytes, _values, _unread);
        _unreadKeys = _unread.Select(u => u.Key).ToArray();
        if (problem == null && _unread.Count == 0) return;
        if (_values.Count == 0) SetAsideWhole(problem ?? "holds no value that reads");
        else SetAsideCopy(bytes, problem);
    }

    /// <summary>Reads the file's JSON into the map; returns what is wrong with it, or null.</summary>
    internal static string? Parse(ReadOnlySpan<byte> bytes, IDictionary<string, PrefValue> into)
    {
        var unread = new List<(string, string)>();
        var problem = Read(bytes, into, unread);
        if (unread.Count > 0) problem = (problem == null ? "" : problem + "; ") + "did not read: " + string.Join(", ", unread.Select(Describe));
        return problem;
    }

    /// <summary>
    /// Reads every key that reads cleanly into <paramref name="into"/> and names the others in
    /// <paramref name="unread"/>; returns what is wrong with the file as a whole, or null. Each key at
    /// the top level is read on its own: the file is first cut at the commas between them, so a value
    /// the JSON reader cannot take (nested too deep, a raw control character in a string, a bad escape)
    /// leaves out that key only.
    /// </summary>
    internal static string? Read(ReadOnlySpan<byte> bytes, IDictionary<string, PrefValue> into, List<(string Key, string Why)> unread)
    {
        // An editor's byte-order mark is no damage.
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        int i = SkipBlanks(bytes, 0);
        if (i == bytes.Length) return "is empty";
        if (bytes[i] != (byte)'{') return "is not a JSON object";
        // The first place where something stands that is no member at all.
        string? broken = null;
        for (i++; ;)
        {
            i = SkipBlanks(bytes, i);
            if (i == bytes.Length) return broken ?? "ends early";
            if (bytes[i] == (byte)'}') return broken ?? (SkipBlanks(bytes, i + 1) < bytes.Length ? "has data after its end" : null);
            int end = EndOfMember(bytes, i);
            if (!ReadMember(bytes[i..end], end == bytes.Length, into, unread)) broken ??= NotJsonFrom(bytes, i);
            if (end == bytes.Length) return broken ?? "ends early";
            i = bytes[end] == (byte)',' ? end + 1 : end;
        }
    }

    private static string NotJsonFrom(ReadOnlySpan<byte> b, int at)
    {
        var before = b[..at];
        int line = before.Count((byte)'\n') + 1;
        int column = at - (before.LastIndexOf((byte)'\n') + 1) + 1;
        return $"is not valid JSON from line {line}, byte {column} on";
    }

    private static int SkipBlanks(ReadOnlySpan<byte> b, int i)
    {
        while (i < b.Length && b[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') i++;
        return i;
    }

    /// <summary>Where the member from <paramref name="i"/> ends: the comma or brace after it at the top level, or the end of the file.</summary>
    private static int EndOfMember(ReadOnlySpan<byte> b, int i)
    {
        int depth = 0;
        bool inText = false;
        for (; i < b.Length; i++)
        {
            byte c = b[i];
            if (inText)
            {
                if (c == (byte)'\\') i++;
                else if (c == (byte)'"') inText = false;
                continue;
            }
            switch (c)
            {
                case (byte)'"': inText = true; break;
                case (byte)'{' or (byte)'[': depth++; break;
                case (byte)'}' when depth == 0: return i;
                case (byte)'}' or (byte)']': depth = Math.Max(0, depth - 1); break;
                case (byte)',' when depth == 0: return i;
            }
        }
        return b.Length;
    }

    /// <summary>
    /// One member of the top-level object, "name": value, read on its own; <paramref name="lastInFile"/>
    /// when the file ends inside it. False when it does not even begin with a name.
    /// </summary>
    private static bool ReadMember(ReadOnlySpan<byte> m, bool lastInFile, IDictionary<string, PrefValue> into, List<(string Key, string Why)> unread)
    {
        int j = SkipBlanks(m, 0);
        if (j == m.Length) return true;
        if (m[j] != (byte)'"') return false;
        int nameEnd = j + 1;
        while (nameEnd < m.Length && m[nameEnd] != (byte)'"') nameEnd += m[nameEnd] == (byte)'\\' ? 2 : 1;
        // The file ends inside a name: nothing of it to keep.
        if (nameEnd >= m.Length) return true;
        var name = m[j..(nameEnd + 1)];
        string? key = TextOf(name, out bool jsonText);
        string shown = Shorten(key ?? Encoding.UTF8.GetString(name[1..^1]));
        int k = SkipBlanks(m, nameEnd + 1);
        if (k < m.Length && m[k] == (byte)':') k = SkipBlanks(m, k + 1);
        else if (k < m.Length)
        {
            unread.Add((shown, "no colon after the name"));
            return true;
        }
        if (k == m.Length)
        {
            unread.Add((shown, lastInFile ? "its value is missing: the file ends" : "its value is missing"));
            return true;
        }
        var value = m[k..];
        int last = value.Length;
        while (last > 0 && value[last - 1] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') last--;
        bool reachesEnd = lastInFile && last == value.Length;
        string? bad = key == null
            ? jsonText ? "a name that is not valid UTF-8 or holds a lone surrogate" : "a name that is not valid JSON"
            : ReadValue(value[..last], reachesEnd, key, into);
        if (bad != null) unread.Add((shown, bad));
        return true;
    }

    /// <summary>Puts the value under <paramref name="key"/>; returns why not when it is no 32-bit whole number or text.</summary>
    private static string? ReadValue(ReadOnlySpan<byte> value, bool reachesEnd, string key, IDictionary<string, PrefValue> into)
    {
        // A list or an object is never a value of ours, however deep it goes.
        if (value[0] == (byte)'[') return "a list, not a whole number or text";
        if (value[0] == (byte)'{') return "an object, not a whole number or text";
        if (value[0] == (byte)'"')
        {
            var s = TextOf(value, out bool jsonText);
            if (s == null) return jsonText ? "text that is not valid UTF-8 or holds a lone surrogate" : "text that is not valid JSON (a raw control character or a bad escape in it)";
            into[key] = new PrefValue(0, s);
            return null;
        }
        var reader = new Utf8JsonReader(value);
        try
        {
            reader.Read();
            var token = reader.TokenType;
            int n = 0;
            bool whole = token == JsonTokenType.Number && reader.TryGetInt32(out n);
            // One value and nothing after it.
            if (reader.Read()) return "its value is not valid JSON";
            if (token != JsonTokenType.Number) return Shorten(Encoding.UTF8.GetString(value)) + ", not a whole number or text";
            // A number the file ends in may be cut short (20000 read as 2): it does not count.
            if (reachesEnd) return "a number the file ends in, perhaps cut short";
            if (!whole) return Shorten(Encoding.UTF8.GetString(value)) + ", not a 32-bit whole number";
            into[key] = new PrefValue(n, null);
            return null;
        }
        catch (JsonException)
        {
            return "its value is not valid JSON";
        }
    }

    /// <summary>The text of a JSON string written as <paramref name="quoted"/>, or null; <paramref name="jsonText"/> is false when it is not JSON at all.</summary>
    private static string? TextOf(ReadOnlySpan<byte> quoted, out bool jsonText)
    {
        var reader = new Utf8JsonReader(quoted);
        jsonText = false;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.String) return null;
            string? text = null;
            try
            {
                text = reader.GetString();
            }
            catch (InvalidOperationException)
            {
            }
            if (reader.Read()) return null;
            jsonText = true;
            return text;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Describe((string Key, string Why) u) => $"\"{u.Key}\": {u.Why}";

    private static string Shorten(string s) => Echo.Cut(s, 40);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiUsage", "RS0030", Justification = "A damaged file is set aside under the real date, so that the player can tell when it happened.")]
    private string AsidePath()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = FilePath + ".damaged-" + stamp;
        for (int i = 1; File.Exists(aside) || PathKinds.Of(aside) != PathKind.Absent; i++) aside = FilePath + ".damaged-" + stamp + "-" + i;
        return aside;
    }

    /// <summary>Nothing in the file reads: it goes aside whole and play starts from empty progress.</summary>
    private void SetAsideWhole(string problem)
    {
        StartedEmpty = true;
        var aside = AsidePath();
        try
        {
            File.Move(FilePath, aside);
            DamageReport = $"preferences file {FilePath} {problem}; kept it as {aside} and started with empty progress";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            NotSavingReason = $"preferences file {FilePath} {problem}, and could not be kept aside ({e.Message}); it is left as it is and nothing is saved this run";
            DamageReport = NotSavingReason;
        }
        Debug.Log(DamageReport);
    }

    /// <summary>Some keys read: a copy of the file as it was goes aside, then the keys that read are saved.</summary>
    private void SetAsideCopy(ReadOnlySpan<byte> bytes, string? problem)
    {
        var what = new StringBuilder().Append("preferences file ").Append(FilePath);
        if (_unread.Count > 0)
            what.Append(": ").Append(_unread.Count == 1 ? "1 key did" : $"{_unread.Count} keys did").Append(" not read (")
                .AppendJoin("; ", _unread.Select(Describe)).Append(')');
        if (problem != null) what.Append(_unread.Count > 0 ? ", and it " : " ").Append(problem);
        var aside = AsidePath();
        bool kept = false;
        try
        {
            SafeFile.WriteNew(aside, bytes);
            kept = true;
            WriteAtomically();
            DamageReport = what.Append($"; kept a copy as {aside} and went on with the {_values.Count} keys that read").ToString();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the copy, saving would lose the keys that did not read.
            NotSavingReason = what.Append(kept
                ? $"; kept a copy as {aside}, but the keys that read could not be saved ({e.Message}), so the file is left as it is and nothing is saved this run"
                : $"; no copy could be kept ({e.Message}), so the file is left as it is and nothing is saved this run").ToString();
            DamageReport = NotSavingReason;
        }
        Debug.Log(DamageReport);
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
        System.Buffers.BuffersExtensions.Write(_buffer, "\n"u8);
        SafeFile.Replace(FilePath, _buffer.WrittenSpan);
        HoldSaved();
    }

    /// <summary>
    /// A save puts a new file at the name, which the lock taken at the start does not reach: it is taken
    /// too, so that a name made for it while this copy runs is refused as well. The file read at the
    /// start stays held for the names that still reach it.
    /// </summary>
    private void HoldSaved()
    {
        if (_lock == null) return;
        IDisposable? next;
        try
        {
            next = SafeFile.Lock(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        _savedLock?.Dispose();
        _savedLock = next;
    }
}
