namespace Kerbside.Engine;

/// <summary>A bar between <see cref="minValue"/> and <see cref="maxValue"/>; the health bar is one.</summary>
public sealed class Slider : Graphic
{
    public float minValue;
    public float maxValue = 1;
    private float _value;
    public Color fill = UiTheme.Current.Good;
    public Color back = UiTheme.Current.Surface;

    public Slider() => raycastTarget = false;

    public float value
    {
        get => _value;
        set => _value = Math.Clamp(value, minValue, maxValue);
    }

    public float Normalized => maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0;
}
