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
        if (Library() == 0) return "unknown (no OpenGL library found)";
        if (!TryExport("glGetString", out var export)) return "unknown (no glGetString)";
        var getString = (delegate* unmanaged<uint, byte*>)export;
        var renderer = Text(getString(Renderer));
        if (renderer == null) return "unknown (no current OpenGL context)";
        return $"{renderer}; OpenGL {Text(getString(Version)) ?? "?"}; {Text(getString(Vendor)) ?? "?"}";
    }

    /// <summary>A function of the system's OpenGL library, for the calls raylib does not pass on.</summary>
    public static bool TryExport(string function, out nint address)
    {
        address = 0;
        var lib = Library();
        return lib != 0 && NativeLibrary.TryGetExport(lib, function, out address);
    }

    private static nint Library()
    {
        foreach (var name in Names())
            if (NativeLibrary.TryLoad(name, out var lib)) return lib;
        return 0;
    }

    private static string[] Names() =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"] :
        OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"] :
        ["libGL.so.1", "libGL.so"];

    private static string? Text(byte* s) => s == null ? null : Marshal.PtrToStringUTF8((nint)s);
}
