using Kerbside.Engine;
using Kerbside.Game.App;
using Kerbside.Game.Frontend;
using Kerbside.Game.State;
using Kerbside.Tests.Shared;

// The engine and the game keep process-wide state (time scale, statics, the preference store), as a
// game process does: tests run one after another, each starting from a fresh host.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Kerbside.Tests;

/// <summary>
/// A headless run of the real game over the real scene files: no window, an in-memory preference
/// store, and the common steps of <see cref="Driver{TSelf}"/> (a fixed frame, presses as a script makes
/// them, held keys, named waits).
/// </summary>
public sealed class GameRun : Driver<GameRun>
{
    private static SceneCatalog? _catalog;

    public IPrefsStore Prefs { get; }
    public NullPlatform Platform { get; }

    private GameRun(EngineHost host, IPrefsStore prefs, NullPlatform platform) : base(host)
    {
        Prefs = prefs;
        Platform = platform;
    }

    public static string RepoRoot => SourceTree.Root;

    public static string ContentDir => Path.Combine(RepoRoot, "content");

    /// <summary>The shipped scenes, parsed and checked once for all tests.</summary>
    public static SceneCatalog Catalog
    {
        get
        {
            if (_catalog != null) return _catalog;
            GameSetup.RegisterOnce();
            var c = SceneCatalog.Open(ContentDir);
            c.ValidateAll();
            return _catalog = c;
        }
    }

    /// <summary>
    /// A fresh process: every static back where it began (see <see cref="ProcessState"/>), the given
    /// stored values, then the named scene (default: the first scene, the splash) loaded and woken.
    /// <paramref name="beforeLoad"/> runs after the reset and before the scene loads, to set statics as
    /// an earlier scene would have left them.
    /// </summary>
    public static GameRun Start(string? scene = null, IPrefsStore? prefs = null, Action? beforeLoad = null, SceneCatalog? catalog = null)
    {
        var platform = new NullPlatform();
        var store = prefs ?? new MemoryPrefsStore();
        var cat = catalog ?? Catalog;
        var host = TestHost.Open(cat, new Backend { Platform = platform }, store, recordSounds: true);
        beforeLoad?.Invoke();
        var entry = scene == null ? null : cat.FindByName(scene) ?? throw new ArgumentException($"no scene {scene}");
        host.Start(entry);
        return new GameRun(host, store, platform);
    }

    /// <summary>
    /// The level scene opened on level <paramref name="level"/>, chosen as the menu leaves it chosen
    /// (the level to play and the furthest one open). <paramref name="beforeLoad"/> runs first.
    /// </summary>
    public static GameRun Level(int level, IPrefsStore? prefs = null, Action? beforeLoad = null, SceneCatalog? catalog = null) =>
        Start("Level", prefs, () =>
        {
            beforeLoad?.Invoke();
            Main_Menu.levlnum = level;
            PlayerPrefs.SetInt(PrefKeys.Levels, level);
        }, catalog);

    /// <summary>
    /// A fresh process with no scene file: objects made by the test live in an empty, live scene.
    /// <paramref name="audio"/> is an audio device of the test's own, in place of silence.
    /// </summary>
    public static GameRun Empty(IPrefsStore? prefs = null, IAudioDevice? audio = null)
    {
        var platform = new NullPlatform();
        var store = prefs ?? new MemoryPrefsStore();
        var backend = audio == null ? new Backend { Platform = platform } : new Backend { Platform = platform, Audio = audio };
        var host = TestHost.Open(new SceneCatalog(), backend, store, recordSounds: true);
        return new GameRun(host, store, platform);
    }

    /// <summary>Why a press would fail, or null when it would reach the button.</summary>
    public static string? PressProblem(string name) => UI.PressProblem(name, out _);

    protected override string Where() => $" (scene {SceneName})";

    public string SceneName => SceneManager.ActiveScene.Name;

    /// <summary>An object by name, active or not; fails the test when there is none or several.</summary>
    public static GameObject Obj(string name)
    {
        var found = new List<GameObject>();
        SceneManager.ForEachObject(o =>
        {
            if (o.Name == name && !o.IsDestroyed) found.Add(o);
        });
        if (found.Count == 1) return found[0];
        if (found.Count == 0) throw new Xunit.Sdk.XunitException($"no object named {name} in {SceneManager.ActiveScene.Name}");
        var active = found.Where(f => f.ActiveInHierarchy).ToList();
        if (active.Count == 1) return active[0];
        throw new Xunit.Sdk.XunitException($"{found.Count} objects named {name}: {string.Join(", ", found.Select(f => f.Path))}");
    }

    /// <summary>Every object with this name, active or not.</summary>
    public static List<GameObject> All(string name)
    {
        var found = new List<GameObject>();
        SceneManager.ForEachObject(o =>
        {
            if (o.Name == name && !o.IsDestroyed) found.Add(o);
        });
        return found;
    }

    public static bool Shown(string name) => Obj(name).ActiveInHierarchy;

    public static T Comp<T>() where T : class =>
        SceneManager.ComponentsOfType<T>().SingleOrDefault() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} in the scene");

    public static IReadOnlyList<string> Log => Debug.Lines;

    public int Int(string key) => PlayerPrefs.GetInt(key);
    public string Str(string key) => PlayerPrefs.GetString(key);
}
