namespace Kerbside.Game.State;

/// <summary>
/// Every key the game keeps in the preference store, spelled as the players' files have them: a
/// changed spelling would lose what those files hold, so a key is only ever added.
/// </summary>
public static class PrefKeys
{
    // ---- progress and choices, under the names the game has always used ----
    public const string Secore = "Secore";
    public const string Levels = "Levels";
    public const string Unlock = "Unlock";
    public const string UnlockStatus = "UnlockStatus";
    public const string Unlock1 = "Unlock1";
    public const string UnlockStatus1 = "UnlockStatus1";
    public const string Buyed2 = "Buyed2";
    public const string Buyed3 = "Buyed3";
    public const string ClickNext = "ClickNext";
    public const string audio1 = "audio1";

    /// <summary>Before the settings: 1 kept the on-screen controls always shown. Read only when <see cref="Controls"/> is absent.</summary>
    public const string ShowControls = "ShowControls";

    /// <summary>1 once the first-play card of key hints has been shown.</summary>
    public const string KeyHintsSeen = "KeyHintsSeen";

    /// <summary>Before the level's number: the best time left at its finish, in hundredths of a second ("best.7").</summary>
    public const string BestPrefix = "best.";

    /// <summary>Before the level's number: the most stars a finish of it has been given, 1 to 3 ("stars.7").</summary>
    public const string StarsPrefix = "stars.";

    // ---- the settings (see Settings): each stored as text ----
    public const string Master = "set.master";
    public const string Music = "set.music";
    public const string Effects = "set.effects";
    public const string EngineVolume = "set.engine";
    public const string Fullscreen = "set.fullscreen";
    public const string Window = "set.window";
    public const string Detail = "set.detail";
    public const string Camera = "set.camera";
    public const string Steering = "set.steering";
    public const string Controls = "set.controls";
    public const string DeadZone = "set.deadzone";

    /// <summary>The ghost's switch: off as the int 0 or the text "off" (or "0"); anything else, nothing stored included, is on.</summary>
    public const string Ghost = "set.ghost";

    /// <summary>Before a driving action's name in lower case: its keys ("set.key.horn").</summary>
    public const string KeyPrefix = "set.key.";
}
