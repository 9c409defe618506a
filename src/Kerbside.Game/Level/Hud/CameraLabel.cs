/*
 * Compares the driving camera's view with the last one seen each frame; a change writes the new
 * name, shows the label and restarts its clock, and real time then holds, fades and hides it.
 */
using Kerbside.Engine;

namespace Kerbside.Game.Level.Hud;

/// <summary>Names the driving camera's view for a moment when it changes: "Chase view", "Cab view", "Rear view", "Rear camera".</summary>
public sealed class CameraLabel : Behaviour
{
    public DriveCamera view = null!;
    public GameObject label = null!;
    public Text text = null!;

    /// <summary>Real seconds the name shows, then the seconds its fade takes.</summary>
    [Range(0, 1000)]
    public float seconds = 1.4f;
    [Range(0.01, 100)]
    public float fadeSeconds = 0.4f;

    private Graphic[] _graphics = [];
    private DriveView _last;
    private float _shownAt;

    protected override void Awake()
    {
        // Gathered once, so a graphic added under the label later would not fade with it.
        var list = new System.Collections.Generic.List<Graphic>();
        label.GetComponentsInChildren(list);
        _graphics = list.ToArray();
        label.SetActive(false);
    }

    /// <summary>
    /// The opening view counts as already seen, so it is not announced.
    /// </summary>
    protected override void Start() => _last = view.View;

    protected override void Update()
    {
        var now = view.View;
        if (now != _last)
        {
            _last = now;
            text.text = Name(now);
            _shownAt = Time.UnscaledElapsed;
            label.SetActive(true);
        }
        if (!label.ActiveSelf) return;
        float since = Time.UnscaledElapsed - _shownAt;
        // With 1.4 and 0.4, alpha is 1 up to 1.4 s, 0.5 at 1.6 s and 0 from 1.8 s; the 0.01 floor
        // prevents division by zero.
        float alpha = Math.Clamp(1f - (since - seconds) / MathF.Max(0.01f, fadeSeconds), 0f, 1f);
        for (int i = 0; i < _graphics.Length; i++) _graphics[i].Alpha = alpha;
        if (alpha <= 0f) label.SetActive(false);
    }

    public static string Name(DriveView v) => v switch
    {
        DriveView.Cab => "Cab view",
        DriveView.Rear => "Rear view",
        DriveView.RearCamera => "Rear camera",
        _ => "Chase view",
    };
}
