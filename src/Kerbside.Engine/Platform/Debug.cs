namespace Kerbside.Engine;

/// <summary>
/// The log: lines exactly as given, with no level, prefix or timestamp, to standard output, to the
/// log file and to any listener (tests capture it).
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("ApiUsage", "RS0030", Justification = "The log is the one way to the console: every other part of the engine, the kits and the game writes through it.")]
public static class Debug
{
    private static readonly List<string> Captured = new();
    private static TextWriter? _file;
    private static FileStream? _stream;
    private static readonly object Gate = new();

    /// <summary>Write lines to standard output too (off for tests).</summary>
    public static bool ToStdout { get; set; }

    /// <summary>Keep the lines in <see cref="Lines"/> (for tests and the script's checks).</summary>
    public static bool Capture { get; set; }

    public static IReadOnlyList<string> Lines
    {
        get { lock (Gate) return Captured.ToList(); }
    }

    /// <summary>The last lines logged, oldest first: what a crash report shows of what was happening.</summary>
    public static IReadOnlyList<string> Recent
    {
        get
        {
            lock (Gate)
            {
                var lines = new List<string>(RecentLines.Length);
                for (int i = 0; i < RecentLines.Length; i++)
                    if (RecentLines[(_recentNext + i) % RecentLines.Length] is { } l) lines.Add(l);
                return lines;
            }
        }
    }

    private static readonly string?[] RecentLines = new string?[20];
    private static int _recentNext;

    /// <summary>Ad network clients may log from other threads; the log is safe for that.</summary>
    public static void Log(string line)
    {
        lock (Gate)
        {
            RecentLines[_recentNext] = line;
            _recentNext = (_recentNext + 1) % RecentLines.Length;
            if (Capture) Captured.Add(line);
            if (ToStdout) Console.Out.WriteLine(line);
            WriteFileLocked(line);
        }
    }

    /// <summary>A line to the log file, if one is open; a file that fails is closed. False when nothing was written.</summary>
    private static bool WriteFileLocked(string line)
    {
        if (_file == null) return false;
        try
        {
            _file.WriteLine(line);
            _file.Flush();
            return true;
        }
        catch (IOException)
        {
            CloseFileLocked();
            return false;
        }
    }

    /// <summary>Copies of the game that can log beside one another, each to its own file.</summary>
    public const int MaxLogFiles = 8;

    /// <summary>The file the log goes to, or null.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>
    /// Sends the log to a file as well. <paramref name="path"/> is the first choice; when another
    /// running copy holds it, the next free of "name-2.log" to "name-8.log" beside it is taken. The file
    /// found there from the session before is kept as "name.previous.log" (one generation). A link or
    /// anything but a file standing at a name is left alone and the next name is tried: the log never
    /// writes through a link. Returns the file taken, or null when none could be. <paramref name="firstLine"/>
    /// heads the file (not standard output): which build wrote it.
    /// </summary>
    public static string? OpenFile(string path, string? firstLine = null)
    {
        lock (Gate)
        {
            CloseFileLocked();
            string full;
            try
            {
                full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine($"cannot write the log file {path}: {e.Message}");
                return null;
            }
            var dir = Path.GetDirectoryName(full)!;
            var stem = Path.GetFileNameWithoutExtension(full);
            var ext = Path.GetExtension(full);
            string? why = null;
            for (int slot = 1; slot <= MaxLogFiles; slot++)
            {
                var name = slot == 1 ? stem : stem + "-" + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);
                var file = Path.Combine(dir, name + ext);
                var stream = Claim(file, Path.Combine(dir, name + ".previous" + ext), ref why);
                if (stream == null) continue;
                _stream = stream;
                _file = new StreamWriter(stream) { AutoFlush = false };
                FilePath = file;
                if (firstLine != null && !WriteFileLocked(firstLine)) return null;
                return file;
            }
            Console.Error.WriteLine($"cannot write the log file {full}: {why ?? "every log name beside it is taken"}");
            return null;
        }
    }

    /// <summary>Closes the log file (lines still go to standard output and listeners).</summary>
    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException) { }
        _stream?.Dispose();
        _file = null;
        _stream = null;
        FilePath = null;
    }

    /// <summary>This session's log at <paramref name="file"/>, the last one's moved to <paramref name="previous"/>; null when the name is taken.</summary>
    private static FileStream? Claim(string file, string previous, ref string? why)
    {
        var kind = PathKinds.Of(file);
        if (kind is not (PathKind.Absent or PathKind.File))
        {
            why = $"{file} is {PathKinds.Describe(kind)}";
            return null;
        }
        try
        {
            if (kind == PathKind.File)
            {
                // A running copy holds its log shared; the exclusive hold fails while it runs. Windows
                // renames an open file only when its opener lets it, and still refuses this hold
                // while another process writes the file.
                using var last = new FileStream(file, FileMode.Open, FileAccess.Read, OperatingSystem.IsWindows() ? FileShare.Delete : FileShare.None);
                var prevKind = PathKinds.Of(previous);
                if (prevKind is not (PathKind.Absent or PathKind.File or PathKind.Link))
                {
                    why = $"{previous} is {PathKinds.Describe(prevKind)}";
                    return null;
                }
                // A rename moves the name itself: a link standing at the old log's name is replaced, never followed.
                File.Move(file, previous, overwrite: true);
            }
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.Read };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            return new FileStream(file, options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
    }

    public static void ClearCaptured()
    {
        lock (Gate) Captured.Clear();
    }
}
