namespace Kerbside.Engine;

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
