namespace Kerbside.Engine;

/// <summary>
/// What the entry point asks of a host beyond its devices. The engine and the game read these here,
/// never from the process's environment, so one place decides them and a test can set them.
/// </summary>
public sealed class HostSettings
{
    /// <summary>Where to report how long each scene and map took to load; null reports nothing.</summary>
    public LoadTrace? LoadTrace { get; init; }

    /// <summary>How far the renderer draws; the game's settings change it while the host runs.</summary>
    public RenderDetail Detail { get; init; } = new();
}
