/*
 * Turns box overlaps into enter and exit calls by comparing the pairs found in this step with
 * those kept from the step before. Update first caches a world pose on each trigger, which the
 * bounds and narrow-phase tests then read, so posing has to come first. Overlaps with bodies and
 * with other triggers both go through Add into the current list and set. The differences from the
 * previous pairs are queued as events, the two generations are swapped, and only then do handlers
 * run. Forget and Clear edit the remembered pairs, which decides whether a later overlap counts as
 * new.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kerbside.Engine;

/// <summary>
/// Trigger overlaps, found after each step: every trigger box is checked against the world's tree
/// (moving bodies only, sleeping or kinematic included, none marked unseen) and against the other triggers when one of
/// the two has a body and neither reports bodies only. A pair enters on the first step it overlaps and exits on the first it no
/// longer does; a pair whose collider was switched off or removed is forgotten without an exit.
/// </summary>
internal sealed class Triggers(PhysicsWorld world)
{
    private readonly struct Pair(Collider a, Collider b, long key)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
        public readonly long Key = key;
    }

    private readonly struct Event(Collider a, Collider b, bool enter)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
        public readonly bool Enter = enter;
    }

    private List<Pair> _prev = new(64), _curr = new(64);
    /// <summary>
    /// Holds the keys of the pairs in the matching list. List and set must change together, or the
    /// comparison reports wrong enters and exits.
    /// </summary>
    private HashSet<long> _prevSet = new(64), _currSet = new(64);
    private readonly List<Event> _events = new(32);
    private readonly List<IDynamicTreeProxy> _hits = new(64);
    private readonly List<Component> _receivers = new(16);

    /// <summary>
    /// Reads _prev because the swap in Update puts the newest pairs there.
    /// </summary>
    public int PairCount => _prev.Count;

    /// <summary>
    /// The smaller id goes in the high 32 bits, so both argument orders give one key: ids 3 and 7
    /// give 3 * 2^32 + 7 = 12884901895 either way. The uint cast stops a negative id from
    /// sign-extending over the high half.
    /// </summary>
    private static long Key(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    public void Update(List<Collider> triggers)
    {
        _curr.Clear();
        _currSet.Clear();
        // A separate pass, because the pair loop below reads triggers at later indices before
        // their own turn comes.
        for (int i = 0; i < triggers.Count; i++) Pose(triggers[i]);
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (!t.IsActiveAndEnabled) continue;
            AgainstBodies(t);
            if (t.bodiesOnly) continue;
            // Starting at i + 1 tests each pair of triggers once: three triggers give (0,1), (0,2)
            // and (1,2).
            for (int j = i + 1; j < triggers.Count; j++)
            {
                var u = triggers[j];
                if (u.bodiesOnly) continue;
                if (u.Rb == null && t.Rb == null) continue; // two static volumes never meet
                // Two triggers on the same body are skipped; the line above has already dealt with
                // both being null.
                if (u.Rb == t.Rb || !u.IsActiveAndEnabled) continue;
                if (!BoxesTouch(t, u)) continue;
                if (NarrowPhase.Overlap(t.TriggerBox!, u.TriggerBox!, ToJ(t.TriggerRot), ToJ(u.TriggerRot), (JVector)t.TriggerPos, (JVector)u.TriggerPos))
                    Add(t, u);
            }
        }

        _events.Clear();
        // Exits are queued before enters, so within one step handlers hear of pairs that ended
        // before pairs that began.
        for (int i = 0; i < _prev.Count; i++)
        {
            var p = _prev[i];
            if (!_currSet.Contains(p.Key) && p.A.Live && p.B.Live) _events.Add(new Event(p.A, p.B, false));
        }
        for (int i = 0; i < _curr.Count; i++)
        {
            var p = _curr[i];
            if (!_prevSet.Contains(p.Key)) _events.Add(new Event(p.A, p.B, true));
        }
        (_prev, _curr) = (_curr, _prev);
        (_prevSet, _currSet) = (_currSet, _prevSet);

        // Runs after the swap, so a Forget called from a handler edits the pairs the next step
        // will compare against. It leaves this queue alone, hence the Live checks. A Clear from a
        // handler empties the queue and ends the loop.
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            // An earlier handler may have switched one side off: its pairs are gone, silently.
            if (!e.A.Live || !e.B.Live) continue;
            Deliver(e.A, e.B, e.Enter);
            // The delivery just made ran handlers that may have switched off either side.
            if (!e.A.Live || !e.B.Live) continue;
            Deliver(e.B, e.A, e.Enter);
        }
        _events.Clear();
    }

    /// <summary>
    /// With a body, the pose comes from the stepped body rather than the transform, which may show
    /// an interpolated pose. The offset is then applied from body.Position, which Rigidbody keeps
    /// at the centre of mass.
    /// </summary>
    private static void Pose(Collider t)
    {
        if (t.TriggerBox == null) return;
        Vector3 pos;
        Quaternion rot;
        var body = t.Rb?.Body;
        if (body != null)
        {
            var br = (Quaternion)body.Orientation;
            pos = (Vector3)body.Position + Vector3.Transform(t.LocalPos, br);
            rot = br * t.LocalRot;
        }
        else
        {
            var tr = t.Transform;
            var r = tr.Rotation;
            pos = tr.Position + Vector3.Transform(t.LocalPos, r);
            rot = r * t.LocalRot;
        }
        t.TriggerPos = pos;
        t.TriggerRot = Quaternion.Normalize(rot);
    }

    /// <summary>
    /// World-axis box around the turned trigger: each extent sums the half extents weighted by the
    /// absolute matrix entries of that axis. Half extents (2, 1, 1) turned 90 degrees about Z give
    /// (1, 2, 1).
    /// </summary>
    private static void Bounds(Collider t, out Vector3 min, out Vector3 max)
    {
        var m = Matrix4x4.CreateFromQuaternion(t.TriggerRot);
        var h = t.TriggerHalfExtent;
        var e = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        min = t.TriggerPos - e;
        max = t.TriggerPos + e;
    }

    /// <summary>
    /// Cheap rejection before the narrow phase; the comparisons are inclusive, so boxes that only
    /// share a face still go on to the exact test.
    /// </summary>
    private static bool BoxesTouch(Collider a, Collider b)
    {
        Bounds(a, out var amin, out var amax);
        Bounds(b, out var bmin, out var bmax);
        return amin.X <= bmax.X && bmin.X <= amax.X && amin.Y <= bmax.Y && bmin.Y <= amax.Y && amin.Z <= bmax.Z && bmin.Z <= amax.Z;
    }

    private void AgainstBodies(Collider t)
    {
        Bounds(t, out var min, out var max);
        var box = new JBoundingBox(min, max);
        _hits.Clear();
        var sink = new PhysicsWorld.ProxySink(_hits);
        world.World.DynamicTree.Query(ref sink, box);
        // Null for a trigger without a body, which then excludes nothing, since shapes without a
        // body are dropped first.
        var own = t.Rb?.Body;
        for (int k = 0; k < _hits.Count; k++)
        {
            if (_hits[k] is not RigidBodyShape s) continue;
            var body = s.RigidBody;
            if (body == null || body == own || body.MotionType == MotionType.Static) continue;
            var other = world.OwnerOf(s);
            if (other == null || !other.IsActiveAndEnabled || other.unseenByTriggers) continue;
            if (NarrowPhase.Overlap(t.TriggerBox!, s, ToJ(t.TriggerRot), body.Orientation, (JVector)t.TriggerPos, body.Position))
                Add(t, other);
        }
        _hits.Clear();
    }

    private static JQuaternion ToJ(Quaternion q) => q;

    private void Add(Collider a, Collider b)
    {
        var key = Key(a, b);
        // HashSet.Add returns false for a key already present, so a collider met through several
        // shapes still makes one pair.
        if (_currSet.Add(key)) _curr.Add(new Pair(a, b, key));
    }

    /// <summary>Sends a trigger event to the collider's object and, when different, to its body's object.</summary>
    private void Deliver(Collider self, Collider other, bool enter)
    {
        // Receivers are gathered before any is called, so handlers that add or remove components
        // do not disturb the walk over the object's list.
        _receivers.Clear();
        Collect(self.GameObject);
        var rb = self.Rb;
        if (rb != null && rb.IsAlive && rb.GameObject != self.GameObject) Collect(rb.GameObject);
        for (int i = 0; i < _receivers.Count; i++)
        {
            var c = _receivers[i];
            // Checked again because an earlier receiver may have disabled this one.
            if (!c.IsActiveAndEnabled) continue;
            if (enter) c.OnTriggerEnter(other);
            else c.OnTriggerExit(other);
        }
        _receivers.Clear();
    }

    private void Collect(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.Hooks & HookFlags.Trigger) != 0 && c.Awoken && c.IsActiveAndEnabled) _receivers.Add(c);
        }
    }

    /// <summary>Drops every pair of a collider that was switched off or removed: no exit is sent.</summary>
    public void Forget(Collider c)
    {
        // Walks backwards so that RemoveAt does not shift entries still to be visited. With the
        // key gone too, a collider switched on again while still overlapping gets a fresh enter.
        for (int i = _prev.Count - 1; i >= 0; i--)
        {
            var p = _prev[i];
            if (p.A != c && p.B != c) continue;
            _prevSet.Remove(p.Key);
            _prev.RemoveAt(i);
        }
    }

    public void Clear()
    {
        _prev.Clear();
        _curr.Clear();
        _prevSet.Clear();
        _currSet.Clear();
        _events.Clear();
    }
}
