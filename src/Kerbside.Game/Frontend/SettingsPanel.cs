using System.Globalization;
using Kerbside.Engine;
using Kerbside.Game.State;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Game.Frontend;

/// <summary>
/// The settings panel, over the main menu or the pause card: pages of rows of ordinary buttons ("-"
/// and "+", or one button that flips a choice), each bound to <see cref="Less"/>, <see cref="More"/>
/// or <see cref="Change"/> with the setting's name. Every change is stored and applied at once (see
/// <see cref="Settings"/>). A key row's button waits for the next key pressed; Escape cancels that
/// wait, and otherwise closes the panel.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    /// <summary>The pages, shown one at a time; <see cref="tabs"/> are their buttons, in the same order.</summary>
    public GameObject[] pages = [];
    public Image[] tabs = [];

    /// <summary>One line under the rows: what a key change did, or how to change a key.</summary>
    public Text message = null!;

    public Color tabOn = Color.Hex("#F2B705");
    public Color tabOff = Color.Hex("#243447");
    public Color tabInkOn = Color.Hex("#1B2430");
    public Color tabInkOff = Color.Hex("#F4F1EA");

    public const string KeyHint = "Choose a key's button, then press the key you want.";

    private readonly List<SettingsRow> _rows = new();
    private readonly Action _refresh;
    private int _page;
    private DriveAction? _waiting;
    private int _captureFrame;
    private (int W, int H) _shownWindow;

    /// <summary>The frame (plus one, so that a fresh 0 matches none) in which a panel last took Escape.</summary>
    private static int _escapeFrame;

    static SettingsPanel() => ProcessState.Join(static () => _escapeFrame = 0);

    public SettingsPanel() => _refresh = Refresh;

    /// <summary>The key row waiting for a key, if any; the menu's focus keys stand aside meanwhile, so an arrow or Escape answers the wait.</summary>
    public DriveAction? Capturing
    {
        get => _waiting;
        private set
        {
            _waiting = value;
            Focus.Suspended = value != null;
        }
    }

    public int Page => _page;

    /// <summary>
    /// True while a settings panel is open, or in the frame in which one took Escape: other handlers
    /// of Escape (the pause card's) leave it alone then.
    /// </summary>
    public static bool HoldsEscape
    {
        get
        {
            if (_escapeFrame == Time.FrameCount + 1) return true;
            foreach (var p in SceneManager.ComponentsOfType<SettingsPanel>())
                if (p.IsActiveAndEnabled) return true;
            return false;
        }
    }

    protected override void Awake() => GameObject.GetComponentsInChildren(_rows);

    protected override void OnEnable()
    {
        Settings.Changed += _refresh;
        Capturing = null;
        message.text = "";
        ShowPage(_page);
        Refresh();
    }

    protected override void OnDisable()
    {
        Settings.Changed -= _refresh;
        Capturing = null;
    }

    protected override void Update()
    {
        // The window takes a new size a frame after it is asked, or when the player drags it.
        if (Settings.CurrentWindow != _shownWindow) Refresh();
        if (Capturing is { } action)
        {
            // The press that began the wait (Enter on the button, say) is not the answer.
            if (Time.FrameCount == _captureFrame) return;
            if (Input.GetKeyDown(Key.ESCAPE))
            {
                _escapeFrame = Time.FrameCount + 1;
                Capturing = null;
                message.text = "Kept " + Settings.KeyName(DriveKeys.Get(action, 0)) + " for " + ActionName(action) + ".";
                Refresh();
                return;
            }
            for (int k = 1; k < InputFrame.KeyCount; k++)
            {
                if (!Input.GetKeyDown((Key)k) || !Enum.IsDefined((Key)k)) continue;
                Answer(action, (Key)k);
                return;
            }
            return;
        }
        if (Input.GetKeyDown(Key.ESCAPE))
        {
            _escapeFrame = Time.FrameCount + 1;
            Close();
        }
    }

    private void Answer(DriveAction action, Key key)
    {
        Capturing = null;
        var old = DriveKeys.Get(action, 0);
        var result = Settings.Remap(action, key, out var other);
        message.text = result switch
        {
            AssignResult.Swapped => Settings.KeyName(key) + " now " + Verb(action) + "; " + ActionName(other) + " takes " + Settings.KeyName(old) + ".",
            AssignResult.Reserved => Settings.KeyName(key) + " is kept for pausing, menus and fullscreen: choose another key.",
            AssignResult.Taken => Settings.KeyName(key) + " is " + ActionName(other) + "'s only key: choose another.",
            _ => Settings.KeyName(key) + " now " + Verb(action) + ".",
        };
        Refresh();
    }

    // ---- bound to the buttons ----

    public void ShowPage(int page)
    {
        if (pages.Length == 0) return;
        _page = Math.Clamp(page, 0, pages.Length - 1);
        Capturing = null;
        for (int i = 0; i < pages.Length; i++)
            if (pages[i] != null) pages[i].SetActive(i == _page);
        for (int i = 0; i < tabs.Length; i++)
        {
            if (tabs[i] == null) continue;
            bool on = i == _page;
            tabs[i].color = on ? tabOn : tabOff;
            var label = tabs[i].GameObject.GetComponentInChildren<Text>();
            if (label != null) label.color = on ? tabInkOn : tabInkOff;
        }
        message.text = _page == pages.Length - 1 && HasKeyRows(pages[_page]) ? KeyHint : "";
    }

    public void Less(string setting) => Step(setting, -1);

    public void More(string setting) => Step(setting, +1);

    /// <summary>Flips a choice, or, on a key row, waits for the next key.</summary>
    public void Change(string setting)
    {
        if (TryAction(setting, out var action))
        {
            Capturing = action;
            _captureFrame = Time.FrameCount;
            message.text = "Press a key for " + ActionName(action) + " (Esc keeps " + Settings.KeyName(DriveKeys.Get(action, 0)) + ").";
            Refresh();
            return;
        }
        Step(setting, +1);
    }

    public void ResetKeys()
    {
        Capturing = null;
        Settings.ResetKeys();
        message.text = "The driving keys are back to W A S D, the arrows, Space, H and C.";
    }

    public void Close() => GameObject.SetActive(false);

    /// <summary>Moves a setting one step down (-1) or up (+1); choices go round.</summary>
    public static void Step(string setting, int dir)
    {
        switch (setting)
        {
            case "master": Settings.Master += dir * Settings.VolumeStep; break;
            case "music": Settings.Music += dir * Settings.VolumeStep; break;
            case "effects": Settings.Effects += dir * Settings.VolumeStep; break;
            case "engine": Settings.EngineVolume += dir * Settings.VolumeStep; break;
            case "steering": Settings.Steering += dir * Settings.SteeringStep; break;
            case "deadzone": Settings.DeadZone += dir * Settings.DeadZoneStep; break;
            case "window": Settings.StepWindow(dir); break;
            case "fullscreen": Settings.Fullscreen = !Settings.Fullscreen; break;
            case "detail": Settings.LowDetail = !Settings.LowDetail; break;
            case "camera": Settings.CabView = !Settings.CabView; break;
            case "ghost": Settings.GhostBus = !Settings.GhostBus; break;
            case "controls": Settings.Controls = (OnScreenControls)(((int)Settings.Controls + dir + 3) % 3); break;
            default: Debug.Log($"settings: no setting \"{setting}\""); break;
        }
    }

    // ---- showing the values ----

    private void Refresh()
    {
        _shownWindow = Settings.CurrentWindow;
        for (int i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            var text = row.Value;
            if (text == null) continue;
            text.text = ValueText(row.setting, Capturing);
            if (row.bar != null)
            {
                var amount = Amount(row.setting);
                row.bar.GameObject.SetActive(amount >= 0);
                if (amount >= 0) row.bar.value = row.bar.minValue + (row.bar.maxValue - row.bar.minValue) * amount;
                // With no bar under it, the value sits in the middle of the row.
                if (text.Rect is { } r && amount < 0) r.pos = r.pos with { Y = 0 };
            }
            if (row.note != null)
            {
                var note = NoteText(row.setting);
                row.note.text = note;
                row.note.GameObject.SetActive(note.Length > 0);
                if (note.Length > 0) row.bar?.GameObject.SetActive(false);
            }
        }
    }

    /// <summary>What a row shows for its setting.</summary>
    public static string ValueText(string setting, DriveAction? capturing = null)
    {
        if (TryAction(setting, out var action))
            return capturing == action ? "Press a key..." : Settings.KeyText(action);
        return setting switch
        {
            "master" => Pct(Settings.Master),
            "music" => Pct(Settings.Music),
            "effects" => Pct(Settings.Effects),
            "engine" => Pct(Settings.EngineVolume),
            "steering" => Pct(Settings.Steering),
            "deadzone" => Pct(Settings.DeadZone),
            "window" => SizeText(Settings.CurrentWindow),
            "fullscreen" => Settings.Fullscreen ? "On" : "Off",
            "detail" => Settings.LowDetail ? "Low" : "High",
            "camera" => Settings.CabView ? "Cab" : "Chase",
            "ghost" => Settings.GhostBus ? "Shown" : "Hidden",
            "controls" => Settings.Controls switch { OnScreenControls.On => "Always", OnScreenControls.Off => "Hidden", _ => "Auto" },
            _ => "",
        };
    }

    /// <summary>A small line in place of a row's bar, or "": the saved window size where the window has another.</summary>
    public static string NoteText(string setting) =>
        setting == "window" && Settings.CurrentWindow != Settings.WindowSize ? "saved " + SizeText(Settings.WindowSize) : "";

    private static string SizeText((int W, int H) size) =>
        size.W.ToString(CultureInfo.InvariantCulture) + " x " + size.H.ToString(CultureInfo.InvariantCulture);

    /// <summary>An amount setting as 0 to 1 of its range; -1 for the rest.</summary>
    private static float Amount(string setting) => setting switch
    {
        "master" => Settings.Master / 100f,
        "music" => Settings.Music / 100f,
        "effects" => Settings.Effects / 100f,
        "engine" => Settings.EngineVolume / 100f,
        "steering" => (Settings.Steering - Settings.MinSteering) / (float)(Settings.MaxSteering - Settings.MinSteering),
        "deadzone" => Settings.DeadZone / (float)Settings.MaxDeadZone,
        "window" => Settings.Window / (float)(Settings.WindowSizes.Length - 1),
        _ => -1f,
    };

    private static string Pct(int v) => v.ToString(CultureInfo.InvariantCulture) + "%";

    private static bool TryAction(string setting, out DriveAction action)
    {
        action = default;
        return setting.StartsWith("key.", StringComparison.Ordinal) && Enum.TryParse(setting.AsSpan(4), ignoreCase: true, out action) && Enum.IsDefined(action);
    }

    private static bool HasKeyRows(GameObject page)
    {
        var rows = new List<SettingsRow>();
        page.GetComponentsInChildren(rows);
        foreach (var r in rows)
            if (TryAction(r.setting, out _)) return true;
        return false;
    }

    public static string ActionName(DriveAction a) => a switch
    {
        DriveAction.Accelerate => "Accelerate",
        DriveAction.Brake => "Brake and reverse",
        DriveAction.Left => "Steer left",
        DriveAction.Right => "Steer right",
        DriveAction.Handbrake => "Handbrake",
        DriveAction.Horn => "Horn",
        _ => "Camera",
    };

    private static string Verb(DriveAction a) => a switch
    {
        DriveAction.Accelerate => "accelerates",
        DriveAction.Brake => "brakes and reverses",
        DriveAction.Left => "steers left",
        DriveAction.Right => "steers right",
        DriveAction.Handbrake => "pulls the handbrake",
        DriveAction.Horn => "sounds the horn",
        _ => "changes the camera",
    };
}
