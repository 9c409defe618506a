using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Kits.Vehicles;

/// <summary>
/// Drives the bus's body with ray-cast wheels (see <see cref="VehicleSim"/>), from the keyboard (the
/// keys of <see cref="DriveKeys"/>: arrows or WASD, Space for the handbrake, H the horn, C the camera
/// by default), a gamepad (left stick steers past the dead zone of <see cref="VehicleSettings"/>, right
/// trigger throttle, left trigger brake) and the on-screen controls, all merged. Switched off, it takes
/// no input: the wheels still carry the bus, which rolls to a stop and stands.
/// </summary>
public sealed class VehicleController : Behaviour
{
    /// <summary>The vehicle; the default is the city bus.</summary>
    public VehicleParameters parameters = new();

    /// <summary>Gives the body the vehicle's mass, centre of mass and drag, and the object's solid box collider its size, when the controller wakes.</summary>
    public bool configureBody = true;

    /// <summary>Visible wheels (front left, front right, rear left, rear right), posed every frame when set.</summary>
    public Transform[]? wheels;

    private Rigidbody? _body;
    private Action? _step;
    private float _screenSteer, _screenThrottle, _screenBrake;
    private bool _screenHandbrake;
    private float _keyBrake;
    private Quaternion[] _wheelRest = [];
    private Transform[]? _wheelsPosed;

    public VehicleSim? Sim { get; private set; }

    /// <summary>Speed along the heading, km/h, never negative: what the speedometer shows.</summary>
    public float SpeedKmh => Sim?.SpeedKmh ?? 0;

    public ReadOnlySpan<WheelState> Wheels => Sim == null ? default : Sim.Wheels;

    /// <summary>The input used in the last step.</summary>
    public VehicleInput LastInput { get; private set; }

    /// <summary>True while the horn key is held.</summary>
    public bool HornHeld { get; private set; }

    /// <summary>Raised when the horn key goes down.</summary>
    public event Action? HornPressed;

    /// <summary>Raised when the camera key goes down; the game's cameras read the key themselves and do not listen.</summary>
    public event Action? CameraChangeRequested;

    /// <summary>On-screen steering, -1 (left) to 1 (right); held until changed.</summary>
    public void SetSteer(float value) => _screenSteer = Clamp(value, -1, 1);

    /// <summary>On-screen accelerator, 0 to 1.</summary>
    public void SetThrottle(float value) => _screenThrottle = Clamp(value, 0, 1);

    /// <summary>On-screen brake, 0 to 1.</summary>
    public void SetBrake(float value) => _screenBrake = Clamp(value, 0, 1);

    public void SetHandbrake(bool held) => _screenHandbrake = held;

    private IVehicleInputTap? _tap;

    /// <summary>Hands every step's input to <paramref name="tap"/> first, which gives the input used; null for none.</summary>
    public void SetInputTap(IVehicleInputTap? tap) => _tap = tap;

    protected override void Awake()
    {
        _body = GameObject.GetComponent<Rigidbody>()
                ?? throw new InvalidOperationException($"{GameObject.Path}: VehicleController needs a Rigidbody on the same object");
        if (configureBody) parameters.ConfigureBody(_body);
        Sim = new VehicleSim(_body, parameters);
        _step = StepWheels;
        // The wheels run in every physics step, switched on or not: switched off only takes the input away.
        _body.BeforeStep += _step;
    }

    protected override void OnDestroy()
    {
        if (_body != null && _step != null) _body.BeforeStep -= _step;
    }

    protected override void OnDisable()
    {
        HornHeld = false;
        LastInput = default;
    }

    private void StepWheels()
    {
        if (!IsActiveAndEnabled) _keyBrake = 0;
        var input = IsActiveAndEnabled ? ReadInput() : default;
        if (_tap != null) input = _tap.Step(input);
        LastInput = input;
        Sim!.Step(input, Time.FixedDeltaTime);
    }

    /// <summary>
    /// A held brake key bites at once and squeezes on to full over a moment, as a foot does; let go it
    /// is off at once. A tap brakes lightly, a held key stops the bus without throwing the riders.
    /// </summary>
    private float KeyBrake(bool held)
    {
        if (!held) return _keyBrake = 0;
        float bite = Clamp(parameters.keyBrakeBite, 0, 1);
        _keyBrake = _keyBrake < bite ? bite : MathF.Min(1, _keyBrake + (1 - bite) / parameters.keyBrakeRampSeconds * Time.FixedDeltaTime);
        return _keyBrake;
    }

    /// <summary>Keyboard, gamepad and on-screen controls merged: the strongest pedal wins, steering adds up.</summary>
    private VehicleInput ReadInput()
    {
        var settings = VehicleSettings.Shared;
        float throttle = DriveKeys.Held(DriveAction.Accelerate) ? 1 : 0;
        float brake = KeyBrake(DriveKeys.Held(DriveAction.Brake));
        float steer = (DriveKeys.Held(DriveAction.Right) ? 1 : 0) - (DriveKeys.Held(DriveAction.Left) ? 1 : 0);
        // Keys and on-screen buttons are all or nothing: the sensitivity sets how fast they turn the wheel.
        float rate = settings.Sensitivity;
        if (Input.GamepadAvailable)
        {
            var stick = settings.StickSteer(Input.GetAxis(GamepadAxis.LeftX));
            if (stick != 0)
            {
                steer += stick;
                rate = 1f;
            }
            // Triggers read 0 released to 1 pressed.
            throttle = MathF.Max(throttle, Clamp(Input.GetAxis(GamepadAxis.RightTrigger), 0, 1));
            brake = MathF.Max(brake, Clamp(Input.GetAxis(GamepadAxis.LeftTrigger), 0, 1));
        }
        return new VehicleInput
        {
            Throttle = MathF.Max(throttle, _screenThrottle),
            Brake = MathF.Max(brake, _screenBrake),
            Steer = Clamp(steer + _screenSteer, -1, 1),
            Handbrake = DriveKeys.Held(DriveAction.Handbrake) || _screenHandbrake,
            // 0 is the vehicle's own rate, so that no input at all stays the default input.
            SteerRate = rate == 1f ? 0f : rate,
        };
    }

    protected override void Update()
    {
        HornHeld = DriveKeys.Held(DriveAction.Horn);
        if (DriveKeys.Down(DriveAction.Horn)) HornPressed?.Invoke();
        if (DriveKeys.Down(DriveAction.Camera)) CameraChangeRequested?.Invoke();
    }

    protected override void LateUpdate()
    {
        if (wheels == null || Sim == null) return;
        if (_wheelsPosed != wheels)
        {
            // The wheels' own turn (how their model sits) is kept under the steer and spin.
            _wheelsPosed = wheels;
            _wheelRest = new Quaternion[wheels.Length];
            for (int i = 0; i < wheels.Length; i++) _wheelRest[i] = wheels[i] == null ? Quaternion.Identity : wheels[i].LocalRotation;
        }
        var states = Sim.Wheels;
        for (int i = 0; i < wheels.Length && i < states.Length; i++)
        {
            var t = wheels[i];
            if (t == null) continue;
            var w = states[i];
            t.LocalPosition = w.Hub;
            var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -w.SteerAngle * (MathF.PI / 180f));
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.Spin);
            t.LocalRotation = steer * spin * _wheelRest[i];
        }
    }

    private static float Clamp(float v, float lo, float hi) => float.IsFinite(v) ? Math.Clamp(v, lo, hi) : 0;
}
