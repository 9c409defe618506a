using System.Globalization;
using System.Text;
using Kerbside.Engine;
using Kerbside.Game.App;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Map;
using Kerbside.Game.State;

namespace Kerbside.Tools;

/// <summary>
/// <c>kerbside monkey --seed S --minutes M</c>: a random player. From the splash on it presses random
/// buttons that a click would reach, holds random keys, drives with random steering and now and then
/// hands the wheel to the autopilot so that levels get finished, through every scene. Progress is kept
/// in memory: a fresh install for even seeds, every level open and 6000 coins for odd ones. Frames run at a
/// fixed 1/60 s and every choice comes from the seed, so a seed plays the same run every time. It
/// prints a line each game minute and stops at the first exception (exit 1) with the frame and what
/// it was doing.
/// </summary>
internal sealed class Monkey
{
    private const int FramesPerMinute = 3600;

    private static readonly Key[] AnyKeys =
        [Key.W, Key.A, Key.S, Key.D, Key.UP, Key.DOWN, Key.LEFT, Key.RIGHT, Key.SPACE, Key.H, Key.C, Key.ESCAPE, Key.ENTER, Key.P];

    private readonly Rng _rng;
    private readonly IEnumerator<bool> _steps;
    private readonly Dictionary<string, int> _loads = new(StringComparer.Ordinal);
    private readonly HashSet<string> _scenesSeen = new(StringComparer.Ordinal);
    private uint _hash = 2166136261;
    private int _presses, _holds, _drives, _autopilots, _waits, _complete, _failed, _timeout;

    /// <summary>What the monkey is doing now, for the minute lines and an exception's report.</summary>
    public string Doing { get; private set; } = "starting";

    private Monkey(int seed)
    {
        _rng = new Rng(seed);
        _steps = Steps().GetEnumerator();
    }

