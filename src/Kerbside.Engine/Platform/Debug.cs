namespace Kerbside.Engine;

/// <summary>
/// The log: lines exactly as given, with no level, prefix or timestamp, to standard output, to the
/// log file and to any listener (tests capture it).
/// </summary>
public static class Debug
{
    private static readonly List<string> Captured = new();
    private static TextWriter? _file;
    private static readonly object Gate = new();

    /// <summary>Write lines to standard output too (off for tests).</summary>
    public static bool ToStdout { get; set; }

    /// <summary>Keep the lines in <see cref="Lines"/> (for tests and the script's checks).</summary>
    public static bool Capture { get; set; }

    public static IReadOnlyList<string> Lines
    {
        get { lock (Gate) return Captured.ToList(); }
    }

    /// <summary>Ad network clients may log from other threads; the log is safe for that.</summary>
    public static void Log(string line)
    {
        lock (Gate)
        {
            if (Capture) Captured.Add(line);
            if (ToStdout) Console.Out.WriteLine(line);
            if (_file != null)
            {
                try
                {
                    _file.WriteLine(line);
                    _file.Flush();
                }
                catch (IOException)
                {
                    _file = null;
                }
            }
        }
    }

    /// <summary>Sends the log to a file as well, replacing an earlier one's content.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            try
            {
                _file?.Dispose();
                _file = null;
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(path, append: false) { AutoFlush = false };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                Console.Error.WriteLine($"cannot write the log file {path}: {e.Message}");
            }
        }
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            Captured.Clear();
            _file?.Dispose();
            _file = null;
        }
    }

    public static void ClearCaptured()
    {
        lock (Gate) Captured.Clear();
    }
}
