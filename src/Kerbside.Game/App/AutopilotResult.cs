namespace Kerbside.Game.App;

/// <summary>How an autopilot run ended.</summary>
public enum AutopilotResult
{
    /// <summary>Still under way.</summary>
    Driving,

    /// <summary>The level-complete panel showed.</summary>
    Complete,

    /// <summary>The crash panel showed: five traffic hits, or water.</summary>
    Failed,

    /// <summary>The countdown ran out.</summary>
    Timeout,
}
