/*
 * Merges a device's input with scripted input once per frame and answers queries from the result.
 * Poll keeps the last frame's state in Before, lets the source fill Now, then layers Override on
 * top. The getters compare the two buffers for edges, so Poll must run exactly once per frame,
 * ahead of the code that reads input.
 */
using System.Numerics;

namespace Kerbside.Engine;

/// <summary>Input for the frame being run. Edges (down, up) compare with the frame before.</summary>
public static class Input
{
    private static readonly InputFrame Now = new();
    private static readonly InputFrame Before = new();

    /// <summary>Input layered over the device's, for scripts and the autopilot: keys and pad buttons held here count as held.</summary>
    public static readonly InputFrame Override = new() { PointerPresent = false };

    static Input() => ProcessState.Join(Reset);

    /// <summary>
    /// Both buffers are made equal, so no down or up edge reads true before the next Poll.
    /// </summary>
    private static void Reset()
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
        // Must come before the source writes into Now, or every edge would be lost.
        Before.CopyFrom(Now);
        source.Poll(Now);
        // The source must rewrite every key each frame: one or-ed in here would otherwise stay
        // held after Override lets go.
        for (int i = 0; i < InputFrame.KeyCount; i++) Now.Keys[i] |= Override.Keys[i];
        for (int i = 0; i < Now.Buttons.Length; i++) Now.Buttons[i] |= Override.Buttons[i];
        // Zero in Override means "leave the device's value", so a script cannot force an axis to
        // rest.
        for (int i = 0; i < Now.Axes.Length; i++)
            if (Override.Axes[i] != 0) Now.Axes[i] = Override.Axes[i];
        if (OverridePointer)
        {
            Now.Pointer = Override.Pointer;
            Now.PointerHeld = Override.PointerHeld;
            Now.PointerPresent = true;
        }
    }

    /// <summary>
    /// The unsigned cast turns a negative key into a huge number, so one check rejects both ends of
    /// the range.
    /// </summary>
    public static bool GetKey(Key k) => (uint)k < InputFrame.KeyCount && Now.Keys[(int)k];
    public static bool GetKeyDown(Key k) => (uint)k < InputFrame.KeyCount && Now.Keys[(int)k] && !Before.Keys[(int)k];

    public static Vector2 PointerPosition => Now.Pointer;
    public static bool PointerPresent => Now.PointerPresent;
    public static bool PointerHeld => Now.PointerHeld;
    public static bool PointerDown => Now.PointerHeld && !Before.PointerHeld;
    public static bool PointerUp => !Now.PointerHeld && Before.PointerHeld;

    public static int TouchCount => Now.TouchCount;
    public static Vector2 GetTouch(int i) => Now.Touches[i];

    /// <summary>
    /// Poll does not merge this flag, so Override's is read live here.
    /// </summary>
    public static bool GamepadAvailable => Now.GamepadAvailable || Override.GamepadAvailable;
    public static float GetAxis(GamepadAxis a) => Now.Axes[(int)a];
    public static bool GetButton(GamepadButton b) => Now.Buttons[(int)b];
    public static bool GetButtonDown(GamepadButton b) => Now.Buttons[(int)b] && !Before.Buttons[(int)b];
}
