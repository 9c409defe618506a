using System.Security.Cryptography;
using System.Text;

namespace Kerbside.Engine;

/// <summary>
/// A fingerprint of a content folder's scene files (every *.json under it that is a file, or a link to
/// one): two folders with the same files, names and bytes alike, have the same checksum, whatever order
/// the file system lists them in. Anything else at such a name (a named pipe, a device) is no scene file
/// and is never opened: a read could wait or run for ever.
/// </summary>
public static class ContentChecksum
{
    /// <summary>The SHA-256 of the folder's scene files, in lower-case hex.</summary>
    public static string Of(string contentDir)
    {
        var root = Path.GetFullPath(contentDir);
        var files = Directory.GetFiles(root, "*.json", SearchOption.AllDirectories)
            .Where(f => PathKinds.WhyNotReadable(f) == null)
            .Select(f => (name: Path.GetRelativePath(root, f).Replace('\\', '/'), path: f))
            .OrderBy(f => f.name, StringComparer.Ordinal)
            .ToList();
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[8];
        foreach (var (name, path) in files)
        {
            // Name and length go in ahead of the bytes, so that no two different folders feed the same stream.
            hash.AppendData(Encoding.UTF8.GetBytes(name));
            hash.AppendData([0]);
            var bytes = File.ReadAllBytes(path);
            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(length, bytes.LongLength);
            hash.AppendData(length);
            hash.AppendData(bytes);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>The first 16 hex digits: what the game shows.</summary>
    public static string Short(string checksum) => checksum.Length > 16 ? checksum[..16] : checksum;
}
