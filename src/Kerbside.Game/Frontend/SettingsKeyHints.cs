using Kerbside.Engine;
using Kerbside.Game.State;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Game.Frontend;

/// <summary>
/// Keeps a row of key hints to the driving keys as set: the caps of the drive, camera, horn and
/// handbrake hints show the main keys, and change when the keys are changed.
/// </summary>
public sealed class SettingsKeyHints : Behaviour
{
    public GameObject? drive;
    public GameObject? camera;
    public GameObject? horn;
    public GameObject? handbrake;

    private readonly Action _refresh;

    public SettingsKeyHints() => _refresh = Refresh;

    protected override void OnEnable()
    {
        Settings.Changed += _refresh;
        Refresh();
    }

    protected override void OnDisable() => Settings.Changed -= _refresh;

    private void Refresh()
    {
        Cap(drive, DriveText());
        Cap(camera, Settings.KeyName(DriveKeys.Get(DriveAction.Camera, 0)));
        Cap(horn, Settings.KeyName(DriveKeys.Get(DriveAction.Horn, 0)));
        Cap(handbrake, Settings.KeyName(DriveKeys.Get(DriveAction.Handbrake, 0)));
    }

    /// <summary>The four driving keys in the order W A S D names them: "WASD", "IJKL", or spelled out with spaces.</summary>
    public static string DriveText()
    {
        var names = new[]
        {
            Settings.KeyName(DriveKeys.Get(DriveAction.Accelerate, 0)), Settings.KeyName(DriveKeys.Get(DriveAction.Left, 0)),
            Settings.KeyName(DriveKeys.Get(DriveAction.Brake, 0)), Settings.KeyName(DriveKeys.Get(DriveAction.Right, 0)),
        };
        if (names is ["Up", "Left", "Down", "Right"]) return "Arrows";
        foreach (var n in names)
            if (n.Length != 1) return string.Join(' ', names);
        return string.Concat(names);
    }

    private static void Cap(GameObject? hint, string text)
    {
        var label = hint?.FindChild("Key")?.GetComponent<Text>();
        if (label != null) label.text = text;
    }
}
