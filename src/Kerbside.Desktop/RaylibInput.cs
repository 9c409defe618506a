using Kerbside.Engine;
using Raylib_cs;
using EngineAxis = Kerbside.Engine.GamepadAxis;

namespace Kerbside.Desktop;

/// <summary>
/// The window's devices as the engine reads them each frame: the keyboard (the engine's key numbers are
/// raylib's), the mouse as the pointer while it is over the window, touch points and gamepad 0. F11
/// toggles fullscreen here, before the game sees the frame, and so does a script's F11.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private readonly int[] _keys;
    private readonly RaylibWindowSystem _window;
    private bool _scriptedF11;

    public RaylibInput(RaylibWindowSystem window)
    {
        _window = window;
        var values = Enum.GetValues<Key>();
        var keys = new List<int>(values.Length);
        foreach (var k in values)
            if (k != Key.NULL && (int)k < InputFrame.KeyCount) keys.Add((int)k);
        _keys = keys.ToArray();
    }

    public void Poll(InputFrame frame)
    {
        // A script's tap of F11 toggles as the key does.
        bool scripted = Input.Override.Keys[(int)Key.F11];
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (scripted && !_scriptedF11)) _window.ToggleFullscreen();
        _scriptedF11 = scripted;

        Array.Clear(frame.Keys);
        for (int i = 0; i < _keys.Length; i++) frame.Keys[_keys[i]] = Raylib.IsKeyDown((KeyboardKey)_keys[i]);

        frame.Pointer = Raylib.GetMousePosition();
        frame.PointerPresent = Raylib.IsCursorOnScreen();
        frame.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);

        int touches = Math.Min(Raylib.GetTouchPointCount(), InputFrame.MaxTouches);
        for (int i = 0; i < touches; i++) frame.Touches[i] = Raylib.GetTouchPosition(i);
        frame.TouchCount = touches;

        frame.GamepadAvailable = Raylib.IsGamepadAvailable(0);
        if (!frame.GamepadAvailable)
        {
            Array.Clear(frame.Axes);
            Array.Clear(frame.Buttons);
            return;
        }
        for (int a = 0; a < frame.Axes.Length; a++)
        {
            var v = Raylib.GetGamepadAxisMovement(0, (Raylib_cs.GamepadAxis)a);
            frame.Axes[a] = a >= (int)EngineAxis.LeftTrigger ? Trigger(v) : Stick(v);
        }
        for (int b = 1; b < frame.Buttons.Length; b++) frame.Buttons[b] = Raylib.IsGamepadButtonDown(0, (Raylib_cs.GamepadButton)b);
        frame.Buttons[0] = false;
    }

    /// <summary>A stick axis as the pad reports it, -1 to 1: the dead zone is the player's setting, cut where the stick is read.</summary>
    internal static float Stick(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    /// <summary>A trigger as how far it is pressed, 0 to 1 (raylib reports -1 at rest).</summary>
    internal static float Trigger(float v)
    {
        var t = Math.Clamp((v + 1f) * 0.5f, 0f, 1f);
        return t < 0.05f ? 0 : t;
    }
}
