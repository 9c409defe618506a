namespace Kerbside.Engine;

/// <summary>
/// The UI's colours by role, which the engine's components take as their defaults, the kits build
/// their panels from and the backend draws its own parts in (the focus ring, the notice, the GUI
/// pass's buttons, a disabled button's fade). The engine's own values are plain greys; the game puts
/// its palette in <see cref="Current"/> once at start, before any scene is read, and it stays for the
/// whole process, across hosts.
/// </summary>
public sealed record UiTheme
{
    /// <summary>The theme every reader takes.</summary>
    public static UiTheme Current { get; set; } = new();

    /// <summary>The colour that calls for attention: the main button, the level to play next.</summary>
    public Color Accent { get; init; } = Color.Hex("#FFFFFF");

    /// <summary>Dark text and icons on the accent and on light panels.</summary>
    public Color Ink { get; init; } = Color.Hex("#000000");

    /// <summary>The darkest panel: toasts and full-screen veils.</summary>
    public Color Night { get; init; } = Color.Hex("#101010");

    /// <summary>Panels and plain buttons.</summary>
    public Color Surface { get; init; } = Color.Hex("#303030");

    /// <summary>A panel's outline on a darker ground.</summary>
    public Color Edge { get; init; } = Color.Hex("#505050");

    /// <summary>Light text, icons and outlines on dark panels.</summary>
    public Color Paper { get; init; } = Color.Hex("#F0F0F0");

    /// <summary>What a bar fills with: health, progress.</summary>
    public Color Good { get; init; } = Color.Hex("#40A040");

    /// <summary>
    /// The focus ring's stroke: apart from the accent, so the button the keys would press never looks
    /// like a main action or a highlight, nor they like it.
    /// </summary>
    public Color Focus { get; init; } = Color.Hex("#FFFFFF");

    /// <summary>The focus ring's dark edge, which keeps its light stroke readable on the accent and on a bright sky.</summary>
    public Color FocusEdge { get; init; } = Color.Hex("#000000D9");

    /// <summary>How much of its opacity a button keeps while it cannot be pressed.</summary>
    public float DisabledFade { get; init; } = 0.4f;

    /// <summary>The opacity of the soft shadow under a panel, as a share of the panel's own.</summary>
    public float ShadowOpacity { get; init; } = 0.3f;

    /// <summary>The opacity of a text's drop shadow, as a share of the text's own.</summary>
    public float TextShadowOpacity { get; init; } = 0.45f;
}
