namespace Kerbside.Game.Level;

/// <summary>Why a replay file was not read.</summary>
public enum RunTapeProblem
{
    None,

    /// <summary>Not a replay at all.</summary>
    NotATape,

    /// <summary>A replay of a file format this game does not read.</summary>
    OtherFormat,

    /// <summary>A replay of other content: it would drive the level differently.</summary>
    OtherContent,

    /// <summary>Cut, changed or out of range.</summary>
    Damaged,
}
