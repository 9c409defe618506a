using Kerbside.Engine;

namespace Kerbside.Kits.Ads;

/// <summary>The colours and sizes of the stand-in ads, from the UI theme.</summary>
internal static class AdLook
{
    public static Color Ink => UiTheme.Current.Ink;
    public static Color Night => UiTheme.Current.Night;
    public static Color Surface => UiTheme.Current.Surface;
    public static Color Edge => UiTheme.Current.Edge;
    public static Color Accent => UiTheme.Current.Accent;
    public static Color Paper => UiTheme.Current.Paper;
    /// <summary>Reference pixels between the card's edge and the mark and buttons on it.</summary>
    public const float Inset = 20;
    public const float RoundButton = 64;
}
