using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Kerbside.Engine;

namespace Kerbside.Desktop;

/// <summary>
/// Compiles every method of the drawing code and the engine ahead of their first call, and runs the
/// icon rasteriser once, on a spare core while the window opens.
/// </summary>
internal static class Precompile
{
    public static void DrawingAndEngine()
    {
        Prepare(typeof(Precompile).Assembly);
        Prepare(typeof(EngineHost).Assembly);
        foreach (var icon in Icons.All) IconRaster.Rasterize(Icons.Drawing(icon), 8);
    }

    // What a trimmed build left out needs no compiling, and a native build has nothing to compile.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "only prepares what is there")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "only prepares what is there")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "only prepares what is there")]
    private static void Prepare(Assembly assembly)
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled) return;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var t in assembly.GetTypes())
        {
            if (t.IsGenericTypeDefinition || t.IsInterface) continue;
            foreach (var m in t.GetMethods(all))
            {
                if (m.IsAbstract || m.ContainsGenericParameters || (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(m.MethodHandle);
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or BadImageFormatException or TypeLoadException)
                {
                }
            }
        }
    }
}
