namespace Kerbside.Engine;

/// <summary>Draw calls and triangles of one frame, for the benchmark.</summary>
public readonly record struct FrameStats(int DrawCalls, int Triangles);
