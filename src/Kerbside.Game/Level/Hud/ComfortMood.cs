namespace Kerbside.Game.Level.Hud;

/// <summary>The comfort face's expressions.</summary>
public enum ComfortMood
{
    /// <summary>No one aboard.</summary>
    Resting,
    AtEase,
    Uneasy,
    Upset,
}
