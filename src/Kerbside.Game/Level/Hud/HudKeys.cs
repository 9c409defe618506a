namespace Kerbside.Game;

/// <summary>The HUD's own keys in the preference store.</summary>
public static class HudKeys
{
    /// <summary>Before the settings: 1 kept the on-screen controls always shown. Read only when "set.controls" is absent.</summary>
    public const string ShowControls = "ShowControls";

    /// <summary>1 once the first-play card of key hints has been shown.</summary>
    public const string KeyHintsSeen = "KeyHintsSeen";
}
