using Kerbside.Game.App;


namespace Kerbside.Tools;

/// <summary>The subcommands that run the game as a tool: measuring frames, driving every level, playing at random, playing for hours.</summary>
public static class ToolCommands
{
    public static IReadOnlyDictionary<string, GameApp.Command> All { get; } = new Dictionary<string, GameApp.Command>(StringComparer.Ordinal)
    {
        ["bench"] = Bench.Run,
        ["autopilot"] = AutopilotCommand.Run,
        ["monkey"] = Monkey.Run,
        ["soak"] = Soak.Run,
    };
}
