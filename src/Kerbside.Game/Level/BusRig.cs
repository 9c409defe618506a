using Kerbside.Engine;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Game.Level;

/// <summary>
/// Joins the bus's parts once they exist: the visible wheels the model built go to the controller, the
/// horn key sounds the bus's own horn, the engine note follows the revs, and every knock the bus takes
/// is felt: a shake, a rumble and a thud, as hard as the knock.
/// </summary>
public sealed class BusRig : Behaviour
{
    public VehicleController controller = null!;
    public AudioSource? engine;
    public AudioSource? horn;
    public AudioClip? hornClip;

    /// <summary>Plays the thud of a knock; the engine's source when unset.</summary>
    public AudioSource? knock;
    public AudioClip? knockClip;

    /// <summary>A knock that changes the bus's speed by this much (m/s) is felt in full.</summary>
    [Range(0.01, 1000)]
    public float fullKnock = 10f;

    private int _knocks;
    private float _hush = 1;

    protected override void Start()
    {
        var model = GameObject;
        string[] names = ["Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR"];
        var wheels = new Transform[names.Length];
        for (int i = 0; i < names.Length; i++)
            wheels[i] = (model.FindChild(names[i]) ?? throw new InvalidOperationException($"{model.Path}: the bus model has no {names[i]}")).Transform;
        controller.wheels = wheels;
        controller.HornPressed += Honk;
        engine?.Play();
    }

    protected override void OnDestroy()
    {
        if (controller != null) controller.HornPressed -= Honk;
    }

    private void Honk() => horn?.PlayOneShot(hornClip);

    protected override void Update()
    {
        Feel();
        if (engine == null) return;
        // Idle at a low hum; louder and higher with speed and throttle.
        var input = controller.LastInput;
        float speed = controller.SpeedKmh / 90f;
        float revs = Math.Clamp(0.25f + speed * 0.6f + input.Throttle * 0.25f, 0, 1.2f);
        // Behind the pause card the engine falls quiet with the air.
        _hush = Game_ui.PauseGain(_hush);
        engine.SetLoopLevel((0.25f + input.Throttle * 0.35f) * _hush, 0.7f + revs * 0.8f);
    }

    /// <summary>Seconds after a thud of something knocked over within which a knock of the body is the same blow.</summary>
    private const float ThudCovers = 0.4f;

    private float _thudAt = float.NegativeInfinity;

    /// <summary>Something light the bus knocked over: a thud and a small shake, as hard as <paramref name="strength"/> (0 to 1).</summary>
    public void Thud(float strength)
    {
        strength = Math.Clamp(strength, 0.05f, 1f);
        _thudAt = Time.Elapsed;
        Handheld.Impact(strength * 0.5f);
        (knock ?? engine)?.PlayOneShot(knockClip, 0.2f + 0.6f * strength);
    }

    private void Feel()
    {
        var sim = controller.Sim;
        if (sim == null || sim.Knocks == _knocks) return;
        _knocks = sim.Knocks;
        if (Time.Elapsed - _thudAt < ThudCovers) return;
        float strength = Math.Clamp(sim.LastKnock / MathF.Max(0.1f, fullKnock), 0.05f, 1f);
        Handheld.Impact(strength);
        (knock ?? engine)?.PlayOneShot(knockClip, 0.25f + 0.75f * strength);
    }
}
