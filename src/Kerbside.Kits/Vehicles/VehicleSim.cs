using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Kits.Vehicles;

/// <summary>
/// A vehicle on ray-cast wheels, stepped at the physics rate. Each step it casts a ray down from every
/// suspension top, pushes the body up with a spring and damper, then drives, brakes and holds it at the
/// contact points: grip along and across each wheel, limited together by a friction ellipse and never
/// more than would reverse the slip within the step (so it comes to rest without jitter), as the ground
/// under each wheel allows (<see cref="IDriveSurfaces"/>). At a standstill with the brake held or the
/// throttle up, the whole bus is held still at once. What the body's contacts do on top of that is felt
/// as knocks (<see cref="Knocks"/>).
/// </summary>
public sealed class VehicleSim
{
    /// <summary>
    /// A wheel stands only on faces within about 50° of the bus's floor: the side of a wall or a post
    /// the bus has pushed against is not ground to climb.
    /// </summary>
    private const float GroundFacing = 0.64f;

    /// <summary>A step whose contacts change the velocity by less than this (m/s) is no part of a knock: scraping along a wall, resting on the body.</summary>
    private const float JoltPerStep = 0.25f;

    /// <summary>A knock lasting longer than this many steps is reported as it goes.</summary>
    private const int KnockSteps = 6;

    private readonly WheelState[] _wheels = new WheelState[4];
    private float _steer;
    private float _directionTimer;
    private Vector3 _expected, _expectedSpin;
    private bool _expecting;
    private Collider? _surfaceCollider;
    private IDriveSurfaces? _surfaces;
    private float _knock;
    private int _knockSteps;

    public VehicleSim(Rigidbody body, VehicleParameters? parameters = null)
    {
        Body = body;
        Parameters = parameters ?? new VehicleParameters();
        Drivetrain = new Drivetrain(Parameters);
        for (int i = 0; i < 4; i++)
        {
            _wheels[i].Mount = Parameters.WheelMount(i);
            _wheels[i].Hub = _wheels[i].Mount - Vector3.UnitY * Parameters.suspensionTravel;
            _wheels[i].Surface = DriveSurface.Road;
        }
    }

    public Rigidbody Body { get; }
    public VehicleParameters Parameters { get; }
    public Drivetrain Drivetrain { get; }

    public ReadOnlySpan<WheelState> Wheels => _wheels;

    /// <summary>The eased steering, -1 to 1.</summary>
    public float Steer => _steer;

    /// <summary>The front axle's mean angle in degrees, positive to the right.</summary>
    public float SteerAngle { get; private set; }

    /// <summary>Speed along the bus's heading, m/s, negative when backing.</summary>
    public float ForwardSpeed { get; private set; }

    public float SpeedKmh => MathF.Abs(ForwardSpeed) * 3.6f;

    /// <summary>In reverse: the brake pedal backs the bus up and the throttle brakes.</summary>
    public bool Reversing { get; private set; }

    /// <summary>True while the bus is held at a standstill.</summary>
    public bool Holding { get; private set; }

    /// <summary>Knocks so far: contacts that changed the bus's velocity by at least the vehicle's <see cref="VehicleParameters.knockSpeed"/> within a moment.</summary>
    public int Knocks { get; private set; }

    /// <summary>How much the last knock changed the velocity, m/s.</summary>
    public float LastKnock { get; private set; }

    public int Gear => Drivetrain.Gear;
    public float EngineRpm => Drivetrain.EngineRpm;

    /// <summary>The steering lock at a speed, in degrees: full at walking pace, narrowing as speed builds.</summary>
    public float LockAt(float speed) => Parameters.LockAt(speed);

