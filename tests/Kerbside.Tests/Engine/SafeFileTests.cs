using System.Runtime.InteropServices;
using Kerbside.Engine;

namespace Kerbside.Tests.Engine;

public class SafeFileTests
{
    // What each system's own headers say: Linux's generic and arm64 fcntl.h, Darwin's sys/fcntl.h and errno.h.
    [Theory]
    [InlineData("linux", Architecture.X64, 0x20000, 0x800, 0x80000, 40)]
    [InlineData("linux", Architecture.Arm64, 0x8000, 0x800, 0x80000, 40)]
    [InlineData("osx", Architecture.Arm64, 0x100, 0x4, 0x1000000, 62)]
    [InlineData("osx", Architecture.X64, 0x100, 0x4, 0x1000000, 62)]
    [InlineData("linux", Architecture.X86, 0, 0, 0, 0)]
    [InlineData("linux", Architecture.Arm, 0, 0, 0, 0)]
    [InlineData("windows", Architecture.X64, 0, 0, 0, 0)]
    public void The_open_flags_are_each_systems_own_and_unknown_ones_leave_it_to_the_file_api(string os, Architecture arch, int noFollow, int nonBlock, int closeOnExec, int linkErrno)
    {
        var flags = SafeFile.FlagsFor(OSPlatform.Create(os.ToUpperInvariant()), arch);
        if (noFollow == 0)
        {
            Assert.Null(flags);
            return;
        }
        Assert.Equal(new SafeFile.OpenFlags(noFollow, nonBlock, closeOnExec, linkErrno), flags);
        Assert.Equal(noFollow | nonBlock | closeOnExec, flags!.Value.For(write: false));
        Assert.Equal(2 | noFollow | nonBlock | closeOnExec, flags.Value.For(write: true));
    }

    /// <summary>What opening <paramref name="path"/> came to: "file", "nothing" or the error's words; an open that waits fails the test rather than hang it.</summary>
    private static string Opened(string path, bool write)
    {
        var opening = Task.Run(() =>
        {
            try
            {
                using var handle = SafeFile.OpenRegular(path, write);
                return handle == null ? "nothing" : "file";
            }
            catch (IOException e)
            {
                return e.Message;
            }
        });
        Assert.True(opening.Wait(TimeSpan.FromSeconds(20)), $"opening {Path.GetFileName(path)} waited for a writer");
        return opening.Result;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Opened_on_this_system_a_pipe_or_a_link_is_refused_at_once_and_a_file_is_taken(bool write)
    {
        using var dir = new TempDir();
        var file = dir.Write("prefs.json", "{}");
        File.CreateSymbolicLink(dir["link.json"], file);

        // Straight at the open, past the look at the path a read takes first: a name can change in between.
        Assert.Equal("file", Opened(file, write));
        Assert.Equal("nothing", Opened(dir["none.json"], write));
        Assert.Equal("it is a symbolic link, which is not followed", Opened(dir["link.json"], write));
        if (Fifo.Make(dir["pipe.json"])) Assert.Equal("it is a named pipe, not a file", Opened(dir["pipe.json"], write));
    }
}