    public static int Run(GameApp.Options o, Func<IWindowSystem>? windows, TextWriter stdout, TextWriter stderr)
    {
        int total = (int)MathF.Ceiling(o.Minutes!.Value * FramesPerMinute);
        var monkey = new Monkey(o.Seed!.Value);
        int frame = 0;
        using var game = new GameRunner(o, windows, stderr);
        // The monkey presses the menu's links too: they go to a stand-in, not the browser.
        game.Start(new GameRunner.Setup { Prefs = StoreFor(o.Seed.Value), Platform = new NullPlatform() });
        var host = game.Host;
        SceneManager.SceneLoaded += monkey.Loaded;
        try
        {
            host.Start();
            for (; frame < total; frame++)
            {
                if (game.WindowClosed) break;
                monkey._steps.MoveNext();
                host.Frame(Time.FixedDeltaTime);
                if ((frame + 1) % FramesPerMinute == 0) stdout.WriteLine(monkey.MinuteLine((frame + 1) / FramesPerMinute));
            }
        }
        catch (Exception e)
        {
            stdout.WriteLine(monkey.MinuteLine(frame / FramesPerMinute + 1));
            stderr.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"kerbside: monkey: seed {o.Seed}: exception at frame {frame} ({frame * Time.FixedDeltaTime:0.00} s of game time) in scene {SceneManager.ActiveScene.Name} while {monkey.Doing}:"));
            stderr.WriteLine(e.ToString());
            return GameApp.ExitFailure;
        }
        finally
        {
            SceneManager.SceneLoaded -= monkey.Loaded;
        }
        stdout.WriteLine(monkey.DoneLine(frame));
        return GameApp.ExitOk;
    }

    /// <summary>
    /// Even seeds play a fresh install; odd ones a player with every level open and coins for both
    /// buses, so that every level and the shop get their share.
    /// </summary>
    internal static MemoryPrefsStore StoreFor(int seed)
    {
        var store = new MemoryPrefsStore();
        if (seed % 2 == 1)
        {
            store.Set(PrefKeys.UnlockStatus, new PrefValue(19, null));
            store.Set(PrefKeys.Secore, new PrefValue(6000, null));
        }
        return store;
    }

    private void Loaded(Scene scene)
    {
        _loads[scene.Name] = _loads.GetValueOrDefault(scene.Name) + 1;
        _scenesSeen.Add(scene.Name);
        Note("load " + scene.Name);
    }

    private void Note(string what)
    {
        Doing = what;
        foreach (var c in what)
        {
            _hash ^= c;
            _hash *= 16777619;
        }
    }

    private IEnumerable<bool> Steps()
    {
        while (true)
        {
            bool inLevel = AutopilotDriver.ActiveLevel() != null;
            int roll = _rng.Below(100);
            IEnumerable<bool> step = inLevel
                ? roll < 30 ? Drive() : roll < 42 ? Autopilot() : roll < 75 ? Press() : roll < 90 ? Hold() : Wait()
                : roll < 70 ? Press() : roll < 85 ? Hold() : Wait();
            foreach (var f in step) yield return f;
        }
    }

    private IEnumerable<bool> Wait()
    {
        int frames = _rng.Range(1, 119);
        _waits++;
        Note("wait " + frames);
        for (int i = 0; i < frames; i++) yield return true;
    }

    /// <summary>A button a click at its centre would reach, pressed as a pointer does: down one frame, up the next.</summary>
    private IEnumerable<bool> Press()
    {
        var buttons = new List<(Button b, System.Numerics.Vector2 at)>();
        UI.Layout();
        foreach (var b in SceneManager.ComponentsOfType<Button>())
        {
            if (!b.IsActiveAndEnabled || !b.interactable) continue;
            var rt = b.GameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            var at = rt.ScreenRect.Center;
            if (UI.ButtonFor(UI.HitTest(at)) == b) buttons.Add((b, at));
        }
        if (buttons.Count == 0)
        {
            foreach (var f in Wait()) yield return f;
            yield break;
        }
        var (button, point) = buttons[_rng.Below(buttons.Count)];
        _presses++;
        Note("press " + button.GameObject.Name);
        Input.OverridePointer = true;
        Input.Override.Pointer = point;
        Input.Override.PointerHeld = true;
        yield return true;
        Input.Override.PointerHeld = false;
        yield return true;
        Input.OverridePointer = false;
    }

    private IEnumerable<bool> Hold()
    {
        int n = _rng.Range(1, 2);
        var keys = new Key[n];
        for (int i = 0; i < n; i++) keys[i] = AnyKeys[_rng.Below(AnyKeys.Length)];
        int frames = _rng.Range(1, 179);
        _holds++;
        Note(n == 1 ? $"hold {keys[0]} {frames}" : $"hold {keys[0]},{keys[1]} {frames}");
        foreach (var k in keys) Input.Override.Keys[(int)k] = true;
        for (int i = 0; i < frames; i++) yield return true;
        foreach (var k in keys) Input.Override.Keys[(int)k] = false;
    }

    /// <summary>Throttle (now and then reverse) with the steering changed at random moments.</summary>
    private IEnumerable<bool> Drive()
    {
        int frames = _rng.Range(60, 599);
        var pedal = _rng.Below(5) == 0 ? Key.S : Key.W;
        _drives++;
        Note($"drive {pedal} {frames}");
        Key steer = Key.NULL;
        Input.Override.Keys[(int)pedal] = true;
        for (int i = 0; i < frames; i++)
        {
            if (i % 30 == 0)
            {
                if (steer != Key.NULL) Input.Override.Keys[(int)steer] = false;
                steer = _rng.Below(3) switch { 0 => Key.A, 1 => Key.D, _ => Key.NULL };
                if (steer != Key.NULL) Input.Override.Keys[(int)steer] = true;
            }
            yield return true;
        }
        Input.Override.Keys[(int)pedal] = false;
        if (steer != Key.NULL) Input.Override.Keys[(int)steer] = false;
    }

    /// <summary>The autopilot drives for a while, to the end of the level as often as not.</summary>
    private IEnumerable<bool> Autopilot()
    {
        float limit = _rng.Range(10, 239);
        _autopilots++;
        Note("autopilot " + limit.ToString(CultureInfo.InvariantCulture));
        var run = new AutopilotRun();
        float spent = 0;
        int stopped = 0;
        try
        {
            // A paused or slowed game (a panel over the level) is no road to drive: give up after a second.
            while (spent < limit && stopped < 60 && run.Tick())
            {
                yield return true;
                spent += Time.DeltaTime;
                stopped = Time.TimeScale < 0.5f ? stopped + 1 : 0;
            }
        }
        finally
        {
            AutopilotDriver.LetGo();
        }
        switch (run.Result)
        {
            case AutopilotResult.Complete: _complete++; break;
            case AutopilotResult.Failed: _failed++; break;
            case AutopilotResult.Timeout: _timeout++; break;
        }
    }

    private string Counts()
    {
        var loads = new StringBuilder();
        foreach (var (name, n) in _loads.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            loads.Append(loads.Length == 0 ? "" : ",").Append(name).Append(':').Append(n);
        return string.Create(CultureInfo.InvariantCulture,
            $"presses={_presses} holds={_holds} drives={_drives} autopilot={_autopilots} waits={_waits} complete={_complete} failed={_failed} timeout={_timeout} loads={loads}");
    }

    private string MinuteLine(int minute)
    {
        var bus = AutopilotDriver.ActiveLevel()?.bus.Transform.Position;
        var at = bus is { } p ? string.Create(CultureInfo.InvariantCulture, $" bus={p.X:0.0},{p.Z:0.0}") : "";
        return $"minute={minute} scene={SceneManager.ActiveScene.Name} {Counts()}{at} doing=\"{Doing}\"";
    }

    private string DoneLine(int frames) => string.Create(CultureInfo.InvariantCulture,
        $"monkey done frames={frames} game_s={frames * Time.FixedDeltaTime:0.0} scenes={string.Join(",", _scenesSeen.Order(StringComparer.Ordinal))} {Counts()} run={_hash:x8}");
}
