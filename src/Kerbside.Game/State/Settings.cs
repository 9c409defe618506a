using System.Globalization;
using Kerbside.Engine;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Game.State;

/// <summary>
/// The player's settings: volumes, the window, detail, the camera, steering, the on-screen controls,
/// the driving keys and the pad's dead zone. Each is kept in the preference store under a key of its
/// own starting "set.", as text, so an absent key (a fresh install) reads as the default and a value
/// that does not read falls back to it. A change is stored and applied at once; <see cref="Load"/>
/// applies them all when the game starts.
/// </summary>
public static class Settings
{
    /// <summary>The window sizes offered, smallest first.</summary>
    public static readonly (int W, int H)[] WindowSizes = [(800, 600), (800, 800), (1024, 768), (1280, 720), (1366, 768), (1600, 900), (1920, 1080)];
    public const int DefaultWindow = 3;

    public const int VolumeStep = 10, SteeringStep = 10, DeadZoneStep = 5;
    public const int MinSteering = 50, MaxSteering = 200, MaxDeadZone = 50;

    /// <summary>What a setting is when nothing, or nothing that reads, is stored for it.</summary>
    public const int DefaultVolume = 100, DefaultSteering = 100, DefaultDeadZone = 15;

    private static int _master = DefaultVolume, _music = DefaultVolume, _effects = DefaultVolume, _engine = DefaultVolume;
    private static int _steering = DefaultSteering, _deadZone = DefaultDeadZone, _window = DefaultWindow;
    private static bool _fullscreen, _cab, _lowDetail;
    private static OnScreenControls _controls;

    /// <summary>Raised after any setting changes (the panel shows the new values).</summary>
    public static event Action? Changed;

    static Settings() => ProcessState.Join(static () =>
    {
        _master = _music = _effects = _engine = DefaultVolume;
        _steering = DefaultSteering;
        _deadZone = DefaultDeadZone;
        _window = DefaultWindow;
        _fullscreen = _cab = _lowDetail = false;
        _controls = default;
        Changed = null;
    });

    /// <summary>Reads every setting from the store and applies it: volumes, steering, dead zone, keys, detail.</summary>
    public static void Load()
    {
        _master = Percent(PrefKeys.Master, DefaultVolume, 0, 100);
        _music = Percent(PrefKeys.Music, DefaultVolume, 0, 100);
        _effects = Percent(PrefKeys.Effects, DefaultVolume, 0, 100);
        _engine = Percent(PrefKeys.EngineVolume, DefaultVolume, 0, 100);
        _steering = Percent(PrefKeys.Steering, DefaultSteering, MinSteering, MaxSteering);
        _deadZone = Percent(PrefKeys.DeadZone, DefaultDeadZone, 0, MaxDeadZone);
        _fullscreen = PlayerPrefs.GetString(PrefKeys.Fullscreen) == "on";
        _window = WindowIndex(PlayerPrefs.GetString(PrefKeys.Window));
        _lowDetail = PlayerPrefs.GetString(PrefKeys.Detail) == "low";
        _cab = PlayerPrefs.GetString(PrefKeys.Camera) == "cab";
        _controls = ReadControls();
        LoadKeys();
        ApplySound();
        ApplySteering();
        ApplyDetail();
    }

    // ---- sound ----

    public static int Master { get => _master; set => SetPercent(ref _master, PrefKeys.Master, value, 0, 100, ApplySound); }
    public static int Music { get => _music; set => SetPercent(ref _music, PrefKeys.Music, value, 0, 100, ApplySound); }
    public static int Effects { get => _effects; set => SetPercent(ref _effects, PrefKeys.Effects, value, 0, 100, ApplySound); }
    public static int EngineVolume { get => _engine; set => SetPercent(ref _engine, PrefKeys.EngineVolume, value, 0, 100, ApplySound); }

    private static void ApplySound()
    {
        AudioMixer.Master = _master / 100f;
        AudioMixer.Set(AudioGroup.Music, _music / 100f);
        AudioMixer.Set(AudioGroup.Effects, _effects / 100f);
        AudioMixer.Set(AudioGroup.Engine, _engine / 100f);
    }

    // ---- screen ----

    /// <summary>The saved choice of fullscreen (what the window is now is the platform's to say).</summary>
    public static bool Fullscreen
    {
        get => _fullscreen;
        set
        {
            _fullscreen = value;
            PlayerPrefs.SetString(PrefKeys.Fullscreen, value ? "on" : "off");
            Application.Platform.SetFullscreen(value);
            Changed?.Invoke();
        }
    }

