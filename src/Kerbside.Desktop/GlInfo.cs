using System.Runtime.InteropServices;

namespace Kerbside.Desktop;

/// <summary>
/// The OpenGL driver's own names for itself, read once the window's context is current: raylib does not
/// pass them on, so they come from the system's OpenGL library.
/// </summary>
internal static unsafe class GlInfo
{
    private const uint Vendor = 0x1F00, Renderer = 0x1F01, Version = 0x1F02;

    public static string Read()
    {
        nint lib = 0;
        foreach (var name in Names())
            if (NativeLibrary.TryLoad(name, out lib)) break;
        if (lib == 0) return "unknown (no OpenGL library found)";
        if (!NativeLibrary.TryGetExport(lib, "glGetString", out var export)) return "unknown (no glGetString)";
        var getString = (delegate* unmanaged<uint, byte*>)export;
        var renderer = Text(getString(Renderer));
        if (renderer == null) return "unknown (no current OpenGL context)";
        return $"{renderer}; OpenGL {Text(getString(Version)) ?? "?"}; {Text(getString(Vendor)) ?? "?"}";
    }

    private static string[] Names() =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"] :
        OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"] :
        ["libGL.so.1", "libGL.so"];

    private static string? Text(byte* s) => s == null ? null : Marshal.PtrToStringUTF8((nint)s);
}
