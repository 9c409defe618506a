namespace Kerbside.Engine;

/// <summary>A line or a wrapped block of text.</summary>
public sealed class Text : Graphic
{
    private int _shownInt;
    private string? _shownText;

    public Text() => raycastTarget = false;

    public string text = "";

    /// <summary>Reference pixels; the backend scales it with the window.</summary>
    [Range(1, 1000)]
    public float fontSize = 22;
    public bool bold;
    public TextAlign align = TextAlign.Center;
    public TextVAlign valign = TextVAlign.Middle;
    public bool wrap;

    /// <summary>Draws a soft dark shadow behind the letters, for text over the 3D view.</summary>
    public bool shadow;

    /// <summary>Shows a number, formatting it only when it changes, so per-frame counters do not allocate.</summary>
    public void SetInt(int value)
    {
        // Any value can be the first, int.MinValue included; text set in between is replaced.
        if (value == _shownInt && ReferenceEquals(text, _shownText)) return;
        _shownInt = value;
        text = _shownText = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
