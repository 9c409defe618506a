namespace Kerbside.Engine;

/// <summary>Fills in the frame's input: a window's devices, or a script.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}