    /// <summary>Index into <see cref="WindowSizes"/> of the saved window size.</summary>
    public static int Window
    {
        get => _window;
        set
        {
            _window = Math.Clamp(value, 0, WindowSizes.Length - 1);
            var (w, h) = WindowSizes[_window];
            PlayerPrefs.SetString(PrefKeys.Window, SizeText(w, h));
            Application.Platform.SetWindowSize(w, h);
            Changed?.Invoke();
        }
    }

    /// <summary>The saved window size (what a start without a size on the command line opens).</summary>
    public static (int W, int H) WindowSize => WindowSizes[_window];

    /// <summary>The size the window has now: the command line's or the monitor's may differ from the saved one.</summary>
    public static (int W, int H) CurrentWindow => (Screen.Width, Screen.Height);

    /// <summary>
    /// Moves the window to the next offered size larger (+1) or smaller (-1) than the size it has now,
    /// and saves that size; past either end of the list nothing changes.
    /// </summary>
    public static void StepWindow(int dir)
    {
        var (w, h) = CurrentWindow;
        long area = (long)w * h;
        int next = -1;
        if (dir > 0)
        {
            for (int i = 0; i < WindowSizes.Length; i++)
                if (Area(i) > area) { next = i; break; }
        }
        else
        {
            for (int i = WindowSizes.Length - 1; i >= 0; i--)
                if (Area(i) < area) { next = i; break; }
        }
        if (next >= 0) Window = next;
    }

    private static long Area(int i) => (long)WindowSizes[i].W * WindowSizes[i].H;

    public static bool LowDetail
    {
        get => _lowDetail;
        set
        {
            _lowDetail = value;
            PlayerPrefs.SetString(PrefKeys.Detail, value ? "low" : "high");
            ApplyDetail();
            Changed?.Invoke();
        }
    }

    /// <summary>The share of every draw distance that low detail keeps.</summary>
    public const float LowDetailScale = 0.6f;

    private static void ApplyDetail()
    {
        if (EngineHost.Current is { } host) UseDetail(host, _lowDetail);
    }

    /// <summary>
    /// Draws at low or high detail from now on, without saving it (the command line's choice for its
    /// run); the saved setting is applied the same way. The host's renderer reads it as it draws each frame.
    /// </summary>
    public static void UseDetail(EngineHost host, bool low) => host.Settings.Detail.DistanceScale = low ? LowDetailScale : 1f;

    /// <summary>Whether the faint bus of the best run drives beside the player (read by the level as it starts).</summary>
    public static bool GhostBus
    {
        get => !(PlayerPrefs.Store.TryGet(PrefKeys.Ghost, out var v) && (v.IsString ? v.Str is "0" or "off" : v.Int == 0));
        set
        {
            PlayerPrefs.SetString(PrefKeys.Ghost, value ? "on" : "off");
            Changed?.Invoke();
        }
    }

    /// <summary>
    /// The saved window as the game starts with it, read straight from the store before the host
    /// exists: size and fullscreen.
    /// </summary>
    public static (int W, int H, bool Fullscreen) SavedWindow(IPrefsStore store)
    {
        string Read(string key) => store.TryGet(key, out var v) && v.IsString ? v.Str! : "";
        var (w, h) = WindowSizes[WindowIndex(Read(PrefKeys.Window))];
        return (w, h, Read(PrefKeys.Fullscreen) == "on");
    }

    // ---- driving ----

    /// <summary>The cab view is chosen rather than the chase view.</summary>
    public static bool CabView
    {
        get => _cab;
        set
        {
            if (_cab == value) return;
            _cab = value;
            PlayerPrefs.SetString(PrefKeys.Camera, value ? "cab" : "chase");
            Changed?.Invoke();
        }
    }

    /// <summary>Steering sensitivity in percent, 50 to 200.</summary>
    public static int Steering { get => _steering; set => SetPercent(ref _steering, PrefKeys.Steering, value, MinSteering, MaxSteering, ApplySteering); }

    /// <summary>The pad's stick dead zone in percent of its travel, 0 to 50.</summary>
    public static int DeadZone { get => _deadZone; set => SetPercent(ref _deadZone, PrefKeys.DeadZone, value, 0, MaxDeadZone, ApplySteering); }

    private static void ApplySteering()
    {
        VehicleSettings.Shared.steerSensitivity = _steering / 100f;
        VehicleSettings.Shared.stickDeadZone = _deadZone / 100f;
    }

    public static OnScreenControls Controls
    {
        get => _controls;
        set
        {
            _controls = value;
            PlayerPrefs.SetString(PrefKeys.Controls, value switch { OnScreenControls.On => "on", OnScreenControls.Off => "off", _ => "auto" });
            Changed?.Invoke();
        }
    }

