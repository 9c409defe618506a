namespace Kerbside.Engine;

/// <summary>Something drawn in the UI. With <see cref="raycastTarget"/> it also takes the pointer and blocks what lies below.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    public RectTransform? Rect => GameObject.GetComponent<RectTransform>();

    /// <summary>Opacity set by the game's fades and pulses; the backend fades a disabled button on top of it.</summary>
    public float Alpha = 1f;

}
