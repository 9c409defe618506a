using System.Reflection;
using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>What every host of the game does once: register components and generated assets, open the content.</summary>
public static class GameSetup
{
    private static bool _registered;
    private static readonly object Gate = new();

    /// <summary>Registers the component types of the kits and the game, and the game's textures, meshes, clips and materials.</summary>
    public static void RegisterOnce()
    {
        lock (Gate)
        {
            if (_registered) return;
            ComponentRegistry.RegisterAssembly(typeof(Kerbside.Kits.KitsAssembly).Assembly);
            ComponentRegistry.RegisterAssembly(typeof(GameSetup).Assembly);
            GameAssets.Register();
            AutopilotRun.RegisterStep();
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

    /// <summary>
    /// Puts every static of the game's and the kits' components back to its start value (0, null,
    /// false), as a fresh process has them. Read-only statics (tables, caches) are left alone.
    /// </summary>
    public static void ResetProcessStatics()
    {
        foreach (var asm in new[] { typeof(GameSetup).Assembly, typeof(Kerbside.Kits.KitsAssembly).Assembly })
        {
            foreach (var t in asm.GetTypes())
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsGenericTypeDefinition) continue;
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<')) continue;
                    f.SetValue(null, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
                }
                foreach (var p in t.GetProperties(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (p.SetMethod == null || p.GetIndexParameters().Length > 0) continue;
                    p.SetValue(null, p.PropertyType.IsValueType ? Activator.CreateInstance(p.PropertyType) : null);
                }
            }
        }
        Kerbside.Kits.KitsAssembly.ResetServices();
    }

    /// <summary>A host over the game's content, with every process-wide state fresh.</summary>
    public static EngineHost CreateHost(SceneCatalog catalog, Backend backend, IPrefsStore prefs)
    {
        RegisterOnce();
        var host = new EngineHost(catalog, backend, prefs);
        ResetProcessStatics();
        LevelFacts.Read(catalog.ContentDir);
        // Every press answers with a click, whatever the scene.
        UI.Clicked += static _ => Audio.PlayFlat(Assets.Clip("click"), 0.6f);
        return host;
    }
}
