using Kerbside.Engine;
using Kerbside.Game.Frontend;

namespace Kerbside.Game.Level;

/// <summary>
/// The list index of the chosen level. A level number outside the lists (0 before any level was chosen
/// in this process) plays the first level rather than failing, and says so once per load.
/// </summary>
internal static class LevelIndex
{
    private static Scene? _warnedFor;

    static LevelIndex() => ProcessState.Join(static () => _warnedFor = null);

    public static int For(int count)
    {
        int i = Main_Menu.levlnum - 1;
        if (i >= 0 && i < count) return i;
        var scene = SceneManager.ActiveScene;
        if (_warnedFor != scene)
        {
            _warnedFor = scene;
            Debug.Log($"level number {Main_Menu.levlnum} is outside 1 to {count}: playing level 1");
        }
        return 0;
    }
}
