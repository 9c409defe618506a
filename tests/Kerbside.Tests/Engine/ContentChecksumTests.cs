/*
 * Checks ContentChecksum.Of on small content folders written to disk. Sum writes the given files
 * into a TempContent, hashes that folder and deletes it, so comparing two sums compares two
 * folders that share nothing but their files' relative paths and text. The pipe test keeps one
 * folder instead, and hashes it before and after adding entries that must not be read.
 */
using Kerbside.Engine;

namespace Kerbside.Tests.Engine;

public class ContentChecksumTests
{
    private static string Sum(params (string file, string text)[] files)
    {
        using var c = new TempContent(files);
        return ContentChecksum.Of(c.Dir);
    }

    private static readonly (string, string)[] Base = [("build.json", "{}"), ("scenes/a.json", "[1]"), ("scenes/b.json", "[2]")];

    [Fact]
    public void The_same_scene_files_give_the_same_checksum_whatever_else_lies_beside_them()
    {
        var sum = Sum(Base);
        Assert.Matches("^[0-9a-f]{64}$", sum);
        // Written in another order, and with notes that the game does not read.
        Assert.Equal(sum, Sum([.. Base.Reverse(), ("levels/README.md", "notes")]));
        Assert.Equal(16, ContentChecksum.Short(sum).Length);
    }

    [Theory]
    [InlineData("a byte changed", "scenes/b.json", "[3]")]
    [InlineData("a file added", "scenes/c.json", "[]")]
    [InlineData("a file moved", "b.json", "[2]")]
    public void Any_change_to_a_scene_file_changes_the_checksum(string change, string file, string text)
    {
        var files = Base.Where(f => change != "a file moved" || f.Item1 != "scenes/b.json").ToList();
        // Drops any file of the same path first, so the new text takes its place. In the moved
        // case scenes/b.json was filtered out above and its text "[2]" comes back as b.json, so
        // only the path differs.
        files.RemoveAll(f => f.Item1 == file);
        files.Add((file, text));
        Assert.NotEqual(Sum(Base), Sum([.. files]));
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int mode);

    [Fact]
    public async Task A_named_pipe_or_a_link_to_a_device_among_the_scene_files_is_no_content_and_never_opened()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var c = new TempContent(Base);
        var sum = ContentChecksum.Of(c.Dir);
        // Octal 600 is read and write for the owner alone.
        Assert.Equal(0, mkfifo(Path.Combine(c.Dir, "scenes", "pipe.json"), Convert.ToInt32("600", 8)));
        File.CreateSymbolicLink(Path.Combine(c.Dir, "scenes", "zero.json"), "/dev/zero");

        // Opened, the pipe would wait for a writer for ever and the device would fill the memory.
        Assert.Equal(sum, await Task.Run(() => ContentChecksum.Of(c.Dir)).WaitAsync(TimeSpan.FromSeconds(20)));
    }
}
