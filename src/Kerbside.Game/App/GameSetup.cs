using Kerbside.Engine;
using Kerbside.Game.Art;
using Kerbside.Game.State;

namespace Kerbside.Game.App;

/// <summary>What every host of the game does once: register components, the UI theme, icons and generated assets, open the content.</summary>
public static class GameSetup
{
    private static bool _registered;
    private static readonly object Gate = new();

    /// <summary>Registers the component types of the kits and the game, and the game's UI theme, icons, textures, meshes, clips and materials.</summary>
    public static void RegisterOnce()
    {
        lock (Gate)
        {
            if (_registered) return;
            ComponentRegistry.RegisterAssembly(typeof(Kerbside.Kits.KitsAssembly).Assembly);
            ComponentRegistry.RegisterAssembly(typeof(GameSetup).Assembly);
            UiTheme.Current = GameTheme.Palette;
            GameIcons.Register();
            GameAssets.Register();
            AutopilotRun.RegisterStep();
            // The runtime keeps the strings of small numbers once made: make them now, so a readout
            // (the speedometer's km/h, a count) that shows a number for the first time allocates nothing.
            for (int i = 0; i < 300; i++) _ = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _registered = true;
        }
    }

    /// <summary>The content folder shipped beside the executable, or the repository's while developing.</summary>
    public static string DefaultContentDir()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(beside, "build.json"))) return beside;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "build.json")) && File.Exists(Path.Combine(d.FullName, "Kerbside.slnx"))) return c;
        }
        return beside;
    }

    /// <summary>A host over the game's content, with every process-wide state fresh and the player's settings applied.</summary>
    public static EngineHost CreateHost(SceneCatalog catalog, Backend backend, IPrefsStore prefs, HostSettings? settings = null)
    {
        RegisterOnce();
        var host = new EngineHost(catalog, backend, prefs, settings);
        Settings.Load();
        // Every press answers with a click, whatever the scene.
        UI.Clicked += static _ => Audio.PlayFlat(Assets.Clip("click"), 0.6f);
        return host;
    }
}