    /// <summary>One fixed step: applies this step's forces to the body as impulses.</summary>
    public void Step(in VehicleInput input, float dt)
    {
        if (!(dt > 0)) return;
        var rb = Body;
        var rot = rb.rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        ForwardSpeed = Vector3.Dot(rb.velocity, fwd);
        // Held by code, the body goes where it is put: a halt is no contact, and nothing is written into it.
        bool held = rb.isKinematic || rb.World == null;
        if (held) ForgetContacts();
        else FeelContacts(up);

        EaseSteering(input.Steer, input.SteerRate, dt);
        var standstill = MathF.Abs(ForwardSpeed) < Parameters.holdSpeed;
        ChooseDirection(input, standstill, dt, out var drivePedal, out var brakePedal);
        var driveForce = Drivetrain.Step(drivePedal, ForwardSpeed, Reversing, dt, out var engineBrake);

        var loads = CastWheels(rot, up, dt);
        if (held)
        {
            // Held by code (at a stop): the wheels show where they stand, nothing pushes.
            Holding = false;
            UpdateSpin(input, dt);
            return;
        }
        PushSprings(up, dt);

        // Standing still with no throttle, or on the brake: hold the whole bus at once.
        Holding = standstill && drivePedal < 0.05f && loads.Total > 0;
        if (Holding) Hold(dt, loads.Grip, up);
        else ApplyTyreForces(input.Handbrake, rot, loads, driveForce, engineBrake, brakePedal, dt);
        ApplyDrag(dt);

        // Without contacts, the step ahead only adds gravity to what the wheels and the air did.
        _expected = rb.velocity + PhysicsWorld.Gravity * dt;
        _expectedSpin = rb.angularVelocity;
        _expecting = true;
        UpdateSpin(input, dt);
    }

    /// <summary>The wheels' loads this step, summed for sharing the brakes, the drive and the hold.</summary>
    private struct WheelLoads
    {
        public float Total;
        public float Rear;
        /// <summary>Load times each wheel's surface grip: what the tyres can hold the bus with.</summary>
        public float Grip;
        public int DrivenGrounded;
    }

    /// <summary>A held key turns the wheel over a fraction of a second, letting go returns it faster.</summary>
    private void EaseSteering(float steer, float speedUp, float dt)
    {
        _steer = EaseStep(Parameters, _steer, steer, speedUp, dt);
        SteerAngle = _steer * LockAt(MathF.Abs(ForwardSpeed));
    }

    /// <summary>One step of the eased steering from <paramref name="steer"/> towards <paramref name="target"/>, at a rate scale as <see cref="VehicleInput.SteerRate"/> gives it.</summary>
    private static float EaseStep(VehicleParameters parameters, float steer, float target, float speedUp, float dt)
    {
        target = Math.Clamp(float.IsFinite(target) ? target : 0, -1, 1);
        var outward = MathF.Abs(target) > MathF.Abs(steer) && (steer == 0 || MathF.Sign(target) == MathF.Sign(steer));
        var rate = outward ? 1f / parameters.steerRampSeconds : 1f / parameters.steerReturnSeconds;
        if (speedUp > 0 && float.IsFinite(speedUp)) rate *= speedUp;
        return MoveTowards(steer, target, rate * dt);
    }

