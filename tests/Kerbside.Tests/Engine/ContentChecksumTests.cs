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
        files.RemoveAll(f => f.Item1 == file);
        files.Add((file, text));
        Assert.NotEqual(Sum(Base), Sum([.. files]));
    }
}
