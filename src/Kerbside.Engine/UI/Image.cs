namespace Kerbside.Engine;

/// <summary>A panel, card, icon or picture.</summary>
public sealed class Image : Graphic
{
    public Shape shape = Shape.Rounded;

    /// <summary>Corner radius in reference pixels for <see cref="Shape.Rounded"/>.</summary>
    [Range(0, 10_000)]
    public float radius = 16;
    public Color border = Color.Clear;
    [Range(0, 1000)]
    public float borderWidth = 2;
    public bool shadow;
    public Texture2D? texture;
    public IconId icon;
    public Color iconColor = UiTheme.Current.Paper;

    /// <summary>Icon size as a share of the smaller side of the rectangle.</summary>
    [Range(0, 100)]
    public float iconScale = 0.6f;

    /// <summary>Vertical gradient: the colour at the bottom edge; clear means a flat fill.</summary>
    public Color gradientBottom = Color.Clear;
}
