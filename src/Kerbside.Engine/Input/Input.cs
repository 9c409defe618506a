using System.Numerics;

namespace Kerbside.Engine;

/// <summary>Keys, named and numbered as raylib names them (without the KEY_ prefix).</summary>
public enum Key
{
    NULL = 0,
    APOSTROPHE = 39, COMMA = 44, MINUS = 45, PERIOD = 46, SLASH = 47,
    ZERO = 48, ONE = 49, TWO = 50, THREE = 51, FOUR = 52, FIVE = 53, SIX = 54, SEVEN = 55, EIGHT = 56, NINE = 57,
    SEMICOLON = 59, EQUAL = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LEFT_BRACKET = 91, BACKSLASH = 92, RIGHT_BRACKET = 93, GRAVE = 96,
    SPACE = 32, ESCAPE = 256, ENTER = 257, TAB = 258, BACKSPACE = 259, INSERT = 260, DELETE = 261,
    RIGHT = 262, LEFT = 263, DOWN = 264, UP = 265, PAGE_UP = 266, PAGE_DOWN = 267, HOME = 268, END = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LEFT_SHIFT = 340, LEFT_CONTROL = 341, LEFT_ALT = 342, RIGHT_SHIFT = 344, RIGHT_CONTROL = 345, RIGHT_ALT = 346,
}

public enum GamepadAxis { LeftX = 0, LeftY = 1, RightX = 2, RightY = 3, LeftTrigger = 4, RightTrigger = 5 }

/// <summary>Gamepad buttons in raylib's order.</summary>
public enum GamepadButton
{
    Unknown = 0, LeftFaceUp, LeftFaceRight, LeftFaceDown, LeftFaceLeft, RightFaceUp, RightFaceRight, RightFaceDown,
    RightFaceLeft, LeftTrigger1, LeftTrigger2, RightTrigger1, RightTrigger2, MiddleLeft, Middle, MiddleRight,
    LeftThumb, RightThumb,
}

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

/// <summary>Fills in the frame's input: a window's devices, or a script.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}

/// <summary>Input for the frame being run. Edges (down, up) compare with the frame before.</summary>
public static class Input
{
    private static readonly InputFrame Now = new();
    private static readonly InputFrame Before = new();

    /// <summary>Input layered over the device's, for scripts and the autopilot: keys and pad buttons held here count as held.</summary>
    public static readonly InputFrame Override = new() { PointerPresent = false };

    internal static void Reset()
    {
        Now.CopyFrom(new InputFrame());
        Before.CopyFrom(new InputFrame());
        Override.CopyFrom(new InputFrame { PointerPresent = false });
        OverridePointer = false;
    }

    /// <summary>When set, the pointer of <see cref="Override"/> replaces the device's.</summary>
    public static bool OverridePointer { get; set; }

    internal static void Poll(IInputSource source)
    {
        Before.CopyFrom(Now);
        source.Poll(Now);
        for (int i = 0; i < InputFrame.KeyCount; i++) Now.Keys[i] |= Override.Keys[i];
        for (int i = 0; i < Now.Buttons.Length; i++) Now.Buttons[i] |= Override.Buttons[i];
        for (int i = 0; i < Now.Axes.Length; i++)
            if (Override.Axes[i] != 0) Now.Axes[i] = Override.Axes[i];
        if (OverridePointer)
        {
            Now.Pointer = Override.Pointer;
            Now.PointerHeld = Override.PointerHeld;
            Now.PointerPresent = true;
        }
    }

    public static bool GetKey(Key k) => (uint)k < InputFrame.KeyCount && Now.Keys[(int)k];
    public static bool GetKeyDown(Key k) => (uint)k < InputFrame.KeyCount && Now.Keys[(int)k] && !Before.Keys[(int)k];

    public static Vector2 PointerPosition => Now.Pointer;
    public static bool PointerPresent => Now.PointerPresent;
    public static bool PointerHeld => Now.PointerHeld;
    public static bool PointerDown => Now.PointerHeld && !Before.PointerHeld;
    public static bool PointerUp => !Now.PointerHeld && Before.PointerHeld;

    public static int TouchCount => Now.TouchCount;
    public static Vector2 GetTouch(int i) => Now.Touches[i];

    public static bool GamepadAvailable => Now.GamepadAvailable || Override.GamepadAvailable;
    public static float GetAxis(GamepadAxis a) => Now.Axes[(int)a];
    public static bool GetButton(GamepadButton b) => Now.Buttons[(int)b];
    public static bool GetButtonDown(GamepadButton b) => Now.Buttons[(int)b] && !Before.Buttons[(int)b];
}

/// <summary>No devices: nothing held, the pointer away from the window.</summary>
public sealed class NullInput : IInputSource
{
    public void Poll(InputFrame frame)
    {
        Array.Clear(frame.Keys);
        frame.PointerHeld = false;
        frame.PointerPresent = false;
        frame.TouchCount = 0;
        frame.GamepadAvailable = false;
        Array.Clear(frame.Axes);
        Array.Clear(frame.Buttons);
    }
}
