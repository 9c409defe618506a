using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Art;
using Kerbside.Game.Level.Play;

namespace Kerbside.Game.Level.Hud;

/// <summary>
/// The guide in the HUD, in every driving view (chase or cab): a tag with the next stop's number and
/// distance ("Stop 2 · 140 m") that stands over the stop while it is in view, and otherwise keeps to the
/// edge of the screen on the stop's side, its pointer turned to it (the bottom edge when the stop is
/// behind). A bus that has driven past its stop is told to turn back. The stop is the object the guide
/// arrow points at (tagged "check"), the number its place on the route.
/// </summary>
public sealed class GuideMarker : Behaviour
{
    public Camera driveCamera = null!;
    public Transform bus = null!;

    /// <summary>The tag's parts: its plate (the moving, shown or hidden part), the pointer (an icon that turns), the text.</summary>
    public Image plate = null!;
    public Transform pointer = null!;
    public Text label = null!;

    /// <summary>The banner that says the stop is behind, and its text.</summary>
    public GameObject turnBack = null!;
    public Text turnBackText = null!;

    /// <summary>A banner in the same place that goes first (the closed road's wrong-way warning).</summary>
    public GameObject? yieldTo;

    /// <summary>Cards and banners the tag keeps below while they show (the keys, the warnings, a notice), from the top down.</summary>
    public RectTransform[] keepClear = [];

    /// <summary>The 3D guide arrow over the bus: the tag keeps above it in the chase view.</summary>
    public MeshRenderer? arrow;

    /// <summary>The arrow's size for keeping clear of it on screen, metres across and up.</summary>
    public Vector2 arrowSize = new(4f, 2.4f);

    public Color border = Color.Hex("#F2B705");
    public Color passedBorder = Color.Hex("#E5534B");

    /// <summary>Metres past the end of the bay (centre of the bus) before the stop counts as passed.</summary>
    [Range(0, 1000)]
    public float passedAfter = 16f;

    /// <summary>How far to either side of the stop's kerb line the bus may be and still be on its street.</summary>
    [Range(0, 1000)]
    public float streetWidth = 14f;

    // Screen margins, reference pixels: clear of the timer and health above and of the controls below.
    private const float Side = 24f, Top = 124f, Bottom = 230f, Lift = 12f;

    /// <summary>Metres above the kerb the tag stands over: above the stop's sign, so it hides neither the bay nor the people.</summary>
    private const float Over = 4.6f;

    private GameObject? _target;
    private RoutePlace? _stop;
    private RectTransform? _rect;
    private string[][] _texts = [];
    private string[] _turnBackTexts = [];
    private bool _shown;
    private DriveCamera? _view;

    /// <summary>The tag is on screen this frame.</summary>
    public bool Shown => _shown;

    /// <summary>It stands over the stop in view (false: it keeps to an edge).</summary>
    public bool OverStop { get; private set; }

    /// <summary>The tag's centre, screen pixels, and the way its pointer points (degrees clockwise from up).</summary>
    public Vector2 At { get; private set; }

    public float Pointing { get; private set; }

    /// <summary>The bus has gone past the stop and is told to turn back.</summary>
    public bool Passed { get; private set; }

    /// <summary>Metres from the bus to the middle of the stop's bay.</summary>
    public float Distance { get; private set; }

    protected override void Awake()
    {
        _rect = plate.GameObject.GetComponent<RectTransform>();
        _view = driveCamera.GameObject.GetComponent<DriveCamera>();
    }

    protected override void LateUpdate()
    {
        var target = GameObject.FindWithTag("check");
        if (target != _target)
        {
            _target = target;
            _stop = target?.GetComponentInParent<RoutePlace>();
            if (_stop != null && _stop.stop >= 0) MakeTexts(_stop.route.stops.Count);
        }
        bool driving = driveCamera.IsActiveAndEnabled;
        if (_stop == null || _stop.stop < 0 || _stop.stop >= _texts.Length || !driving)
        {
            Show(false, false);
            return;
        }

        var kerb = _stop.Transform;
        var toStop = kerb.Position - bus.Position;
        Distance = new Vector2(toStop.X, toStop.Z).Length();
        var along = -Vector3.Dot(toStop, kerb.Forward);
        var across = Vector3.Dot(toStop, kerb.Right);
        // Beyond the bay on the stop's street, and going away from it.
        Passed = along > StopLook.BayLength / 2 + passedAfter && MathF.Abs(across) < streetWidth && Vector3.Dot(bus.Forward, toStop) < 0;

        Place(kerb.Position + new Vector3(0, Over, 0));
        SetText(label, _texts[_stop.stop][Bucket(Distance)]);
        SetText(turnBackText, _turnBackTexts[_stop.stop]);
        plate.border = Passed ? passedBorder : border;
        Show(true, Passed && (yieldTo == null || !yieldTo.ActiveSelf));
    }

