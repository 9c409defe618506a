namespace Kerbside.Engine;

/// <summary>
/// The immediate-mode GUI: calls made during a component's GUI pass draw this frame only; a button
/// returns true in the pass in which the pointer is released over it. Rectangles are in screen pixels
/// from the top-left corner.
/// </summary>
public static class GUI
{
    public readonly record struct Command(Rect Rect, string Label, bool Hot);

    private static Command[] _commands = new Command[32];
    private static int _count;

    /// <summary>This frame's buttons, in call order.</summary>
    public static ReadOnlySpan<Command> Commands => _commands.AsSpan(0, _count);

    internal static void BeginPass() => _count = 0;

    static GUI() => ProcessState.Join(Reset);

    private static void Reset() => _count = 0;

    public static bool Button(Rect rect, string label)
    {
        var p = Input.PointerPosition;
        var over = Input.PointerPresent && rect.Contains(p);
        if (_count == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        _commands[_count++] = new Command(rect, label, over);
        return over && Input.PointerUp;
    }
}
