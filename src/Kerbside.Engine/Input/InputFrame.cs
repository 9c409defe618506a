/*
 * Holds one frame's input in fixed-size arrays and plain fields, so a snapshot can be reused and
 * overwritten each frame.
 */
using System.Numerics;

namespace Kerbside.Engine;

/// <summary>What an input source reports for one frame: the state of everything now, not the changes.</summary>
public sealed class InputFrame
{
    public const int KeyCount = 400;
    public const int MaxTouches = 4;

    public readonly bool[] Keys = new bool[KeyCount];
    public Vector2 Pointer;
    public bool PointerHeld;
    public bool PointerPresent = true;
    public readonly Vector2[] Touches = new Vector2[MaxTouches];
    public int TouchCount;
    public bool GamepadAvailable;
    public readonly float[] Axes = new float[6];
    public readonly bool[] Buttons = new bool[18];

    /// <summary>
    /// Copies array contents, not references: if two frames shared arrays, Before would change
    /// along with Now and no edge would show. A new field must be copied here too.
    /// </summary>
    public void CopyFrom(InputFrame o)
    {
        Array.Copy(o.Keys, Keys, KeyCount);
        Pointer = o.Pointer;
        PointerHeld = o.PointerHeld;
        PointerPresent = o.PointerPresent;
        Array.Copy(o.Touches, Touches, MaxTouches);
        TouchCount = o.TouchCount;
        GamepadAvailable = o.GamepadAvailable;
        Array.Copy(o.Axes, Axes, Axes.Length);
        Array.Copy(o.Buttons, Buttons, Buttons.Length);
    }
}
