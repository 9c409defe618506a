using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kerbside.Engine;

/// <summary>
/// Reads and writes the player's own files (preferences, runs) so that nothing standing at their names
/// can hang the game, fill its memory or be written through. A read takes only a regular file, opened
/// without following a link and without waiting for a writer, and stops at a bound on the bytes it
/// actually got, whatever length the file claims. A write makes a fresh owner-only file under a name
/// nobody else uses (so no link or pipe can stand in for it), flushes it to disk and renames it over
/// the old one: a crash leaves the old file or the new one, never a torn one. Failures are
/// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>, saying why in a few words.
/// </summary>
public static class SafeFile
{
    /// <summary>What a temporary file's name adds to the name it is written for.</summary>
    public const string TempMarker = ".tmp-";

    /// <summary>The whole file at <paramref name="path"/>, or null when nothing is there; throws when it holds more than <paramref name="maxBytes"/>.</summary>
    public static byte[]? Read(string path, int maxBytes) => ReadCore(path, maxBytes, whole: true);

    /// <summary>The first <paramref name="count"/> bytes of the file at <paramref name="path"/> (all of it when shorter), or null when nothing is there.</summary>
    public static byte[]? ReadStart(string path, int count) => ReadCore(path, count, whole: false);

    private static byte[]? ReadCore(string path, int limit, bool whole)
    {
        // Seen first without opening it: opening a device can do things of its own.
        var kind = PathKinds.Of(path);
        if (kind == PathKind.Absent) return null;
        if (kind != PathKind.File) throw NotAFile(kind);
        using var handle = OpenRegular(path, write: false);
        if (handle == null) return null;
        long cap = Math.Min(whole ? limit + 1L : limit, Array.MaxLength);
        var buf = new byte[(int)Math.Min(cap, 64 * 1024)];
        int got = 0;
        while (got < cap)
        {
            if (got == buf.Length) Array.Resize(ref buf, (int)Math.Min(cap, buf.Length * 2L));
            int n = RandomAccess.Read(handle, buf.AsSpan(got), got);
            if (n == 0) break;
            got += n;
        }
        if (whole && got > limit) throw new IOException($"it holds more than {limit} bytes");
        if (got < buf.Length) Array.Resize(ref buf, got);
        return buf;
    }

    /// <summary>
    /// Puts <paramref name="bytes"/> at <paramref name="path"/> through a fresh temporary file beside it
    /// and a rename: on disk when the call returns. What stood at the name (a link included) is
    /// replaced, never written through. The message of a failure names <paramref name="path"/>.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes)
    {
        var tmp = path + TempMarker + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" +
                  Guid.NewGuid().ToString("N")[..8];
        try
        {
            WriteNew(tmp, bytes);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Delete(tmp);
            // The player knows the file, not its temporary.
            var why = e.Message.Replace(tmp, path, StringComparison.Ordinal);
            throw e is UnauthorizedAccessException ? new UnauthorizedAccessException(why, e) : new IOException(why, e);
        }
        SyncFolder(Path.GetDirectoryName(path)!);
    }

