namespace Kerbside.Engine;

/// <summary>
/// A clickable element: it needs a raycast-target graphic on its object or a child. The click list runs
/// in order on release over the same button. Hover and press states ease in real time.
/// </summary>
public sealed class Button : Behaviour
{
    public EventList onClick = new();
    public bool interactable = true;

    /// <summary>False keeps the button out of the keyboard and pad focus (a driving HUD's buttons, which the steering keys would fight).</summary>
    public bool focusable = true;

    /// <summary>0 = normal, 1 = hovered; eased.</summary>
    public float Hover { get; internal set; }

    /// <summary>0 = released, 1 = pressed; eased.</summary>
    public float Press { get; internal set; }

    /// <summary>Draw scale from the hover and press states (1.03 hovered, 0.97 pressed).</summary>
    public float VisualScale => 1f + 0.03f * Hover - 0.06f * Press;

    /// <summary>Brightness shift from the states: lighter when hovered, darker when pressed.</summary>
    public float VisualShade => 0.08f * Hover - 0.18f * Press;

    /// <summary>Runs the click list as a pointer release would.</summary>
    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        UI.RaiseClicked(this);
        onClick.Invoke();
    }
}
