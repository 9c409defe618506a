using System.Runtime.InteropServices;

namespace Kerbside.Engine;

/// <summary>
/// Tells a regular file from the things that only look like one to the file API: a named pipe blocks
/// the first read until something writes to it, and a device or a link is not ours to replace.
/// </summary>
public static class PathKinds
{
    /// <summary>The kind of what stands at <paramref name="path"/>; a link is reported as a link, never followed.</summary>
    public static PathKind Of(string path)
    {
        if (OperatingSystem.IsLinux() && TryStatx(path, out var kind)) return kind;
        // Elsewhere the file API tells folders and links; devices and pipes are rare enough there.
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return PathKind.Link;
        if (Directory.Exists(path)) return PathKind.Folder;
        return info.Exists ? PathKind.File : PathKind.Absent;
    }

    /// <summary>"a folder", "a named pipe", ...: for messages.</summary>
    public static string Describe(PathKind kind) => kind switch
    {
        PathKind.Absent => "missing",
        PathKind.File => "a file",
        PathKind.Folder => "a folder",
        PathKind.Link => "a symbolic link",
        PathKind.Pipe => "a named pipe",
        PathKind.Device => "a device",
        PathKind.Socket => "a socket",
        _ => "not a file",
    };

    /// <summary>
    /// Null when <paramref name="path"/> names a regular file to read; otherwise why not ("file not found",
    /// "is a folder", "is a named pipe, not a file"). A link is followed to what it points at.
    /// </summary>
    public static string? WhyNotReadable(string path)
    {
        if (path.Length == 0) return "the path is empty";
        var kind = Of(path);
        if (kind == PathKind.Link)
        {
            FileSystemInfo? target;
            try
            {
                target = File.ResolveLinkTarget(path, returnFinalTarget: true);
            }
            catch (IOException e)
            {
                return $"is a symbolic link that cannot be followed ({e.Message})";
            }
            if (target == null) return "file not found";
            kind = Of(target.FullName);
            if (kind == PathKind.Absent) return $"is a symbolic link to {target.FullName}, which does not exist";
        }
        return kind switch
        {
            PathKind.File => null,
            PathKind.Absent => "file not found",
            _ => $"is {Describe(kind)}, not a file",
        };
    }

    // statx's buffer has one layout on every Linux architecture; stat's does not.
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;

    private const int AtEmptyPath = 0x1000;

    /// <summary>The kind of an open file descriptor's file; null where the system cannot tell.</summary>
    internal static PathKind? OfOpen(int fd)
    {
        if (OperatingSystem.IsLinux()) return TryStatx(fd, "", AtEmptyPath | AtSymlinkNoFollow, out var kind) ? kind : null;
        if (OperatingSystem.IsMacOS()) return TryFstatDarwin(fd, out var kind) ? kind : null;
        return null;
    }

    // Darwin's struct stat, with 64-bit inodes (the only one on arm64; fstat$INODE64 on x64): a 4-byte st_dev, then st_mode.
    private const int DarwinModeOffset = 4;

    private static bool TryFstatDarwin(int fd, out PathKind kind)
    {
        kind = PathKind.Absent;
        var buf = new byte[256];
        int r;
        try
        {
            r = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? fstatInode64(fd, buf) : fstat(fd, buf);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        if (r != 0) return false;
        kind = FromMode(BitConverter.ToUInt16(buf, DarwinModeOffset));
        return true;
    }

    private static bool TryStatx(string path, out PathKind kind) => TryStatx(AtFdCwd, path, AtSymlinkNoFollow, out kind);

    private static bool TryStatx(int dirfd, string path, int flags, out PathKind kind)
    {
        kind = PathKind.Absent;
        var buf = new byte[256];
        int r;
        try
        {
            r = statx(dirfd, path, flags, StatxType, buf);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        if (r != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            // ENOENT, ENOTDIR: nothing there. Anything else (ENOSYS on an old kernel): ask the file API.
            return errno is 2 or 20;
        }
        kind = FromMode(BitConverter.ToUInt16(buf, StatxModeOffset));
        return true;
    }

    /// <summary>The kind a stat mode's type bits tell, the same on every system the game knows.</summary>
    private static PathKind FromMode(int mode) =>
        (mode & 0xF000) switch
        {
            0x8000 => PathKind.File,
            0x4000 => PathKind.Folder,
            0xA000 => PathKind.Link,
            0x1000 => PathKind.Pipe,
            0xC000 => PathKind.Socket,
            _ => PathKind.Device,
        };

    [DllImport("libc", SetLastError = true)]
    private static extern int fstat(int fd, [Out] byte[] buf);

    [DllImport("libc", EntryPoint = "fstat$INODE64", SetLastError = true)]
    private static extern int fstatInode64(int fd, [Out] byte[] buf);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buf);
}
