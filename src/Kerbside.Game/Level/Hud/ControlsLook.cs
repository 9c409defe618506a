using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.State;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Game.Level.Hud;

/// <summary>
/// How the on-screen driving controls look. A held control (by key, pad, mouse or touch) lights up in
/// its own colour and sinks a little; the wheel turns with the steering. The controls show in full
/// while the player drives with the mouse or a touch screen and fade back when keys or a pad drive,
/// unless the on-screen controls setting pins them ("on"), or hides them ("off"); faded, they still
/// take the pointer. Which of them exist at all is the overlay's business.
/// </summary>
public sealed class ControlsLook : Behaviour
{
    public VehicleControlOverlay overlay = null!;

    /// <summary>Opacity of the controls while keys or a pad drive.</summary>
    [Range(0, 1)]
    public float fadedAlpha = 0.3f;

    /// <summary>Real seconds a fade takes.</summary>
    [Range(0.01, 100)]
    public float fadeSeconds = 0.3f;

    /// <summary>Real seconds a control takes to show it is held or let go.</summary>
    [Range(0.01, 100)]
    public float pressSeconds = 0.08f;

    /// <summary>Pointer travel, screen pixels, that counts as using the mouse.</summary>
    [Range(0, 1000)]
    public float pointerTravel = 6f;

    private static readonly Color Ink = Color.Hex("#1B2430");
    private static readonly Color Paper = Color.Hex("#F4F1EA");
    private static readonly Color Accent = Color.Hex("#F2B705");
    private static readonly DriveAction[] DrivingKeys = [DriveAction.Accelerate, DriveAction.Brake, DriveAction.Left, DriveAction.Right, DriveAction.Handbrake];

    private sealed class Control
    {
        public GameObject Object = null!;
        public Image? Face;
        public Color Fill, Border, Icon, HeldFill, HeldBorder, HeldInk;
        public Graphic[] Graphics = [];
        public Text[] Texts = [];
        public Color[] TextColors = [];
        public float Press;
    }

    private Control? _left, _right, _wheel, _gas, _brake, _handbrake;
    private float _visibility = 1f;
    private Vector2 _lastPointer;
    private bool _pointerSeen;
    private float _travel;

    /// <summary>True while the player last drove with the mouse or a touch (the controls are wanted in full).</summary>
    public bool PointerMode { get; private set; } = true;

    /// <summary>The "always show" setting.</summary>
    public static bool Pinned => Settings.Controls == OnScreenControls.On;

    /// <summary>The controls' opacity now, before a held one lights up.</summary>
    public float Visibility => _visibility;

    protected override void Awake()
    {
        _left = Make(overlay.leftButton);
        _right = Make(overlay.rightButton);
        _wheel = Make(overlay.steeringWheel, fills: false);
        _gas = Make(overlay.accelerator);
        _brake = Make(overlay.brake);
        _handbrake = Make(overlay.handbrake);
    }