    /// <summary>Over the stop when the camera sees it, clear of the HUD; else on the edge its way.</summary>
    private void Place(Vector3 stop)
    {
        float w = Screen.Width, h = Screen.Height, s = UI.Scale;
        var size = _rect != null ? _rect.size * s : new Vector2(240, 44) * s;
        float left = Side * s + size.X / 2, right = w - Side * s - size.X / 2;
        float top = Top * s + size.Y / 2, bottom = h - Bottom * s - size.Y / 2;
        var centre = new Vector2(w / 2, (top + bottom) / 2);

        var dir = FromCamera(stop, out float z);
        var middle = new Vector2(w / 2, h / 2);
        if (z > 0.5f)
        {
            var onScreen = middle + dir / z;
            var over = onScreen - new Vector2(0, size.Y / 2 + Lift * s);
            if (over.X >= left && over.X <= right && over.Y >= top && onScreen.Y <= bottom + size.Y / 2)
            {
                OverStop = true;
                Put(AboveArrow(new Vector2(over.X, MathF.Min(over.Y, bottom)), size, top), 180f);
                return;
            }
        }
        OverStop = false;
        // Behind the camera the view's direction turns round: still the stop's side, and down.
        if (z <= 0.5f && dir.Y < 0) dir.Y = -dir.Y;
        if (dir.LengthSquared() < 1e-6f) dir = new Vector2(0, 1);
        float tx = dir.X > 0 ? (right - centre.X) / dir.X : dir.X < 0 ? (left - centre.X) / dir.X : float.MaxValue;
        float ty = dir.Y > 0 ? (bottom - centre.Y) / dir.Y : dir.Y < 0 ? (top - centre.Y) / dir.Y : float.MaxValue;
        var at = centre + dir * MathF.Min(tx, ty);
        Put(at, MathF.Atan2(dir.X, -dir.Y) * (180f / MathF.PI));
    }

    /// <summary>Lifts the tag over the 3D arrow when they would meet: a far stop stands just above the bus in the chase view.</summary>
    private Vector2 AboveArrow(Vector2 at, Vector2 size, float top)
    {
        if (arrow == null || !arrow.IsActiveAndEnabled) return at;
        var dir = FromCamera(arrow.Transform.Position, out float z);
        if (z < 0.5f) return at;
        var middle = new Vector2(Screen.Width / 2, Screen.Height / 2) + dir / z;
        var half = arrowSize * (PixelsPerMetre / z / 2);
        bool across = MathF.Abs(at.X - middle.X) < half.X + size.X / 2;
        bool meets = MathF.Abs(at.Y - middle.Y) < half.Y + size.Y / 2;
        if (across && meets) at.Y = MathF.Max(top, middle.Y - half.Y - size.Y / 2 - 6 * UI.Scale);
        return at;
    }

    /// <summary>Pixels on screen a metre across at a metre's depth.</summary>
    private float PixelsPerMetre => Screen.Height / 2f / MathF.Tan(Math.Clamp(driveCamera.fieldOfView, 1f, 170f) * (MathF.PI / 360f));

    /// <summary>
    /// Where the driving camera sees a point: its depth along the view, and its place on screen from the
    /// view's middle before dividing by that depth (so a point behind still has a direction).
    /// </summary>
    private Vector2 FromCamera(Vector3 world, out float depth)
    {
        var cam = driveCamera.Transform;
        var fwd = cam.Forward;
        var rightAxis = Vector3.Normalize(Vector3.Cross(fwd, cam.Up));
        var upAxis = Vector3.Cross(rightAxis, fwd);
        var rel = world - cam.Position;
        depth = Vector3.Dot(rel, fwd);
        return new Vector2(Vector3.Dot(rel, rightAxis), -Vector3.Dot(rel, upAxis)) * PixelsPerMetre;
    }