    /// <summary>
    /// A new owner-only file with these bytes, on disk when the call returns. It must not exist yet,
    /// so a link or a pipe at the name makes it fail rather than be followed; a file it could not
    /// finish (a full disk) is removed rather than left short.
    /// </summary>
    public static void WriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var fs = new FileStream(path, options);
        try
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
            fs.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            fs.Dispose();
            Delete(path);
            // The runtime reports a file past the system's size limit as an argument out of range.
            if (e is ArgumentOutOfRangeException) throw new IOException("the file would be larger than the file system allows", e);
            throw;
        }
    }

    /// <summary>Removes the temporary files a killed writer left beside <paramref name="path"/>; whatever cannot go stays.</summary>
    public static void ClearLeftovers(string path)
    {
        var dir = Path.GetDirectoryName(path)!;
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(path) + TempMarker + "*")) Delete(f);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static void Delete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Makes a rename in <paramref name="dir"/> durable: its entry is on disk once the folder is too.</summary>
    public static void SyncFolder(string dir)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return;
        try
        {
            int fd = open(dir, 0 /* O_RDONLY */, 0);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    /// <summary>
    /// Takes the file at <paramref name="path"/> itself (its device and inode, whatever name reaches it)
    /// for this process until the handle is disposed. Returns null when the system keeps no such locks
    /// or the file is gone; throws <see cref="IOException"/> with <see cref="HeldElsewhere"/> set in its
    /// data when another holds it.
    /// </summary>
    public static IDisposable? Lock(string path)
    {
        // Locks held by the open file, not the process, are Linux's own.
        if (!OperatingSystem.IsLinux() || Flags == null) return null;
        SafeFileHandle? handle;
        bool write = true;
        try
        {
            handle = OpenRegular(path, write: true);
        }
        catch (UnauthorizedAccessException)
        {
            // A file we may read but not write: a read lock still keeps out a copy that writes.
            write = false;
            handle = OpenRegular(path, write: false);
        }
        if (handle == null) return null;
        var args = new byte[32]; // struct flock: type, whence, start, length (0: to the end, as it grows), pid
        BitConverter.TryWriteBytes(args.AsSpan(0), (short)(write ? 1 /* F_WRLCK */ : 0 /* F_RDLCK */));
        int r;
        try
        {
            r = fcntl((int)handle.DangerousGetHandle(), 37 /* F_OFD_SETLK */, args);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            handle.Dispose();
            return null;
        }
        if (r == 0) return handle;
        int errno = Marshal.GetLastPInvokeError();
        handle.Dispose();
        // EAGAIN, EACCES: another holds it. EINVAL: a kernel without these locks.
        if (errno is 11 or 13)
        {
            var held = new IOException("another process holds it");
            held.Data[HeldElsewhere] = true;
            throw held;
        }
        return null;
    }

    /// <summary>The key <see cref="Lock"/> sets in an exception's data when the file is held elsewhere.</summary>
    public const string HeldElsewhere = "held-elsewhere";

    /// <summary>
    /// Opens a regular file without following a link at its name and without waiting on a pipe; null
    /// when nothing is there. Where the system calls are not known, the file API after a look at the path.
    /// </summary>
    internal static SafeFileHandle? OpenRegular(string path, bool write)
    {
        if (Flags is not { } native)
        {
            var kind = PathKinds.Of(path);
            if (kind == PathKind.Absent) return null;
            if (kind != PathKind.File) throw NotAFile(kind);
            try
            {
                return File.OpenHandle(path, FileMode.Open, write ? FileAccess.ReadWrite : FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            }
            catch (FileNotFoundException)
            {
                return null;
            }
        }
        int flags = native.For(write);
        int fd;
        int errno;
        do
        {
            fd = open(path, flags, 0);
            errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        } while (fd < 0 && errno == 4 /* EINTR */);
        if (fd < 0)
        {
            switch (errno)
            {
                case 2 or 20: return null; // ENOENT, ENOTDIR: gone since it was seen
                case var loop when loop == native.LinkErrno: throw NotAFile(PathKind.Link); // ELOOP: a link put there since
                case 6: throw NotAFile(PathKind.Socket); // ENXIO
                case 1 or 13 or 30: throw new UnauthorizedAccessException(Marshal.GetPInvokeErrorMessage(errno)); // EPERM, EACCES, EROFS
                default: throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
            }
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var opened = PathKinds.OfOpen(fd);
        if (opened is PathKind.File or null) return handle;
        handle.Dispose();
        throw NotAFile(opened.Value);
    }

    private static IOException NotAFile(PathKind kind) =>
        new(kind == PathKind.Link ? "it is a symbolic link, which is not followed" : $"it is {PathKinds.Describe(kind)}, not a file");

    /// <summary>
    /// open(2)'s flags that keep it from following a link or waiting for a pipe's writer, and the errno
    /// it answers a link with. Their values differ between systems, and on Linux between architectures.
    /// </summary>
    internal readonly record struct OpenFlags(int NoFollow, int NonBlock, int CloseOnExec, int LinkErrno)
    {
        public int For(bool write) => (write ? 2 /* O_RDWR */ : 0 /* O_RDONLY */) | NoFollow | NonBlock | CloseOnExec;
    }

    /// <summary>The flags on a system and architecture the game ships for; null elsewhere, where the file API is used.</summary>
    internal static OpenFlags? FlagsFor(OSPlatform os, Architecture arch)
    {
        if (arch is not (Architecture.X64 or Architecture.Arm64)) return null;
        if (os == OSPlatform.Linux) return new(arch == Architecture.Arm64 ? 0x8000 : 0x20000, 0x800, 0x80000, 40);
        if (os == OSPlatform.OSX) return new(0x100, 0x4, 0x1000000, 62);
        return null;
    }

    private static readonly OpenFlags? Flags = FlagsFor(
        OperatingSystem.IsLinux() ? OSPlatform.Linux : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Create("other"), RuntimeInformation.ProcessArchitecture);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc")]
    private static extern int fsync(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int fcntl(int fd, int cmd, byte[] args);
}
