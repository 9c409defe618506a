using Kerbside.Engine;

namespace Kerbside.Game.Frontend;

/// <summary>
/// One row of the settings panel: which setting it shows, the text that shows its value and, for
/// amounts, a bar. The row's buttons call the panel with the setting's name; the panel writes here.
/// </summary>
public sealed class SettingsRow : Behaviour
{
    /// <summary>The setting's name as the panel knows it: "master", "window", "key.horn", ...</summary>
    public string setting = "";

    /// <summary>The value's text; when unset, the label of <see cref="button"/>.</summary>
    public Text? value;

    /// <summary>A button that shows the value as its label (a choice of two, a key).</summary>
    public GameObject? button;

    /// <summary>Shows an amount between its least and most; hidden for choices that are not amounts.</summary>
    public Slider? bar;

    /// <summary>A small line the panel may show in the bar's place (the saved window size, say).</summary>
    public Text? note;

    /// <summary>The text the value goes in; null when the row has neither a value text nor a labelled button.</summary>
    public Text? Value => value ??= button?.GetComponentInChildren<Text>();
}
