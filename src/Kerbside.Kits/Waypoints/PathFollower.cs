using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Kits.Waypoints;

/// <summary>
/// Moves its object along a path at a set speed, facing its way. It starts the path the first time it
/// is switched on (from the start point), pauses with no automatic resume, resumes from where it stood,
/// and fires the event list of each point it reaches (the start point included). A path that has no
/// points yet when it is switched on (filled by code later) is begun as soon as it has some. Motion runs
/// in the fixed steps, so it follows game time and stands still when the time scale is 0.
/// </summary>
public sealed class PathFollower : Behaviour, ISceneBuilt
{
    public WaypointPath? path;

    /// <summary>Metres per second of game time.</summary>
    [Range(0, 1000)]
    public float speed = 5f;

    /// <summary>
    /// Share of <see cref="speed"/> used now, 0 to 1: for easing off and keeping a distance, apart from
    /// <see cref="Pause"/>, which only <see cref="Resume"/> undoes.
    /// </summary>
    [Range(0, 100)]
    public float speedScale = 1f;

    /// <summary>Index of the point where the path begins.</summary>
    public int startPoint;

    /// <summary>On a closed path, go round again; an open path always ends at its last point.</summary>
    public bool loop = true;

    /// <summary>Turn to face the direction of travel.</summary>
    public bool faceTravel = true;

    /// <summary>Degrees per second the heading may turn; 0 turns at once.</summary>
    [Range(0, 100_000)]
    public float turnRate = 240f;

    /// <summary>Raised height above the path's points (a car's body above the road).</summary>
    [Range(-1000, 1000)]
    public float heightOffset;

    public List<WaypointEvent> events = new();

    private Dictionary<int, EventList>? _byIndex;
    private int _target;
    private Vector3 _pos;
    private Quaternion _rot = Quaternion.Identity;

    public bool HasStarted { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsFinished { get; private set; }

    /// <summary>The point the follower is heading for.</summary>
    public int TargetIndex => _target;

    /// <summary>True while it moves along its path (started, not paused, switched on, not at the end).</summary>
    public bool IsMoving => HasStarted && !IsPaused && !IsFinished && IsActiveAndEnabled;

    /// <summary>Raised when it is switched on before it has begun: the last moment to fill in its path.</summary>
    public event Action? Starting;

    // The scene's events are indexed with the scene, so a walker set off mid-route makes nothing.
    public void Built() => _byIndex ??= BuildIndex();

    protected override void OnEnable()
    {
        if (HasStarted) return;
        Starting?.Invoke();
        TryBegin();
    }

    /// <summary>Halts where it stands until <see cref="Resume"/>.</summary>
    public void Pause() => IsPaused = true;

    /// <summary>Moves on from where it stood.</summary>
    public void Resume() => IsPaused = false;

    /// <summary>
    /// Moves back along the path by up to <paramref name="metres"/>, still facing its way (a car
    /// reversing), whether paused or not; fires no events. Returns the metres it went: less at the
    /// start of an open path.
    /// </summary>
    public float Back(float metres)
    {
        if (!HasStarted || path == null || path.Count < 2 || !(metres > 0)) return 0;
        float left = metres;
        int guard = 0;
        while (left > 0 && guard++ < 64)
        {
            int prev = PreviousIndex(_target);
            if (prev < 0) break;
            var from = path.WorldPoint(prev) + new Vector3(0, heightOffset, 0);
            var to = from - _pos;
            float dist = to.Length();
            if (dist > left)
            {
                _pos += to * (left / dist);
                left = 0;
                break;
            }
            _pos = from;
            left -= dist;
            // Standing on the point behind, the one before it is next to back towards.
            _target = prev;
            if (PreviousIndex(prev) < 0) break;
        }
        IsFinished = false;
        Place();
        return metres - left;
    }

    private int PreviousIndex(int i)
    {
        if (i - 1 >= 0) return i - 1;
        return path!.closed && loop ? path.Count - 1 : -1;
    }

    private bool TryBegin()
    {
        if (path == null || path.Count == 0) return false;
        HasStarted = true;
        int start = Math.Clamp(startPoint, 0, path.Count - 1);
        _pos = path.WorldPoint(start) + new Vector3(0, heightOffset, 0);
        _rot = Transform.Rotation;
        _target = start;
        if (path.Count > 1)
        {
            var next = NextIndex(start);
            if (next >= 0 && faceTravel) _rot = Facing(path.WorldPoint(next) - path.WorldPoint(start), _rot);
        }
        Place();
        Arrive(start);
        return true;
    }

    protected override void FixedUpdate()
    {
        if (!HasStarted && !TryBegin()) return;
        if (IsPaused || IsFinished) return;
        var path = this.path!;
        float step = speed * Math.Clamp(speedScale, 0f, 1f) * Time.FixedDeltaTime;
        Vector3 heading = Vector3.Zero;
        int guard = 0;
        while (step > 0 && !IsFinished && guard++ < 64)
        {
            var goal = path.WorldPoint(_target) + new Vector3(0, heightOffset, 0);
            var to = goal - _pos;
            var dist = to.Length();
            if (dist > 1e-5f) heading = to / dist;
            if (dist > step)
            {
                _pos += to * (step / dist);
                step = 0;
            }
            else
            {
                _pos = goal;
                step -= dist;
                Arrive(_target);
            }
        }
        if (faceTravel && heading != Vector3.Zero)
        {
            var want = Facing(heading, _rot);
            if (turnRate <= 0) _rot = want;
            else
            {
                var angle = AngleBetween(_rot, want);
                var maxTurn = turnRate * Time.FixedDeltaTime;
                _rot = angle <= maxTurn ? want : Quaternion.Slerp(_rot, want, maxTurn / angle);
            }
        }
        Place();
    }

    private void Arrive(int index)
    {
        var next = NextIndex(index);
        if (next < 0) IsFinished = true;
        else _target = next;
        _byIndex ??= BuildIndex();
        if (_byIndex.TryGetValue(index, out var list)) list.Invoke();
    }

    private int NextIndex(int i)
    {
        if (i + 1 < path!.Count) return i + 1;
        return path.closed && loop ? 0 : -1;
    }

    private Dictionary<int, EventList> BuildIndex()
    {
        var d = new Dictionary<int, EventList>();
        foreach (var e in events)
        {
            if (d.TryGetValue(e.index, out var existing)) existing.Add(e.onReached.Invoke);
            else d[e.index] = e.onReached;
        }
        return d;
    }

    private static Quaternion Facing(Vector3 dir, Quaternion fallback)
    {
        if (dir.LengthSquared() < 1e-8f) return fallback;
        return Transform.LookRotation(dir, Vector3.UnitY);
    }

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)));
        return 2f * MathF.Acos(dot) * (180f / MathF.PI);
    }

    private void Place() => Transform.SetPositionAndRotation(_pos, _rot);
}