    protected override void Update()
    {
        overlay.hidden = Settings.Controls == OnScreenControls.Off;
        WatchDevices();
        float target = PointerMode || Pinned ? 1f : fadedAlpha;
        float dt = Time.UnscaledDeltaTime;
        float step = fadeSeconds > 0 ? dt / fadeSeconds * (1f - fadedAlpha) : 1f;
        _visibility = _visibility < target ? MathF.Min(target, _visibility + step) : MathF.Max(target, _visibility - step);

        Apply(_left, overlay.LeftHeld, dt);
        Apply(_right, overlay.RightHeld, dt);
        Apply(_gas, overlay.ThrottleHeld, dt);
        Apply(_brake, overlay.BrakeHeld, dt);
        Apply(_handbrake, overlay.HandbrakeHeld, dt);
        Apply(_wheel, overlay.WheelHeld, dt);
        if (_wheel != null)
            _wheel.Object.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, overlay.ShownWheelAngle * (MathF.PI / 180f));
    }

    /// <summary>The last device to drive wins: a pointer that moves, presses or touches, or a driving key or the pad.</summary>
    private void WatchDevices()
    {
        if (Input.PointerDown || Input.TouchCount > 0) PointerMode = true;
        if (Input.PointerPresent)
        {
            var p = Input.PointerPosition;
            if (_pointerSeen) _travel += Vector2.Distance(p, _lastPointer);
            _lastPointer = p;
            _pointerSeen = true;
            if (_travel >= pointerTravel)
            {
                PointerMode = true;
                _travel = 0;
            }
        }
        else _pointerSeen = false;

        bool keys = false;
        for (int i = 0; i < DrivingKeys.Length && !keys; i++) keys = DriveKeys.Down(DrivingKeys[i]);
        if (!keys && Input.GamepadAvailable)
            keys = MathF.Abs(Input.GetAxis(GamepadAxis.LeftX)) > 0.3f || Input.GetAxis(GamepadAxis.RightTrigger) > 0.2f || Input.GetAxis(GamepadAxis.LeftTrigger) > 0.2f;
        if (keys)
        {
            PointerMode = false;
            _travel = 0;
        }
    }

    private void Apply(Control? c, bool held, float dt)
    {
        if (c == null || !c.Object.ActiveInHierarchy) return;
        float step = pressSeconds > 0 ? dt / pressSeconds : 1f;
        c.Press = held ? MathF.Min(1f, c.Press + step) : MathF.Max(0f, c.Press - step);
        float p = c.Press;
        if (c.Face != null)
        {
            c.Face.color = Color.Lerp(c.Fill, c.HeldFill, p);
            c.Face.border = Color.Lerp(c.Border, c.HeldBorder, p);
            c.Face.iconColor = Color.Lerp(c.Icon, c.HeldInk, p);
        }
        for (int i = 0; i < c.Texts.Length; i++) c.Texts[i].color = Color.Lerp(c.TextColors[i], c.HeldInk, p);
        float alpha = _visibility + (1f - _visibility) * p;
        for (int i = 0; i < c.Graphics.Length; i++) c.Graphics[i].Alpha = alpha;
        // Pressed in: a touch smaller. Drawn so only; what the pointer hits stays as laid out.
        float scale = 1f - 0.06f * p;
        var t = c.Object.Transform;
        if (t.LocalScale.X != scale) t.LocalScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>
    /// A control's resting look, and its held look: filled with its own border colour, its marks in ink
    /// or paper to stand out; or, for the wheel (which shows it is held by turning), a lighter face in an accent rim.
    /// </summary>
    private static Control? Make(GameObject? go, bool fills = true)
    {
        if (go == null) return null;
        var c = new Control { Object = go, Face = go.GetComponent<Image>() };
        var graphics = new List<Graphic>();
        go.GetComponentsInChildren(graphics);
        c.Graphics = graphics.ToArray();
        var texts = new List<Text>();
        go.GetComponentsInChildren(texts);
        c.Texts = texts.ToArray();
        c.TextColors = new Color[c.Texts.Length];
        for (int i = 0; i < c.Texts.Length; i++) c.TextColors[i] = c.Texts[i].color;
        if (c.Face != null && !fills)
        {
            c.Fill = c.Face.color;
            c.Border = c.Face.border;
            c.Icon = c.HeldInk = c.Face.iconColor;
            c.HeldFill = c.Fill.Shade(0.12f) with { A = (byte)Math.Min(255, c.Fill.A + 60) };
            c.HeldBorder = Accent;
        }
        else if (c.Face != null)
        {
            c.Fill = c.Face.color;
            c.Border = c.Face.border;
            c.Icon = c.Face.iconColor;
            var own = c.Border.A > 0 ? c.Border : c.Icon;
            c.HeldFill = own.WithAlpha(0.85f);
            float luma = (0.2126f * own.R + 0.7152f * own.G + 0.0722f * own.B) / 255f;
            c.HeldInk = luma > 0.5f ? Ink : Paper;
            c.HeldBorder = c.Border.WithAlpha(1f);
        }
        else c.HeldInk = Paper;
        return c;
    }
}
