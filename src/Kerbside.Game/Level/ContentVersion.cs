using Kerbside.Engine;

namespace Kerbside.Game.Level;

/// <summary>
/// The content a replay was recorded with: the content's checksum (the one <c>--version</c> shows), as
/// bytes, worked out once per folder. A replay plays only on the same content, where its input drives
/// the same level again.
/// </summary>
public static class ContentVersion
{
    public const int Length = 32;

    private static readonly object Gate = new();
    private static string? _dir;
    private static byte[] _hash = [];

    public static byte[] Of(string contentDir)
    {
        lock (Gate)
        {
            if (_dir == contentDir) return _hash;
            try
            {
                _hash = contentDir.Length > 0 && Directory.Exists(contentDir) ? Convert.FromHexString(ContentChecksum.Of(contentDir)) : new byte[Length];
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Content that cannot be read through again matches no replay.
                Debug.Log($"replay: the content's checksum could not be worked out ({e.Message}): no replay will play");
                _hash = new byte[Length];
            }
            _dir = contentDir;
            return _hash;
        }
    }

    /// <summary>A checksum as <c>--version</c> shows it.</summary>
    public static string Short(ReadOnlySpan<byte> hash) => ContentChecksum.Short(Convert.ToHexStringLower(hash));
}