    private void Put(Vector2 at, float pointing)
    {
        at = ClearOfMirrors(at);
        at = Clear(at);
        At = at;
        Pointing = pointing;
        if (_rect != null) _rect.pos = at / UI.Scale;
        pointer.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, pointing * (MathF.PI / 180f));
    }

    /// <summary>
    /// In the driver's seat the mirrors stand near the top corners of the view: the tag moves in from
    /// the edge, beside the one it would cover, so neither hides the other.
    /// </summary>
    private Vector2 ClearOfMirrors(Vector2 at)
    {
        if (_view == null || !_view.InCab) return at;
        float s = UI.Scale;
        var half = (_rect != null ? _rect.size : new Vector2(240, 44)) * (s / 2);
        for (int i = 0; i < BusModel.Mirrors.Length; i++)
        {
            if (!MirrorOnScreen(i, out var min, out var max)) continue;
            float gap = 8 * s;
            bool across = at.X + half.X > min.X - gap && at.X - half.X < max.X + gap;
            bool over = at.Y + half.Y > min.Y - gap && at.Y - half.Y < max.Y + gap;
            if (!across || !over) continue;
            // Towards the middle of the screen, on the mirror's inner side.
            at.X = (min.X + max.X) / 2 > Screen.Width / 2f ? min.X - gap - half.X : max.X + gap + half.X;
        }
        return at;
    }

    /// <summary>The screen box of mirror <paramref name="i"/> and its housing; false when it is not in front of the camera.</summary>
    private bool MirrorOnScreen(int i, out Vector2 min, out Vector2 max)
    {
        var (centre, size, facing) = BusModel.Mirrors[i];
        var turn = Transform.LookRotation(-facing, Vector3.UnitY);
        var half = new Vector2(size.X / 2 + 0.04f, size.Y / 2 + 0.04f);
        var middle = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        for (int c = 0; c < 4; c++)
        {
            var local = centre + Vector3.Transform(new Vector3(c % 2 == 0 ? -half.X : half.X, c < 2 ? -half.Y : half.Y, 0), turn);
            var dir = FromCamera(bus.TransformPoint(local), out float z);
            if (z < 0.05f) return false;
            var p = middle + dir / z;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return true;
    }

    /// <summary>Moves the tag down below any shown card it would cover, as far as the controls allow.</summary>
    private Vector2 Clear(Vector2 at)
    {
        float s = UI.Scale;
        var half = (_rect != null ? _rect.size : new Vector2(240, 44)) * (s / 2);
        float lowest = Screen.Height - Bottom * s - half.Y;
        for (int i = 0; i < keepClear.Length; i++)
        {
            var card = keepClear[i];
            if (card == null || !card.GameObject.ActiveInHierarchy) continue;
            var r = card.ScreenRect;
            bool across = at.X + half.X > r.X && at.X - half.X < r.X + r.Width;
            bool over = at.Y + half.Y > r.Y && at.Y - half.Y < r.Y + r.Height;
            if (across && over) at.Y = MathF.Min(lowest, r.Y + r.Height + 8 * s + half.Y);
        }
        return at;
    }

    private void Show(bool tag, bool banner)
    {
        _shown = tag;
        if (plate.GameObject.ActiveSelf != tag) plate.GameObject.SetActive(tag);
        if (turnBack.ActiveSelf != banner) turnBack.SetActive(banner);
    }

    private static void SetText(Text t, string s)
    {
        if (!ReferenceEquals(t.text, s)) t.text = s;
    }

    // Distances as shown: to 5 m under 100 m, to 10 m under a kilometre, then to a tenth of a kilometre.
    private const int Buckets = 201;

    /// <summary>The shown distance's place in the table of texts.</summary>
    public static int Bucket(float metres)
    {
        int m = (int)MathF.Round(MathF.Max(0, MathF.Min(metres, 1e6f)));
        if (m < 98) return (m + 2) / 5;
        if (m < 995) return 20 + (m + 5) / 10 - 10;
        if (m < 9950) return 110 + (m + 50) / 100 - 10;
        return Buckets - 1;
    }

    private static string DistanceText(int bucket) => bucket switch
    {
        < 20 => (bucket * 5).ToString(CultureInfo.InvariantCulture) + " m",
        < 110 => ((bucket - 10) * 10).ToString(CultureInfo.InvariantCulture) + " m",
        < Buckets - 1 => ((bucket - 100) / 10f).ToString("0.0", CultureInfo.InvariantCulture) + " km",
        _ => "10+ km",
    };

    /// <summary>The tag's text for a stop (from 0) at this distance.</summary>
    internal string TextFor(int stop, float metres) => _texts[stop][Bucket(metres)];

    /// <summary>Every text the tag can show on this route, made once, so the running guide allocates nothing.</summary>
    private void MakeTexts(int stops)
    {
        if (_texts.Length == stops) return;
        _texts = new string[stops][];
        _turnBackTexts = new string[stops];
        for (int i = 0; i < stops; i++)
        {
            var name = "Stop " + (i + 1).ToString(CultureInfo.InvariantCulture);
            _texts[i] = new string[Buckets];
            for (int b = 0; b < Buckets; b++) _texts[i][b] = name + " · " + DistanceText(b);
            _turnBackTexts[i] = "You passed " + name + ". Turn back";
        }
    }
}
