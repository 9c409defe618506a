using System.Security.Cryptography;
using System.Text;

namespace Kerbside.Game;

/// <summary>
/// What the game's content is, as one fingerprint: a hash over every content file's path and bytes
/// (notes in Markdown left out: they change nothing in play). A replay keeps the fingerprint it was
/// recorded with, and plays only on the same content, where its input drives the same level again.
/// </summary>
public static class ContentVersion
{
    public const int Length = 32;

    private static readonly object Gate = new();
    private static string? _dir;
    private static byte[] _hash = [];

    /// <summary>The fingerprint of the content in <paramref name="contentDir"/>, worked out once per folder.</summary>
    public static byte[] Of(string contentDir)
    {
        lock (Gate)
        {
            if (_dir == contentDir) return _hash;
            _hash = Hash(contentDir);
            _dir = contentDir;
            return _hash;
        }
    }

    private static byte[] Hash(string dir)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (dir.Length > 0 && Directory.Exists(dir))
        {
            var files = new List<(string Name, string Path)>();
            foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
                if (!f.EndsWith(".md", StringComparison.OrdinalIgnoreCase)) files.Add((Path.GetRelativePath(dir, f).Replace('\\', '/'), f));
            files.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
            Span<byte> size = stackalloc byte[8];
            foreach (var (name, path) in files)
            {
                var bytes = File.ReadAllBytes(path);
                h.AppendData(Encoding.UTF8.GetBytes(name));
                System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(size, bytes.Length);
                h.AppendData([0]);
                h.AppendData(size);
                h.AppendData(bytes);
            }
        }
        return h.GetHashAndReset();
    }

    /// <summary>The first bytes of a fingerprint in hexadecimal, to tell two apart in a message.</summary>
    public static string Short(ReadOnlySpan<byte> hash) => Convert.ToHexStringLower(hash[..Math.Min(4, hash.Length)]);
}
