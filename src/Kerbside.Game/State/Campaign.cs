namespace Kerbside.Game.State;

/// <summary>The campaign's size, which the menu, the stored progress, the command line and the tools all count by.</summary>
public static class Campaign
{
    /// <summary>Levels in the game, numbered from 1 across the four maps.</summary>
    public const int LevelCount = 20;
}
