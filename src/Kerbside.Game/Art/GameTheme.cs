using Kerbside.Engine;

namespace Kerbside.Game.Art;

/// <summary>The game's UI palette by role: night-blue panels, warm paper text and the school-bus yellow accent.</summary>
public static class GameTheme
{
    public static readonly UiTheme Palette = new()
    {
        Accent = Color.Hex("#F2B705"),
        Ink = Color.Hex("#1B2430"),
        Night = Color.Hex("#16202B"),
        Surface = Color.Hex("#243447"),
        Edge = Color.Hex("#3A4D63"),
        Paper = Color.Hex("#F4F1EA"),
        Good = Color.Hex("#3FB950"),
        Focus = Color.Hex("#F4F1EA"),
        FocusEdge = Color.Hex("#1B2430D9"),
        DisabledFade = 0.4f,
        ShadowOpacity = 0.3f,
        TextShadowOpacity = 0.45f,
    };
}
