using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Art;

namespace Kerbside.Game.Level.Play;

/// <summary>
/// How a stop takes the bus: held by the stop from the moment it drives in (kinematic, so physics no
/// longer moves it), it is brought to rest the way hard braking would, at a steady deceleration over
/// about a second, at the stop's line when it can be reached in that time and never past the end of the
/// bay. A body without one of these stops dead where the stop takes it.
/// </summary>
public sealed class EasedHalt : Behaviour
{
    /// <summary>The longest and shortest halt, seconds: a crawl stops short of the line rather than roll on.</summary>
    [Range(0.05, 10)]
    public float longest = 1.8f;

    [Range(0.05, 10)]
    public float shortest = 0.75f;

    /// <summary>Braking when there is no line to halt at (a stop entered backwards, say), m/s².</summary>
    [Range(0.1, 100)]
    public float braking = 8f;

    /// <summary>The front of the body, metres ahead of its position along its own +Z.</summary>
    [Range(0, 100)]
    public float front = BusModel.Length / 2;

    private Rigidbody? _body;
    private Action? _step;
    private Vector3 _dir;
    private float _speed;
    private float _deceleration;

    /// <summary>True while the bus is still slowing down; false once it stands (or was never halted).</summary>
    public bool Halting { get; private set; }

    /// <summary>Seconds the halt under way takes in all, from the stop's entry.</summary>
    public float Duration { get; private set; }

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>() ?? throw new InvalidOperationException($"{GameObject.Path}: EasedHalt needs a Rigidbody on the same object");
        _step = Step;
        _body.BeforeStep += _step;
    }

    protected override void OnDestroy()
    {
        if (_body != null && _step != null) _body.BeforeStep -= _step;
    }

    /// <summary>
    /// Takes over a body the stop has just made kinematic, moving at <paramref name="velocity"/> before
    /// that: it slows to rest at <paramref name="line"/> (a point its front should stop at, facing the way
    /// in) when that is within reach, going at most <paramref name="room"/> metres past it.
    /// </summary>
    public void Begin(Vector3 velocity, Transform? line, float room)
    {
        Halting = false;
        Duration = 0;
        if (_body == null || !_body.isKinematic) return;
        // Along the ground the bus stands on, so a halt on a hill follows the slope.
        var up = Vector3.Transform(Vector3.UnitY, _body.rotation);
        var along = velocity - up * Vector3.Dot(velocity, up);
        float speed = along.Length();
        if (!(speed > 0.05f)) return;
        _dir = along / speed;

        float time = speed / braking;
        if (line != null)
        {
            var tip = _body.position + Vector3.Transform(new Vector3(0, 0, front), _body.rotation);
            var ahead = line.Forward;
            float towards = Vector3.Dot(_dir, ahead);
            float toLine = Vector3.Dot(line.Position - tip, ahead);
            if (towards > 0.5f && toLine > 0.05f)
            {
                // Metres along the way it moves: to the line, and to the end of the room past it.
                float reach = toLine / towards, most = (toLine + MathF.Max(0, room)) / towards;
                time = Math.Clamp(2f * reach / speed, shortest, longest);
                if (speed * time * 0.5f > most) time = 2f * most / speed;
            }
            else if (towards > 0.5f && toLine > -MathF.Max(0, room))
                time = MathF.Min(time, 2f * (toLine + room) / towards / speed);
        }
        time = Math.Clamp(time, 0.05f, longest);
        _speed = speed;
        _deceleration = speed / time;
        Duration = time;
        Halting = true;
        _body.velocity = _dir * _speed;
    }

    private void Step()
    {
        if (!Halting) return;
        var body = _body!;
        // Let go (the boarding end, a restart of the stop) ends the halt where it stands.
        if (!body.isKinematic)
        {
            Halting = false;
            return;
        }
        _speed -= _deceleration * Time.FixedDeltaTime;
        if (_speed <= 0)
        {
            _speed = 0;
            Halting = false;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            return;
        }
        body.velocity = _dir * _speed;
        body.angularVelocity = Vector3.Zero;
    }
}
