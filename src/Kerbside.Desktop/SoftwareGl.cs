using System.Runtime.InteropServices;

namespace Kerbside.Desktop;

/// <summary>
/// What the game does differently on a software rasterizer (Mesa's llvmpipe), where the main thread
/// does every vertex's work and a pool of threads rasterizes behind it.
/// </summary>
internal static unsafe partial class SoftwareGl
{
    /// <summary>Opaque draws between two flushes in the world pass.</summary>
    public const int FlushEvery = 16;

    /// <summary>Rasterizer threads asked for when the player has not chosen: more only add contention with the main thread.</summary>
    private const int MostThreads = 12;

    private static delegate* unmanaged<void> _flush;

    /// <summary>
    /// At the very start, before any thread of ours runs: llvmpipe starts its rasterizer threads with
    /// the context, reading LP_NUM_THREADS from the C environment then, which .NET's own copy of the
    /// environment does not reach. A value the player set is left as it is.
    /// </summary>
    public static void ChooseThreads()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") != null) return;
        int threads = Math.Min(Environment.ProcessorCount, MostThreads);
        try
        {
            _ = setenv("LP_NUM_THREADS", threads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    /// <summary>Once the context exists, given the driver's names for itself: on a software rasterizer, the flushes are made.</summary>
    public static void Detect(string graphics)
    {
        _flush = null;
        bool software = graphics.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || graphics.Contains("softpipe", StringComparison.OrdinalIgnoreCase);
        if (software && GlInfo.TryExport("glFlush", out var flush)) _flush = (delegate* unmanaged<void>)flush;
    }

    /// <summary>A flush that held the main thread this long found the rasterizer threads behind.</summary>
    private static readonly long Blocked = System.Diagnostics.Stopwatch.Frequency / 5000;

    /// <summary>Frames left before flushing is tried again.</summary>
    private static int _restFrames;

    /// <summary>
    /// Hands the draws issued so far to the rasterizer threads, which otherwise wait for the swap to
    /// start: they then work while the main thread shades the next vertices. Nothing on a GPU. When
    /// the threads cannot keep up (a machine busy with other work), a flush waits for them to finish
    /// what they had and the main thread loses more than it gains: then flushing rests for a while.
    /// </summary>
    public static void Flush()
    {
        if (_flush == null || _restFrames > 0) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        _flush();
        if (System.Diagnostics.Stopwatch.GetTimestamp() - start > Blocked) _restFrames = 120;
    }

    /// <summary>Once a frame.</summary>
    public static void EndFrame()
    {
        if (_restFrames > 0) _restFrames--;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
