using Kerbside.Engine;

namespace Kerbside.Desktop;

/// <summary>
/// The backend's own notes for the game's log. The window opens before the game's host exists, so
/// notes made that early wait until the first frame is drawn.
/// </summary>
internal static class DesktopLog
{
    private static readonly List<string> Pending = new();
    private static bool _ready;

    public static void Warn(string line)
    {
        lock (Pending)
        {
            if (!_ready)
            {
                Pending.Add(line);
                return;
            }
        }
        Debug.Log(line);
    }

    /// <summary>From now on notes go straight to the log; the early ones are written now.</summary>
    public static void Ready()
    {
        string[] early;
        lock (Pending)
        {
            if (_ready) return;
            _ready = true;
            early = Pending.ToArray();
            Pending.Clear();
        }
        foreach (var line in early) Debug.Log(line);
    }
}