    /// <summary>Where the eased steering stands after asking for <paramref name="target"/> for <paramref name="seconds"/> from <paramref name="steer"/>, stepped as the physics steps it.</summary>
    public static float SteerAfter(VehicleParameters parameters, float steer, float target, float speedUp, float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += Time.FixedDeltaTime) steer = EaseStep(parameters, steer, target, speedUp, Time.FixedDeltaTime);
        return steer;
    }

    /// <summary>
    /// The pedals' roles: forward, or in reverse with them swapped. The gearbox changes direction only
    /// after the bus has stood with the other pedal held for a moment.
    /// </summary>
    private void ChooseDirection(in VehicleInput input, bool standstill, float dt, out float drivePedal, out float brakePedal)
    {
        var throttle = Pedal(input.Throttle);
        var brake = Pedal(input.Brake);
        drivePedal = Reversing ? brake : throttle;
        brakePedal = Reversing ? throttle : brake;
        if (standstill && brakePedal > 0.1f && drivePedal < 0.1f)
        {
            _directionTimer += dt;
            if (_directionTimer >= Parameters.reverseDelay)
            {
                Reversing = !Reversing;
                _directionTimer = 0;
                (drivePedal, brakePedal) = (brakePedal, drivePedal);
            }
        }
        else _directionTimer = 0;
    }

    /// <summary>Casts each wheel's ray and sets its suspension load, hub and steering angle.</summary>
    private WheelLoads CastWheels(Quaternion rot, Vector3 up, float dt)
    {
        var com = Body.worldCenterOfMass;
        var length = Parameters.suspensionTravel + Parameters.wheelRadius;
        var loads = default(WheelLoads);
        for (int i = 0; i < 4; i++)
        {
            ref var w = ref _wheels[i];
            var mountWorld = com + Vector3.Transform(w.Mount - Parameters.centerOfMass, rot);
            var wasGrounded = w.Grounded;
            var lastCompression = w.Compression;
            CastWheel(ref w, mountWorld, up, length);
            if (w.Grounded)
            {
                Suspend(ref w, wasGrounded, lastCompression, dt);
                loads.Total += w.Load;
                loads.Grip += w.Load * w.Surface.Grip;
                if (!VehicleParameters.IsFront(i))
                {
                    loads.Rear += w.Load;
                    loads.DrivenGrounded++;
                }
            }
            else w.Load = 0;
            w.Hub = w.Mount - Vector3.UnitY * (Parameters.suspensionTravel - MathF.Min(w.Compression, Parameters.suspensionTravel));
            w.SteerAngle = VehicleParameters.IsFront(i) ? Ackermann(SteerAngle, VehicleParameters.IsLeft(i)) : 0;
        }
        return loads;
    }

    /// <summary>One wheel's ray down from its mount: what it stands on and how far the spring is pressed.</summary>
    private void CastWheel(ref WheelState w, Vector3 mountWorld, Vector3 up, float length)
    {
        var rb = Body;
        if (rb.World != null && rb.World.Raycast(mountWorld, -up, length, out var hit, rb, GroundFacing, UnderfootMass))
        {
            w.Misses = 0;
            w.Grounded = true;
            w.Compression = length - hit.distance;
            w.ContactPoint = hit.point;
            w.ContactNormal = hit.normal;
            w.GroundBody = hit.rigidbody;
            w.Surface = SurfaceAt(hit);
        }
        else if (w.Grounded && w.Misses == 0)
        {
            // A ray along a mesh edge can slip through: keep the last contact for one step.
            w.Misses = 1;
            w.ContactPoint = mountWorld - up * (length - w.Compression);
        }
        else
        {
            w.Misses++;
            w.Grounded = false;
            w.Compression = 0;
            w.GroundBody = null;
            w.Surface = DriveSurface.Road;
        }
    }

    /// <summary>A grounded wheel's load from its spring, damper and bump stop.</summary>
    private void Suspend(ref WheelState w, bool wasGrounded, float lastCompression, float dt)
    {
        var parameters = Parameters;
        // A kerb edge under the wheel makes the ray's reach jump in one step; the damper takes that
        // at no more than a tyre rolling onto it would, so it is a bump, not a blow.
        var rateOfCompression = wasGrounded ? (w.Compression - lastCompression) / dt : 0;
        rateOfCompression = Math.Clamp(rateOfCompression, -parameters.damperRateLimit, parameters.damperRateLimit);
        var load = parameters.springRate * w.Compression + parameters.damperRate * rateOfCompression;
        if (w.Compression > parameters.suspensionTravel) load += parameters.bumpStopRate * (w.Compression - parameters.suspensionTravel);
        w.Load = MathF.Max(0, load);
    }

    /// <summary>Each loaded wheel's spring pushes the bus up at its contact, and the ground down.</summary>
    private void PushSprings(Vector3 up, float dt)
    {
        for (int i = 0; i < 4; i++)
        {
            ref var w = ref _wheels[i];
            if (!w.Grounded || w.Load <= 0) continue;
            var j = up * (w.Load * dt);
            Body.ApplyImpulse(j, w.ContactPoint);
            Push(w.GroundBody, -j, w.ContactPoint);
        }
    }

    /// <summary>Drive, brakes, rolling resistance and cornering at each loaded tyre, within its grip.</summary>
    private void ApplyTyreForces(bool handbrake, Quaternion rot, in WheelLoads loads, float driveForce, float engineBrake, float brakePedal, float dt)
    {
        var rb = Body;
        var parameters = Parameters;
        var driveSign = Reversing ? -1f : 1f;
        var gravityStep = PhysicsWorld.Gravity * dt;
        for (int i = 0; i < 4; i++)
        {
            ref var w = ref _wheels[i];
            if (!w.Grounded || w.Load <= 0) continue;
            var n = w.ContactNormal;
            var heading = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -w.SteerAngle * (MathF.PI / 180f))), rot);
            var f = heading - n * Vector3.Dot(heading, n);
            if (f.LengthSquared() < 1e-8f) continue;
            f = Vector3.Normalize(f);
            var side = Vector3.Cross(n, f);
            var vp = rb.GetPointVelocity(w.ContactPoint) + gravityStep;
            var vf = Vector3.Dot(vp, f);
            var vs = Vector3.Dot(vp, side);
            var mf = rb.GetEffectiveMass(w.ContactPoint, f);
            var ms = rb.GetEffectiveMass(w.ContactPoint, side);
            bool rear = !VehicleParameters.IsFront(i);

            float drive = rear && loads.DrivenGrounded > 0 ? driveSign * driveForce / loads.DrivenGrounded : 0;
            float resist = brakePedal * parameters.brakeForce * w.Load / loads.Total + (parameters.rollingResistance + w.Surface.Drag) * w.Load;
            if (rear)
            {
                if (handbrake && loads.Rear > 0) resist += parameters.handbrakeForce * w.Load / loads.Rear;
                if (loads.DrivenGrounded > 0) resist += engineBrake / loads.DrivenGrounded;
            }
            var vAfterDrive = vf + drive * dt / mf;
            var longForce = drive - MathF.Sign(vAfterDrive) * MathF.Min(resist, MathF.Abs(vAfterDrive) * mf / dt);
            var sideForce = -parameters.lateralStiffness * vs;
            var sideCap = MathF.Abs(vs) * ms / dt;
            if (MathF.Abs(sideForce) > sideCap) sideForce = MathF.Sign(sideForce) * sideCap;

            // Friction ellipse: drive or braking and cornering share one limit.
            var fx = parameters.longitudinalGrip * w.Surface.Grip * w.Load;
            var fy = parameters.lateralGrip * w.Surface.Grip * w.Load;
            var e = Sq(longForce / fx) + Sq(sideForce / fy);
            if (e > 1)
            {
                var k = 1f / MathF.Sqrt(e);
                longForce *= k;
                sideForce *= k;
            }
            w.Friction = (f * longForce + side * sideForce) * dt;
        }
        // All four from the same state, as real tyres push at once: applied in turn, the first
        // wheel would change what the others see and the bus would pull to one side.
        for (int i = 0; i < 4; i++)
        {
            ref var w = ref _wheels[i];
            if (w.Friction == Vector3.Zero) continue;
            rb.ApplyImpulse(w.Friction, w.ContactPoint);
            Push(w.GroundBody, -w.Friction, w.ContactPoint);
            w.Friction = Vector3.Zero;
        }
    }

    /// <summary>Air drag, at most what stops the bus in this step.</summary>
    private void ApplyDrag(float dt)
    {
        var rb = Body;
        var v = rb.velocity;
        var speed = v.Length();
        if (speed > 0.01f)
        {
            var drag = MathF.Min(Parameters.aeroDrag * speed * speed * dt, speed * Parameters.mass);
            rb.ApplyImpulse(-v / speed * drag);
        }
    }

    /// <summary>
    /// What the last step did to the velocity beyond gravity and the wheels was done by contacts: a
    /// run of steps with a large such change is one knock, reported once it is over. A knock turns the
    /// bus about its upright axis as it will, but tips it over only by a share of what the contact
    /// gave: a box meeting a wall takes the blow at one edge, where a real body spreads it, and would
    /// throw a heavy bus onto its side.
    /// </summary>
    private void FeelContacts(Vector3 up)
    {
        if (!_expecting) return;
        _expecting = false;
        var rb = Body;
        var jolt = (rb.velocity - _expected).Length();
        if (jolt >= JoltPerStep)
        {
            var spin = rb.angularVelocity - _expectedSpin;
            var tip = spin - up * Vector3.Dot(spin, up);
            rb.angularVelocity -= tip * (1f - Parameters.knockTipShare);
            _knock += jolt;
            if (++_knockSteps < KnockSteps) return;
        }
        if (_knockSteps == 0) return;
        if (_knock >= Parameters.knockSpeed)
        {
            Knocks++;
            LastKnock = _knock;
        }
        _knock = 0;
        _knockSteps = 0;
    }

    /// <summary>Drops what the last steps' contacts had begun: the step a body is taken over by code compares with nothing.</summary>
    private void ForgetContacts()
    {
        _expecting = false;
        _knock = 0;
        _knockSteps = 0;
    }

    /// <summary>What the ground a ray hit drives like: asked of the ground's own surfaces, looked up once per collider.</summary>
    private DriveSurface SurfaceAt(in RaycastHit hit)
    {
        if (hit.rigidbody != null || hit.collider == null) return DriveSurface.Road;
        if (hit.collider != _surfaceCollider)
        {
            _surfaceCollider = hit.collider;
            _surfaces = hit.collider.IsAlive ? hit.collider.GameObject.GetComponentInParent<IDriveSurfaces>() : null;
        }
        return _surfaces?.At(hit.point) ?? DriveSurface.Road;
    }

    /// <summary>Wheel spin follows the ground under each wheel; a locked or held wheel stands.</summary>
    private void UpdateSpin(in VehicleInput input, float dt)
    {
        for (int i = 0; i < 4; i++)
        {
            ref var w = ref _wheels[i];
            if (Holding || (input.Handbrake && !VehicleParameters.IsFront(i))) w.SpinRate = 0;
            else if (w.Grounded) w.SpinRate = ForwardSpeed * MathF.Cos(w.SteerAngle * (MathF.PI / 180f)) / Parameters.wheelRadius;
            else w.SpinRate *= 0.99f;
            w.Spin = (w.Spin + w.SpinRate * dt) % (2f * MathF.PI);
        }
    }

    /// <summary>Cancels the motion along the ground this step (gravity included) and the turning about it, within the tyres' grip.</summary>
    private void Hold(float dt, float gripLoad, Vector3 up)
    {
        var rb = Body;
        var n = Vector3.Zero;
        for (int i = 0; i < 4; i++)
            if (_wheels[i].Grounded) n += _wheels[i].ContactNormal;
        n = n.LengthSquared() > 1e-8f ? Vector3.Normalize(n) : up;
        var v = rb.velocity + PhysicsWorld.Gravity * dt;
        var along = v - n * Vector3.Dot(v, n);
        var impulse = -along * Parameters.mass;
        var budget = Parameters.longitudinalGrip * gripLoad * dt;
        var size = impulse.Length();
        if (size > budget) impulse *= budget / size;
        rb.ApplyImpulse(impulse);
        if (size <= budget)
        {
            var w = rb.angularVelocity;
            rb.angularVelocity = w - n * Vector3.Dot(w, n);
        }
    }

    /// <summary>A front wheel's angle for the axle's mean angle: the inner wheel turns further, about one centre.</summary>
    private float Ackermann(float mean, bool left)
    {
        if (MathF.Abs(mean) < 1e-3f) return mean;
        var l = Parameters.wheelbase;
        var radius = l / MathF.Tan(MathF.Abs(mean) * (MathF.PI / 180f));
        // Turning right, the right wheel is on the inside.
        bool inner = mean > 0 ? !left : left;
        var r = radius + (inner ? -0.5f : 0.5f) * Parameters.track;
        return MathF.Sign(mean) * MathF.Atan(l / r) * (180f / MathF.PI);
    }

    /// <summary>What the wheels push on pushes back: a crate under a wheel is pressed down and dragged.</summary>
    private void Push(Rigidbody? ground, Vector3 impulse, Vector3 point)
    {
        if (ground != null && ground != Body && !ground.isKinematic) ground.ApplyImpulse(impulse, point);
    }

    /// <summary>
    /// Loose things lighter than this (kg: a fallen post, a bin) are no ground to the wheels: a tyre
    /// rolls over them as it would crush or shove them, and a wheel's whole load on one would fling it.
    /// </summary>
    private const float UnderfootMass = 300f;

    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    private static float Sq(float x) => x * x;

    private static float Pedal(float v) => float.IsFinite(v) ? Math.Clamp(v, 0, 1) : 0;
}
