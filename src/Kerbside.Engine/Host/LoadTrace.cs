using System.Diagnostics;

namespace Kerbside.Engine;

/// <summary>
/// Reports load times. Whatever loads times itself through this, so that only the host reads the clock.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("ApiUsage", "RS0030", Justification = "The host's clock, for load times only; nothing that plays reads it.")]
public sealed class LoadTrace(TextWriter output)
{
    /// <summary>A moment to measure from.</summary>
    public long Now() => Stopwatch.GetTimestamp();

    public double MillisecondsSince(long moment) => Stopwatch.GetElapsedTime(moment).TotalMilliseconds;

    public void Line(string text) => output.WriteLine(text);
}
