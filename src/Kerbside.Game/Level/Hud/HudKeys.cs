namespace Kerbside.Game;

/// <summary>The HUD's own keys in the preference store.</summary>
public static class HudKeys
{
    /// <summary>1: the on-screen driving controls always show; absent or 0: they fade while keys or a pad drive.</summary>
    public const string ShowControls = "ShowControls";

    /// <summary>1 once the first-play card of key hints has been shown.</summary>
    public const string KeyHintsSeen = "KeyHintsSeen";
}
