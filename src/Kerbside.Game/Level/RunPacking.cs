using System.IO.Compression;

namespace Kerbside.Game.Level;

/// <summary>
/// How the files of runs (ghosts and replays) pack their bodies: deflate, and an FNV-1a check over
/// the file. A body is unpacked into a buffer its header sized, never further, so a file that would
/// inflate to gigabytes costs no more than the run it claims to be.
/// </summary>
internal static class RunPacking
{
    public static byte[] Pack(ReadOnlySpan<byte> raw)
    {
        using var packed = new MemoryStream();
        using (var z = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        return packed.ToArray();
    }

    /// <summary>
    /// Unpacks <paramref name="packed"/> into <paramref name="into"/>: false with the reason when it is
    /// not deflate; otherwise how many bytes came (fewer when it ran short) and whether more followed.
    /// </summary>
    public static bool Unpack(ReadOnlySpan<byte> packed, byte[] into, out int got, out bool more, out string? error)
    {
        got = 0;
        more = false;
        error = null;
        try
        {
            using var z = new DeflateStream(new MemoryStream(packed.ToArray()), CompressionMode.Decompress);
            while (got < into.Length)
            {
                int n = z.Read(into, got, into.Length - got);
                if (n == 0) break;
                got += n;
            }
            more = got == into.Length && z.ReadByte() >= 0;
            return true;
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>FNV-1a over the bytes: enough to tell a damaged or cut file from a whole one.</summary>
    public static uint Check(ReadOnlySpan<byte> bytes)
    {
        uint h = 2166136261;
        foreach (var b in bytes) h = (h ^ b) * 16777619;
        return h;
    }
}
