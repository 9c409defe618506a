using System.Numerics;

namespace Kerbside.Engine;

/// <summary>A screen rectangle in pixels, origin top-left.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public Rect Scaled(float s)
    {
        var c = Center;
        return new Rect(c.X - Width * s * 0.5f, c.Y - Height * s * 0.5f, Width * s, Height * s);
    }
}

/// <summary>The window's size in pixels, set by the host each frame.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 720;
}

/// <summary>
/// A UI element's place: a box anchored to its parent's rectangle. With both anchors equal the element
/// has a fixed <see cref="size"/> placed at the anchor point plus <see cref="pos"/>; along an axis where
/// the anchors differ it stretches between them and <see cref="size"/> adds to that stretch. Lengths are
/// in reference pixels of a 1280x720 canvas, scaled with the window.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, reference pixels, +Y down.</summary>
    [Range(-100_000, 100_000)]
    public Vector2 pos;
    [Range(-100_000, 100_000)]
    public Vector2 size = new(100, 100);

    /// <summary>The rectangle on screen as of the last layout pass.</summary>
    public Rect ScreenRect { get; internal set; }

    internal void Layout(Rect parent, float scale)
    {
        var aMinX = parent.X + parent.Width * anchorMin.X;
        var aMaxX = parent.X + parent.Width * anchorMax.X;
        var aMinY = parent.Y + parent.Height * anchorMin.Y;
        var aMaxY = parent.Y + parent.Height * anchorMax.Y;
        var w = aMaxX - aMinX + size.X * scale;
        var h = aMaxY - aMinY + size.Y * scale;
        var refX = aMinX + (aMaxX - aMinX) * pivot.X + pos.X * scale;
        var refY = aMinY + (aMaxY - aMinY) * pivot.Y + pos.Y * scale;
        ScreenRect = new Rect(refX - w * pivot.X, refY - h * pivot.Y, w, h);
    }
}

/// <summary>The root of a UI tree, drawn over the 3D view in order of <see cref="sortOrder"/>, then scene order.</summary>
public sealed class Canvas : Behaviour
{
    public int sortOrder;
}

/// <summary>Something drawn in the UI. With <see cref="raycastTarget"/> it also takes the pointer and blocks what lies below.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    public RectTransform? Rect => GameObject.GetComponent<RectTransform>();

    /// <summary>Opacity set by the game's fades and pulses; the backend fades a disabled button on top of it.</summary>
    public float Alpha = 1f;

}

public enum Shape { Rect, Rounded, Circle, Pill, None }

/// <summary>Icons the backend draws from simple strokes.</summary>
public enum Icon
{
    None, Padlock, Coin, SpeakerOn, SpeakerOff, Share, House, Restart, Play, Pause, ArrowLeft, ArrowRight,
    Power, Check, Close, Star, SteeringWheel, Pedal, Brake, Link, Bus, Clock, Heart, Passenger, Flag, Gear,
}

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
    public Icon icon;
    public Color iconColor = Color.Hex("#F4F1EA");

    /// <summary>Icon size as a share of the smaller side of the rectangle.</summary>
    [Range(0, 100)]
    public float iconScale = 0.6f;

    /// <summary>Vertical gradient: the colour at the bottom edge; clear means a flat fill.</summary>
    public Color gradientBottom = Color.Clear;
}

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }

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

/// <summary>A bar between <see cref="minValue"/> and <see cref="maxValue"/>; the health bar is one.</summary>
public sealed class Slider : Graphic
{
    public float minValue;
    public float maxValue = 1;
    private float _value;
    public Color fill = Color.Hex("#3FB950");
    public Color back = Color.Hex("#243447");

    public Slider() => raycastTarget = false;

    public float value
    {
        get => _value;
        set => _value = Math.Clamp(value, minValue, maxValue);
    }

    public float Normalized => maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0;
}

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
