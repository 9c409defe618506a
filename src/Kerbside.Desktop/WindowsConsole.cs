using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Kerbside.Desktop;

/// <summary>
/// The Windows release is a windowed program, so that no console window opens beside the game. Started
/// from a console, it writes there, so that the version, the autopilot's lines and errors show.
/// </summary>
[SupportedOSPlatform("windows")]
internal static partial class WindowsConsole
{
    private const int StdOutput = -11;
    private const int AttachParentProcess = -1;

    public static void UseParent()
    {
        // Output already going somewhere (a pipe, a file, a console of its own) stays there.
        if (GetStdHandle(StdOutput) is not (0 or -1)) return;
        AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int handle);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
