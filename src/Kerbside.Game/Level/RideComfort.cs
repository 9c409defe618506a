using System.Numerics;
using Kerbside.Engine;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Game.Level;

/// <summary>
/// How the ride feels to the passengers on board, from 100 down to 0. While anyone is seated, every
/// physics step weighs what they feel: the bus's acceleration along and across it (hard braking, hard
/// cornering) beyond what a smooth driver asks of them, the jerk (how suddenly that acceleration
/// changes: stamping on the brake, snapping the wheel, the lurch of a stop made without easing off) and
/// every knock. An empty bus costs nothing. Vertical motion is left out: the suspension's bounce is the
/// road's, not the driver's.
/// </summary>
public sealed class RideComfort : Behaviour
{
    public VehicleController controller = null!;

    /// <summary>The bus's seated passengers: anyone shown is aboard.</summary>
    public GameObject[] seats = [];

    /// <summary>
    /// Speeding up, m/s², that riders take without noticing: more than the bus can do on the level, so
    /// a pull-away on the keys is never held against the driver.
    /// </summary>
    [Range(0.1, 20)]
    public float easySpeedUp = 3f;

    /// <summary>Braking, m/s², that riders take without noticing: a firm stop, short of where fleets count harsh braking (a third of g).</summary>
    [Range(0.1, 20)]
    public float easyBraking = 3.2f;

    /// <summary>Acceleration across the bus, m/s², that riders take without noticing: they sway before they brace.</summary>
    [Range(0.1, 20)]
    public float easyAcross = 2.8f;

    /// <summary>Jerk, m/s³, that riders take without noticing: a pull-away at full throttle is just inside it.</summary>
    [Range(0.1, 100)]
    public float easyJerk = 5f;

    /// <summary>Points a second for every multiple of the easy acceleration beyond it.</summary>
    [Range(0, 1000)]
    public float accelCost = 8f;

    /// <summary>Points a second for every multiple of the easy jerk beyond it.</summary>
    [Range(0, 1000)]
    public float jerkCost = 1f;

    /// <summary>Points a knock costs, and more for every m/s it changed the bus's speed, up to the most.</summary>
    [Range(0, 100)]
    public float knockCost = 4f;
    [Range(0, 100)]
    public float knockCostPerSpeed = 1.5f;
    [Range(0, 100)]
    public float maxKnockCost = 20f;

    /// <summary>Seconds over which riders feel the acceleration: a single step's spike is not a shove.</summary>
    [Range(0.01, 10)]
    public float feelSeconds = 0.25f;

    /// <summary>Seconds over which the jerk is felt.</summary>
    [Range(0.01, 10)]
    public float jerkSeconds = 0.15f;

    private Rigidbody _body = null!;
    private Vector3 _lastVelocity;
    private bool _sampled;
    private Vector2 _accel, _jerk;
    private int _knocks;
    private float _lost;
    private int _steadyFor = SettleSteps;

    /// <summary>Steps a bus let go after a stop takes to settle on its springs: what it feels meanwhile is no knock of the driver's.</summary>
    private const int SettleSteps = 30;

    /// <summary>The score: 100 untouched, 0 at worst.</summary>
    public float Comfort => Math.Clamp(100f - _lost, 0f, 100f);

    /// <summary>True while anyone is seated.</summary>
    public bool Aboard
    {
        get
        {
            for (int i = 0; i < seats.Length; i++)
                if (seats[i] != null && seats[i].ActiveSelf) return true;
            return false;
        }
    }

    /// <summary>How hard the ride is felt right now: 0 calm, 1 at the edge of easy, more beyond. 0 with no one aboard.</summary>
    public float Strain { get; private set; }

    /// <summary>The felt acceleration along (+ forward) and across (+ right) the bus, m/s².</summary>
    public Vector2 Felt => _accel;

    /// <summary>Knocks felt by riders so far.</summary>
    public int Knocks { get; private set; }

    /// <summary>Game time of the last knock riders felt; negative before any.</summary>
    public float LastKnockAt { get; private set; } = -1e9f;

    protected override void Awake()
    {
        _body = controller.GameObject.GetComponent<Rigidbody>()
                ?? throw new InvalidOperationException($"{GameObject.Path}: RideComfort needs the controller's Rigidbody");
    }

    protected override void FixedUpdate()
    {
        var sim = controller.Sim;
        bool aboard = Aboard;
        if (sim != null && sim.Knocks != _knocks)
        {
            if (aboard && _steadyFor >= SettleSteps)
            {
                _lost += MathF.Min(maxKnockCost, knockCost + knockCostPerSpeed * sim.LastKnock);
                Knocks++;
                LastKnockAt = Time.Elapsed;
            }
            _knocks = sim.Knocks;
        }

        // A bus held at a stop is set down by code, and one standing on its brakes is held still at
        // once: neither halt is the driver's, and nothing is felt.
        if (_body.isKinematic) _steadyFor = 0;
        else if (_steadyFor < SettleSteps) _steadyFor++;
        if (_body.isKinematic || !aboard || sim == null || sim.Holding)
        {
            _sampled = false;
            _accel = _jerk = Vector2.Zero;
            Strain = 0;
            return;
        }
        const float dt = Time.FixedDeltaTime;
        var v = _body.velocity;
        if (!_sampled)
        {
            _lastVelocity = v;
            _sampled = true;
            return;
        }
        var a = (v - _lastVelocity) / dt;
        _lastVelocity = v;
        var rot = _body.rotation;
        var raw = new Vector2(Vector3.Dot(a, Vector3.Transform(Vector3.UnitZ, rot)), Vector3.Dot(a, Vector3.Transform(-Vector3.UnitX, rot)));
        if (!float.IsFinite(raw.X) || !float.IsFinite(raw.Y)) return;
        var before = _accel;
        _accel += (raw - _accel) * (dt / (feelSeconds + dt));
        _jerk += ((_accel - before) / dt - _jerk) * (dt / (jerkSeconds + dt));

        float over = new Vector2(_accel.X / (_accel.X >= 0 ? easySpeedUp : easyBraking), _accel.Y / easyAcross).Length();
        float overJerk = _jerk.Length() / easyJerk;
        _lost += (accelCost * MathF.Max(0, over - 1) + jerkCost * MathF.Max(0, overJerk - 1)) * dt;
        Strain = MathF.Max(over, overJerk);
    }
}
