namespace Kerbside.Engine;

/// <summary>
/// Draw calls and triangles of one frame's 3D view, and the milliseconds the main thread took to issue
/// them (the driver's vertex work included, the wait for the rasterizer at the swap not), for the benchmark.
/// </summary>
public readonly record struct FrameStats(int DrawCalls, int Triangles, double DrawMilliseconds = 0);
