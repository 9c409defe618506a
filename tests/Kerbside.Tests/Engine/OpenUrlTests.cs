/*
 * Checks which addresses Application.OpenURL hands to the platform and which it turns down. Each
 * case starts a bare host on a NullPlatform, whose Opened list shows what was passed on, and then
 * reads Debug.Lines. An accepted address gives true, one opened entry and no log line; a refused
 * one gives false, no entry and one log line.
 */
using Kerbside.Engine;

namespace Kerbside.Tests.Engine;

public class OpenUrlTests
{
    /// <summary>
    /// The second value is the normalised address: a bare host gains a closing slash, and scheme
    /// and host turn lower case while the path keeps its capital P.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/kerbside?ref=menu&x=1", "https://example.org/kerbside?ref=menu&x=1")]
    [InlineData("http://example.org", "http://example.org/")]
    [InlineData("mailto:driver@example.org?subject=Kerbside", "mailto:driver@example.org?subject=Kerbside")]
    [InlineData("HTTPS://Example.org/Path", "https://example.org/Path")]
    public void Web_and_mail_addresses_go_to_the_platform_as_one_checked_address(string address, string opened)
    {
        var platform = new NullPlatform();
        Bare.Start(platform: platform);
        Assert.True(Application.OpenURL(address));
        Assert.Equal([opened], platform.Opened);
        Assert.Empty(Debug.Lines);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/file")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("relative/page.html")]
    [InlineData("-x")]
    [InlineData("--help")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    [InlineData("http://")]
    [InlineData("https://example.org/a b")]
    [InlineData("https://example.org/\n; rm -rf ~")]
    public void Anything_else_is_refused_with_a_log_line(string? address)
    {
        var platform = new NullPlatform();
        Bare.Start(platform: platform);
        Assert.False(Application.OpenURL(address));
        Assert.Empty(platform.Opened);
        var line = Assert.Single(Debug.Lines);
        // A null address formats as nothing between the quotes, so null and the empty string
        // expect the same line start.
        Assert.StartsWith($"refused to open \"{address}\"", line);
    }
}
