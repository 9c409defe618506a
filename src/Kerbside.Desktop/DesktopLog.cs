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
        if (_ready) Debug.Log(line);
        else Pending.Add(line);
    }

    /// <summary>From now on notes go straight to the log; the early ones are written now.</summary>
    public static void Ready()
    {
        if (_ready) return;
        _ready = true;
        foreach (var line in Pending) Debug.Log(line);
        Pending.Clear();
    }
}
