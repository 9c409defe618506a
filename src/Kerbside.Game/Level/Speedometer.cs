using System.Numerics;
using Kerbside.Engine;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Game.Level;

/// <summary>
/// The HUD's speed dial: a needle over a graduated arc whose marks light up to the speed, the whole
/// km/h in digits inside (the text changes only with the digits) and an R while the bus is in reverse.
/// The marks, their numbers, the needle and the R are built as children of the dial when it wakes.
/// </summary>
public sealed class Speedometer : Behaviour
{
    /// <summary>Degrees from straight up to either end of the arc; the arc runs clockwise through the top.</summary>
    public const float HalfSweep = 120f;

    public VehicleController controller = null!;
    public Text readout = null!;

    /// <summary>The top of the scale, km/h.</summary>
    [Range(1, 1000)]
    public float maxKmh = 100f;

    /// <summary>A mark every this many km/h, and a numbered one every <see cref="numberEvery"/>.</summary>
    [Range(0.5, 1000)]
    public float markEvery = 5f;
    [Range(1, 1000)]
    public float numberEvery = 20f;

    /// <summary>Marks above this speed (the bus's governor) are drawn in the warning colour.</summary>
    public float redFrom = 90f;

    /// <summary>Distance of the marks' middles from the centre, reference pixels.</summary>
    [Range(0, 10_000)]
    public float markRadius = 82f;

    public Color markColor = Color.Hex("#F4F1EA66");
    public Color litColor = Color.Hex("#F2B705");
    public Color redColor = Color.Hex("#E5534B99");
    public Color needleColor = Color.Hex("#E5534B");

    private Image[] _marks = [];
    private float[] _markValues = [];
    private bool[] _lit = [];
    private Transform _needle = null!;
    private GameObject _gear = null!;
    private float _shown;
    private bool _placed;

    /// <summary>The needle's angle, degrees clockwise from straight up.</summary>
    public float NeedleAngle => AngleFor(_shown);

    /// <summary>True while the dial shows the R of reverse.</summary>
    public bool ShowsReverse => _gear.ActiveSelf;

    /// <summary>How many marks are lit.</summary>
    public int LitMarks
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _lit.Length; i++)
                if (_lit[i]) n++;
            return n;
        }
    }

    public float AngleFor(float kmh) => -HalfSweep + 2f * HalfSweep * Math.Clamp(kmh / MathF.Max(1f, maxKmh), 0f, 1f);

    protected override void Awake()
    {
        int count = (int)MathF.Floor(maxKmh / MathF.Max(1f, markEvery) + 0.001f) + 1;
        _marks = new Image[count];
        _markValues = new float[count];
        _lit = new bool[count];
        for (int i = 0; i < count; i++)
        {
            float v = i * markEvery;
            bool numbered = MathF.Abs(v / numberEvery - MathF.Round(v / numberEvery)) < 0.001f;
            float a = AngleFor(v) * (MathF.PI / 180f);
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            var size = numbered ? new Vector2(4, 14) : new Vector2(2.5f, 8);
            var mark = Node("Mark" + i, dir * (markRadius - (numbered ? 0 : 3)), size);
            // A mark stands along its radius.
            mark.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
            _marks[i] = mark.AddComponent<Image>();
            _marks[i].shape = Shape.Rounded;
            _marks[i].radius = 1.5f;
            _marks[i].raycastTarget = false;
            _markValues[i] = v;
            Paint(i, false);
            if (numbered)
            {
                var label = Node("MarkNumber" + i, dir * (markRadius - 22), new Vector2(36, 18));
                var t = label.AddComponent<Text>();
                t.text = ((int)v).ToString(System.Globalization.CultureInfo.InvariantCulture);
                t.fontSize = 13;
                t.bold = true;
                t.color = Color.Hex("#C9CDD2");
            }
        }

        _gear = Node("Reverse", new Vector2(0, -34), new Vector2(30, 22));
        var pill = _gear.AddComponent<Image>();
        pill.shape = Shape.Pill;
        pill.color = needleColor;
        pill.raycastTarget = false;
        var r = _gear.AddComponent<Text>();
        r.text = "R";
        r.fontSize = 16;
        r.bold = true;
        r.color = Color.Hex("#F4F1EA");
        _gear.SetActive(false);

        // The needle turns about the dial's centre: a pivot as large as the dial, the bar pointing up from it.
        var pivot = GameObject.Create("Needle", GameObject);
        pivot.AddComponent(new RectTransform { anchorMin = Vector2.Zero, anchorMax = Vector2.One, size = Vector2.Zero });
        var bar = GameObject.Create("NeedleBar", pivot);
        bar.AddComponent(new RectTransform { pivot = new Vector2(0.5f, 1f), pos = new Vector2(0, 12), size = new Vector2(5, markRadius + 12 - 6) });
        var barImage = bar.AddComponent<Image>();
        barImage.shape = Shape.Pill;
        barImage.color = needleColor;
        barImage.raycastTarget = false;
        _needle = pivot.Transform;

        var hub = Node("NeedleHub", Vector2.Zero, new Vector2(18, 18));
        var hubImage = hub.AddComponent<Image>();
        hubImage.shape = Shape.Circle;
        hubImage.color = Color.Hex("#1B2430");
        hubImage.border = needleColor;
        hubImage.borderWidth = 3;
        hubImage.raycastTarget = false;
        Turn(0);
    }

    protected override void Update()
    {
        float kmh = controller.SpeedKmh;
        readout.SetInt((int)MathF.Round(kmh));
        // The needle eases in real time, so it settles even while the game is paused.
        if (!_placed)
        {
            _shown = kmh;
            _placed = true;
        }
        else _shown += (kmh - _shown) * (1f - MathF.Exp(-14f * Time.UnscaledDeltaTime));
        Turn(_shown);
        for (int i = 0; i < _marks.Length; i++)
        {
            bool lit = _shown > 0.5f && _markValues[i] <= _shown + 0.01f;
            if (lit != _lit[i]) Paint(i, lit);
        }
        bool reverse = controller.Sim != null && controller.Sim.Reversing;
        if (_gear.ActiveSelf != reverse) _gear.SetActive(reverse);
    }

    private void Turn(float kmh) =>
        _needle.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, AngleFor(kmh) * (MathF.PI / 180f));

    private void Paint(int i, bool lit)
    {
        _lit[i] = lit;
        _marks[i].color = lit ? litColor : _markValues[i] > redFrom + 0.01f ? redColor : markColor;
    }

    private GameObject Node(string name, Vector2 pos, Vector2 size)
    {
        var go = GameObject.Create(name, GameObject);
        go.AddComponent(new RectTransform { pos = pos, size = size });
        return go;
    }
}
