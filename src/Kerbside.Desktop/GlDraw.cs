using Raylib_cs;

namespace Kerbside.Desktop;

/// <summary>
/// Draws several runs of the bound vertex array's indices. One multi-draw call when the driver has
/// it (software GL then sets the draw up once for all of them), else one call a run.
/// </summary>
internal static unsafe class GlDraw
{
    private const int Triangles = 0x0004, UnsignedShort = 0x1403;

    private static delegate* unmanaged<int, int*, int, nint*, int, void> _multiDraw;
    private static bool _looked;
    private static int[] _counts = new int[64];
    private static nint[] _offsets = new nint[64];

    /// <summary>Forgets the driver's function: a new context may have another.</summary>
    public static void Reset()
    {
        _looked = false;
        _multiDraw = null;
    }

    /// <summary>Draws the runs, given as first index and index count in pairs.</summary>
    public static void Runs(ReadOnlySpan<int> runs)
    {
        int n = runs.Length / 2;
        if (n == 1)
        {
            Rlgl.DrawVertexArrayElements(runs[0], runs[1], null);
            return;
        }
        if (!_looked)
        {
            _looked = true;
            if (GlInfo.TryExport("glMultiDrawElements", out var address)) _multiDraw = (delegate* unmanaged<int, int*, int, nint*, int, void>)address;
        }
        if (_multiDraw == null)
        {
            for (int i = 0; i < n; i++) Rlgl.DrawVertexArrayElements(runs[i * 2], runs[i * 2 + 1], null);
            return;
        }
        if (_counts.Length < n)
        {
            _counts = new int[n * 2];
            _offsets = new nint[n * 2];
        }
        for (int i = 0; i < n; i++)
        {
            _counts[i] = runs[i * 2 + 1];
            // Offsets into the bound index buffer, in bytes.
            _offsets[i] = runs[i * 2] * sizeof(ushort);
        }
        fixed (int* counts = _counts)
        fixed (nint* offsets = _offsets)
            _multiDraw(Triangles, counts, UnsignedShort, offsets, n);
    }
}
