namespace Kerbside.Game;

/// <summary>The preference keys of progress and choices, spelled as the stored files have them (the settings panel's keys stand in <see cref="Settings"/>).</summary>
public static class PrefKeys
{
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
}
