using Kerbside.Engine;
using Kerbside.Game.App;
using Kerbside.Game.Art;

namespace Kerbside.Tests.Art;

public sealed class ThemeTests
{
    [Fact]
    public void The_game_puts_its_palette_in_the_theme_before_any_component_takes_its_defaults()
    {
        // The engine's own greys are close to the game's paper and night: compare with the palette itself.
        Assert.NotEqual(new UiTheme().Paper, GameTheme.Palette.Paper);
        GameSetup.RegisterOnce();
        Assert.Same(GameTheme.Palette, UiTheme.Current);
        var image = new Image();
        var bar = new Slider();
        Assert.Equal((GameTheme.Palette.Paper, GameTheme.Palette.Good, GameTheme.Palette.Surface), (image.iconColor, bar.fill, bar.back));
    }
}
