using Kerbside.Engine;
using Kerbside.Game.Ads;

namespace Kerbside.Tests.Frontend;

/// <summary>Starting the front end from a given stored state, and small readers for the menu's objects.</summary>
internal static class Front
{
    /// <summary>A fresh process at a scene (default: the menu), with these stored values, after its first frame.</summary>
    public static GameRun Start(string? scene = "Sample", IPrefsStore? prefs = null, Action? before = null, int frames = 1)
    {
        var run = GameRun.Start(scene, prefs, () =>
        {
            SceneManager.SceneLoaded += AdoptAdManager;
            before?.Invoke();
        });
        return run.Frames(frames);
    }

    /// <summary>
    /// Callers reach the ad manager through its static instance, which the manager sets when it is
    /// created. If the scene's manager has not set it, the menu still needs one to call.
    /// </summary>
    private static void AdoptAdManager(Scene scene)
    {
        if (AdManager.instance is { IsAlive: true }) return;
        AdManager.instance = SceneManager.ComponentsOfType<AdManager>().FirstOrDefault(a => a.IsAlive);
    }

    public static MemoryPrefsStore Prefs(params (string Key, object Value)[] values)
    {
        var store = new MemoryPrefsStore();
        foreach (var (k, v) in values)
            store.Set(k, v is string s ? new PrefValue(0, s) : new PrefValue((int)v, null));
        return store;
    }

    public static GameRun PressAll(this GameRun run, params string[] names)
    {
        foreach (var n in names) run.Press(n);
        return run;
    }

    /// <summary>Log lines written while <paramref name="act"/> ran.</summary>
    public static List<string> LogOf(Action act)
    {
        var before = GameRun.Log.Count;
        act();
        return GameRun.Log.Skip(before).ToList();
    }

    /// <summary>The layers that stand on the canvas on every screen: the bus's frame and the notices' place.</summary>
    private static readonly string[] Layers = ["BusStage", "NoticeSlot"];

    /// <summary>The menu's panels shown now: the names of the canvas's shown children, in drawing order.</summary>
    public static List<string> Panels() =>
        GameRun.Obj("Canvas").Children.Where(c => c.ActiveSelf && !Layers.Contains(c.Name)).Select(c => c.Name).ToList();

    /// <summary>Names of the buttons shown now that a pointer can reach, in scene order.</summary>
    public static List<string> ReachableButtons() =>
        SceneManager.ComponentsOfType<Button>()
            .Where(b => b.IsActiveAndEnabled && GameRun.PressProblem(b.GameObject.Name) == null)
            .Select(b => b.GameObject.Name)
            .ToList();

    public static T On<T>(string objectName) where T : class =>
        GameRun.Obj(objectName).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"{objectName} has no {typeof(T).Name}");
}
