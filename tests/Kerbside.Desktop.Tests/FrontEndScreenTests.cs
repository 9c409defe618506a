namespace Kerbside.Desktop.Tests;

/// <summary>The shipped scenes drawn in a window.</summary>
public sealed class FrontEndScreenTests
{
    [Fact]
    public void The_splash_draws_its_first_scene()
    {
        var p = Screens.Splash();
        Assert.Equal((1280, 720), (p.Width, p.Height));
        Assert.False(p.IsBlank, p.Describe(p.All));
    }
}