    private static OnScreenControls ReadControls() => PlayerPrefs.GetString(PrefKeys.Controls) switch
    {
        "on" => OnScreenControls.On,
        "off" => OnScreenControls.Off,
        "auto" => OnScreenControls.Auto,
        // Before this setting the pause panel's switch kept "always show" on its own.
        _ => PlayerPrefs.GetInt(PrefKeys.ShowControls) == 1 ? OnScreenControls.On : OnScreenControls.Auto,
    };

    // ---- keys ----

    public static string KeyStoreName(DriveAction action) => PrefKeys.KeyPrefix + action.ToString().ToLowerInvariant();

    /// <summary>Gives an action's main key, swapping with an action that had it, and keeps every action's keys.</summary>
    public static AssignResult Remap(DriveAction action, Key key, out DriveAction other)
    {
        var r = DriveKeys.Assign(action, 0, key, out other);
        if (r is AssignResult.Assigned or AssignResult.Swapped)
        {
            SaveKeys();
            Changed?.Invoke();
        }
        return r;
    }

    public static void ResetKeys()
    {
        DriveKeys.ResetToDefaults();
        SaveKeys();
        Changed?.Invoke();
    }

    private static void SaveKeys()
    {
        for (int a = 0; a < DriveKeys.Actions; a++)
        {
            var action = (DriveAction)a;
            var main = DriveKeys.Get(action, 0);
            var second = DriveKeys.Get(action, 1);
            PlayerPrefs.SetString(KeyStoreName(action), second == Key.NULL ? main.ToString() : main + "," + second);
        }
    }

    /// <summary>
    /// Saved keys, all or nothing: a saved set that names an unknown or reserved key, or gives one key
    /// to two actions, is ignored whole and the defaults drive.
    /// </summary>
    private static void LoadKeys()
    {
        DriveKeys.ResetToDefaults();
        var table = new Key[DriveKeys.Actions * DriveKeys.Slots];
        var seen = new HashSet<Key>();
        for (int a = 0; a < DriveKeys.Actions; a++)
        {
            var action = (DriveAction)a;
            var text = PlayerPrefs.GetString(KeyStoreName(action));
            if (text.Length == 0)
            {
                table[a * 2] = DriveKeys.Default(action, 0);
                table[a * 2 + 1] = DriveKeys.Default(action, 1);
            }
            else
            {
                var parts = text.Split(',');
                if (parts.Length > 2) return;
                for (int s = 0; s < parts.Length; s++)
                {
                    if (!Enum.TryParse<Key>(parts[s], ignoreCase: false, out var k) || !Enum.IsDefined(k) || DriveKeys.Reserved(k)) return;
                    table[a * 2 + s] = k;
                }
            }
        }
        foreach (var k in table)
            if (k != Key.NULL && !seen.Add(k)) return;
        for (int i = 0; i < table.Length; i++) DriveKeys.Set((DriveAction)(i / 2), i % 2, table[i]);
    }

    /// <summary>The keys of an action as shown: "W / UP".</summary>
    public static string KeyText(DriveAction action)
    {
        var main = KeyName(DriveKeys.Get(action, 0));
        var second = DriveKeys.Get(action, 1);
        return second == Key.NULL ? main : main + " / " + KeyName(second);
    }

    public static string KeyName(Key k) => k switch
    {
        Key.UP => "Up",
        Key.DOWN => "Down",
        Key.LEFT => "Left",
        Key.RIGHT => "Right",
        Key.SPACE => "Space",
        Key.NULL => "none",
        _ => k.ToString().Replace('_', ' '),
    };

    // ---- reading and writing ----

    private static int Percent(string key, int fallback, int min, int max)
    {
        var text = PlayerPrefs.GetString(key);
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max ? v : fallback;
    }

    private static void SetPercent(ref int field, string key, int value, int min, int max, Action apply)
    {
        field = Math.Clamp(value, min, max);
        PlayerPrefs.SetString(key, field.ToString(CultureInfo.InvariantCulture));
        apply();
        Changed?.Invoke();
    }

    private static int WindowIndex(string text)
    {
        for (int i = 0; i < WindowSizes.Length; i++)
            if (text == SizeText(WindowSizes[i].W, WindowSizes[i].H)) return i;
        return DefaultWindow;
    }

    public static string SizeText(int w, int h) => w.ToString(CultureInfo.InvariantCulture) + "x" + h.ToString(CultureInfo.InvariantCulture);
}
