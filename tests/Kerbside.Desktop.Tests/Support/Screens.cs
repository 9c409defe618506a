namespace Kerbside.Desktop.Tests;

/// <summary>Screenshots of the shipped scenes, as a player sees them at 1280x720.</summary>
public static class Screens
{
    private static string? _menuFirst;

    /// <summary>The splash, half a second after start.</summary>
    public static Picture Splash() => Shoot(Game.Content, "");

    /// <summary>The menu, opened straight away instead of after the splash's twelve seconds.</summary>
    public static Picture Menu() => Shoot(MenuFirst, "");

    /// <summary>The menu after pressing buttons by name (for example the way to the bus choice).</summary>
    public static Picture MenuAfter(params string[] presses) =>
        Shoot(MenuFirst, string.Concat(presses.Select(b => $"press {b}\nwait 0.5\n")));

    private static string MenuFirst => _menuFirst ??= Game.StartingAt(Game.Content, "scenes/menu.json");

    private static Picture Shoot(string content, string steps) =>
        Game.Play($"wait 0.5\n{steps}shot screen.png\nquit\n", content).Succeeded().Shot("screen.png");
}
