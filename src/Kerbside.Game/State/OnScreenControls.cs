namespace Kerbside.Game.State;

/// <summary>How the on-screen driving controls show.</summary>
public enum OnScreenControls
{
    /// <summary>In full while the mouse or a touch drives, faded while keys or a pad drive.</summary>
    Auto,
    /// <summary>Always in full.</summary>
    On,
    /// <summary>Not shown (keys, a pad or the mouse over nothing).</summary>
    Off,
}
