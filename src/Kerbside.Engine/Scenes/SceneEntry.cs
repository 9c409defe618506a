namespace Kerbside.Engine;

/// <summary>A scene of the game: its name, build index (-1 outside the build list) and file.</summary>
public sealed record SceneEntry(string Name, int BuildIndex, string File);
