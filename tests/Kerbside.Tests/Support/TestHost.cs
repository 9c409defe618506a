using Kerbside.Engine;
using Kerbside.Game.App;

namespace Kerbside.Tests;

/// <summary>
/// The one way a test starts a headless host; the entry points (<see cref="GameRun.Start"/>,
/// <see cref="GameRun.Empty"/>, <c>Bare.Start</c> for the engine alone, <c>Sandbox</c> for physics) all
/// come through here, so every host starts with the log captured the same way, and every fixture over
/// the host it opens advances by the steps of <see cref="Driver{TSelf}"/>.
/// </summary>
internal static class TestHost
{
    /// <summary>
    /// A fresh host: the game's (its components, assets and click sound) or the bare engine's, its log
    /// kept for the test and not printed, and one-shot sounds recorded when asked.
    /// </summary>
    public static EngineHost Open(SceneCatalog catalog, Backend backend, IPrefsStore prefs, bool game = true, bool recordSounds = false)
    {
        var host = game ? GameSetup.CreateHost(catalog, backend, prefs) : new EngineHost(catalog, backend, prefs);
        Debug.Capture = true;
        Debug.ToStdout = false;
        Debug.ClearCaptured();
        if (recordSounds) Audio.Recording = true;
        return host;
    }
}
