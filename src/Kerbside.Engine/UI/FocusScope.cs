namespace Kerbside.Engine;

/// <summary>
/// A panel's keyboard and pad settings: the button that takes the focus first when the panel comes up,
/// and the button that Escape or the pad's B presses while the focus is inside the panel.
/// </summary>
public sealed class FocusScope : Behaviour
{
    public Button? first;
    public Button? back;
}
