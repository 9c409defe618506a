using System.Numerics;
using Kerbside.Game.Level.Map;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Game.Level;

/// <summary>
/// What the autopilot works out before it drives: the line its rear axle follows, which is the route's
/// line with every corner too tight for the bus taken wide, and the speed it may have at each metre of
/// that line (bends by sideways acceleration and steering lock, braking ahead of each bend, a stop at
/// the end).
/// <para>
/// A corner the lane cannot take is driven the way a bus driver drives it: over to one side before it,
/// round on an arc the bus can turn, and back into the lane after it. Of the ways tried (arc radii,
/// moves before and after), the one kept stays closest to the lane on the widest arc whose wheels stay
/// on the carriageway (or on open country beside a dirt track) and whose body keeps clear of every
/// solid and of the water.
/// </para>
/// </summary>
public sealed class AutopilotPlan
{
    /// <summary>Metres between the samples of the drive line and its speeds.</summary>
    public const float Step = 1f;

    /// <summary>The arcs the rear axle may turn on at a corner the lane cannot take, widest first (the bus's tightest, at a crawl, is about 9 m).</summary>
    public static readonly float[] CornerRadii = [12f, 11f, 10f, 9.5f];

    /// <summary>Corners with the lane tighter than this are planned afresh.</summary>
    public const float WidenBelow = 12f;

    /// <summary>The moves tried before and after a corner, metres, outwards positive; in a city and in open country.</summary>
    public const float MaxSwing = 4f, OpenSwing = 9f, SwingStep = 0.5f;

    /// <summary>Metres over which the bus moves over before a corner and back after it; shortened to fit between corners.</summary>
    public const float Taper = 22f, MinTaper = 10f;

    /// <summary>Metres the wheels keep inside the kerb, the body keeps from solids and water, and the room it would rather keep from them.</summary>
    public const float KerbMargin = 0.2f, SolidMargin = 0.45f, SolidRoom = 1.1f;

    /// <summary>Sideways acceleration planned for in bends, m/s².</summary>
    public const float LateralAcceleration = 3f;

    /// <summary>Braking planned for ahead of bends and the end of the line, m/s².</summary>
    public const float Deceleration = 1.8f;

    /// <summary>The share of the steering lock a bend may ask for at its speed.</summary>
    public const float LockShare = 0.85f;

    /// <summary>The fastest the autopilot goes, m/s (a little under the bus's governor).</summary>
    public const float TopSpeed = 23.5f;

    /// <summary>The slowest speed a bend is planned at, m/s.</summary>
    public const float CrawlSpeed = 1.5f;

    private readonly float[] _speed;

    private AutopilotPlan(RouteLine drive, float[] speed, List<Corner> corners)
    {
        Drive = drive;
        _speed = speed;
        Corners = corners;
    }

    /// <summary>The line the rear axle follows.</summary>
    public RouteLine Drive { get; }

    /// <summary>The corners found on the route, widened or not.</summary>
    public IReadOnlyList<Corner> Corners { get; }

    /// <summary>
    /// A corner of the route: where the drive line leaves and rejoins it, the turn (radians, positive
    /// towards +x), the lane's radius, the moves before and after (outwards positive), the arc's radius,
    /// and whether the way found keeps the wheels on the road and the body clear (false: the least bad).
    /// </summary>
    public readonly record struct Corner(float From, float To, float Angle, float LaneRadius, float SwingIn, float SwingOut, float Radius, bool Clear)
    {
        /// <summary>True when the way found brings the body near a solid or over water (the worst kind of not clear).</summary>
        public bool Touches { get; init; }

        /// <summary>Seconds the bus takes through the corner at the planned speeds, from where it moves over until its tail is clear.</summary>
        public float Seconds { get; init; }

        /// <summary>Seconds from where it moves over to the middle of the corner (the end of the straight before).</summary>
        public float SecondsIn { get; init; }

        /// <summary>The middle of the corner, metres along the drive line.</summary>
        public float Middle => (DriveFrom + DriveTo) * 0.5f;

        /// <summary>True when the drive line leaves the lane here.</summary>
        public bool Widened { get; init; }

        /// <summary>True when the bus crosses the way of oncoming traffic here: a corner taken out of its lane, or a turn to the left.</summary>
        public bool Crosses => Widened || Angle > LeftTurn;

        /// <summary>Where on the drive line it leaves the lane and where it is back (metres along the drive line).</summary>
        public float DriveFrom { get; init; }
        public float DriveTo { get; init; }
    }

    /// <summary>The least turn to the left, radians, that takes the bus across the other lane.</summary>
    public const float LeftTurn = 0.5f;

    /// <summary>The planned speed, m/s, at a distance along the drive line.</summary>
    public float SpeedAt(float distance) => At(_speed, distance);

    private static float At(float[] speed, float distance)
    {
        if (!(distance > 0)) return speed[0];
        float f = distance / Step;
        int i = (int)f;
        if (i >= speed.Length - 1) return speed[^1];
        float t = f - i;
        return speed[i] + (speed[i + 1] - speed[i]) * t;
    }

    /// <summary>The slowest planned speed from one distance to another along the drive line.</summary>
    public float SlowestBetween(float from, float to)
    {
        float v = SpeedAt(from);
        int i0 = Math.Max(0, (int)MathF.Ceiling(from / Step)), i1 = Math.Min(_speed.Length - 1, (int)(to / Step));
        for (int i = i0; i <= i1; i++) v = MathF.Min(v, _speed[i]);
        return MathF.Min(v, SpeedAt(to));
    }

    /// <summary>
    /// The plan for a route and a vehicle. <paramref name="yielding"/> keeps every corner's moves into the
    /// other lane of a two-way road small enough to pass a car waiting there, at the price of a tighter
    /// arc: the way to take when traffic is about.
    /// </summary>
    public static AutopilotPlan For(RouteLine route, VehicleParameters vehicle, AutopilotGround? ground = null, bool yielding = false)
    {
        var (points, corners) = Widen(route, ground ?? AutopilotGround.None, vehicle, yielding);
        var drive = Line(points);
        // Where each corner taken afresh lies on the drive line: the part of it that leaves the lane.
        float hint = 0;
        for (int i = 0; i < corners.Count; i++)
        {
            var c = corners[i];
            if (!c.Crosses) continue;
            float from = drive.Nearest(route.PoseAt(c.From).Position, hint, float.PositiveInfinity);
            float to = drive.Nearest(route.PoseAt(c.To).Position, from, float.PositiveInfinity);
            corners[i] = c with { DriveFrom = from, DriveTo = to };
            hint = to;
        }
        var speeds = Speeds(drive, vehicle);
        float tail = vehicle.bodySize.Z;
        for (int i = 0; i < corners.Count; i++)
        {
            var c = corners[i];
            if (!c.Crosses) continue;
            // From a standstill at its start, through it, until the tail is clear.
            float seconds = 4f, secondsIn = 0;
            for (float d = c.DriveFrom; d < c.DriveTo + tail; d += Step)
            {
                if (d >= c.Middle && secondsIn == 0) secondsIn = seconds;
                seconds += Step / MathF.Max(1f, At(speeds, d));
            }
            corners[i] = c with { Seconds = seconds, SecondsIn = secondsIn };
        }
        return new AutopilotPlan(drive, speeds, corners);
    }

    /// <summary>The fastest a bend of this curvature (1/m) may be taken: by sideways acceleration and by the lock left at that speed.</summary>
    public static float BendSpeed(float curvature, VehicleParameters vehicle)
    {
        float k = MathF.Abs(curvature);
        if (k < 1e-5f) return TopSpeed;
        float v = MathF.Sqrt(LateralAcceleration / k);
        // The lock narrows with speed: find where what is left still covers the bend with room to spare.
        float need = MathF.Atan(vehicle.wheelbase * k) * (180f / MathF.PI) / LockShare;
        if (need > vehicle.minSteerAngle)
        {
            v = MathF.Min(v, vehicle.FastestWithLock(need));
        }
        return Math.Clamp(v, CrawlSpeed, TopSpeed);
    }

    // ---------- the drive line ----------

    /// <summary>Heading in radians seen from above: 0 along +z, growing towards +x.</summary>
    internal static float Heading(Vector3 v) => MathF.Atan2(v.X, v.Z);

    internal static float Wrap(float a)
    {
        while (a > MathF.PI) a -= MathF.Tau;
        while (a < -MathF.PI) a += MathF.Tau;
        return a;
    }

    /// <summary>Turns a flat vector by an angle about the vertical, in the sense of <see cref="Heading"/>.</summary>
    internal static Vector3 Rotate(Vector3 v, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return new Vector3(v.X * c + v.Z * s, v.Y, v.Z * c - v.X * s);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>The route sampled every metre; samples one metre apart give the headings.</summary>
    private static Vector3[] Sample(RouteLine route)
    {
        int n = Math.Max(2, (int)MathF.Ceiling(route.Length / Step) + 1);
        var p = new Vector3[n];
        for (int i = 0; i < n; i++) p[i] = route.PoseAt(MathF.Min(i * Step, route.Length)).Position;
        return p;
    }

    /// <summary>Curvature (1/m, positive turning towards +x) at each sample, from the heading change over a few metres either side.</summary>
    private static float[] Curvature(Vector3[] p, int half)
    {
        int n = p.Length;
        var k = new float[n];
        for (int i = 0; i < n; i++)
        {
            int a = Math.Max(0, i - half), b = Math.Min(n - 1, i + half);
            if (b - a < 2) continue;
            var ha = Flat(p[a + 1] - p[a]);
            var hb = Flat(p[b] - p[b - 1]);
            if (ha.LengthSquared() < 1e-8f || hb.LengthSquared() < 1e-8f) continue;
            k[i] = Wrap(Heading(hb) - Heading(ha)) / ((b - a - 1) * Step);
        }
        return k;
    }

    /// <summary>The route's points with its tight corners planned afresh, and the corners found.</summary>
    private static (List<Vector3> points, List<Corner> corners) Widen(RouteLine route, AutopilotGround ground, VehicleParameters vehicle, bool yielding)
    {
        var p = Sample(route);
        int n = p.Length;
        var k = Curvature(p, 2);
        var corners = new List<Corner>();
        var output = new List<Vector3>(n + 64);
        var best = new List<Vector3>(256);
        var trial = new List<Vector3>(256);
        int copied = 0;
        const float tight = 1f / 30f;
        int i = 1;
        while (i < n - 1)
        {
            if (MathF.Abs(k[i]) < tight)
            {
                i++;
                continue;
            }
            // One corner: a run of samples bending the same way.
            int sign = MathF.Sign(k[i]);
            int a = i;
            float peak = 0;
            while (i < n - 1 && MathF.Abs(k[i]) >= tight && MathF.Sign(k[i]) == sign)
            {
                peak = MathF.Max(peak, MathF.Abs(k[i]));
                i++;
            }
            int b = i;
            // The run's ends sit inside the window: step out to where the straight begins.
            var turn = new Turn(p, Math.Max(0, a - 2), Math.Min(n - 1, b + 2), 1f / peak, copied);
            var corner = new Corner(turn.Sa * Step, turn.Sb * Step, turn.Angle, turn.LaneRadius, 0, 0, turn.LaneRadius, true);
            if (turn.LaneRadius < WidenBelow && MathF.Abs(turn.Angle) > 0.2f && MathF.Abs(turn.Angle) < 2.7f && turn.Valid)
            {
                var found = Plan(turn, ground, vehicle, yielding, best, trial);
                if (found is { } c)
                {
                    int i1 = (int)MathF.Floor(c.From / Step);
                    for (int j = copied; j <= i1; j++) Add(output, p[j]);
                    foreach (var q in best) Add(output, q);
                    copied = Math.Min(n - 1, (int)MathF.Ceiling(c.To / Step));
                    i = Math.Max(i, copied);
                    corner = c;
                }
            }
            corners.Add(corner);
        }
        for (int j = copied; j < n; j++) Add(output, p[j]);
        return (output, corners);
    }

    /// <summary>One corner of the sampled route: the straights either side and where they meet.</summary>
    private readonly struct Turn
    {
        public readonly Vector3[] P;
        public readonly int Sa, Sb, Copied;
        public readonly Vector3 Ha, Hb, V, OutA, OutB;
        public readonly float Angle, LaneRadius, UA, WB;
        public readonly bool Valid;

        public Turn(Vector3[] p, int sa, int sb, float laneRadius, int copied)
        {
            P = p;
            Sa = sa;
            Sb = sb;
            Copied = copied;
            LaneRadius = laneRadius;
            Ha = Direction(p[sa], p[sa + 1]);
            Hb = Direction(p[sb - 1], p[sb]);
            Angle = Wrap(Heading(Hb) - Heading(Ha));
            float side = -MathF.Sign(Angle) * MathF.PI * 0.5f;
            OutA = Rotate(Ha, side);
            OutB = Rotate(Hb, side);
            Valid = Meet(Flat(p[sa]), Ha, Flat(p[sb]), Hb, out V);
            UA = Vector3.Dot(Flat(p[sa]) - V, Ha);
            WB = Vector3.Dot(Flat(p[sb]) - V, Hb);
        }
    }

    /// <summary>
    /// Tries the ways of taking a corner and keeps the best in <paramref name="best"/>: the widest arc
    /// first, then the least move away from the lane; among ways that all touch something, the one that
    /// touches least. Null when no way fits between the corners either side.
    /// </summary>
    private static Corner? Plan(in Turn turn, AutopilotGround ground, VehicleParameters vehicle, bool yielding, List<Vector3> best, List<Vector3> trial)
    {
        ground.Focus(turn.V, 60f);
        bool open = ground.Inside(turn.V) == float.MaxValue;
        float reach = open ? OpenSwing : MaxSwing;
        // Into the other lane only so far that a car waiting there for the bus can still be passed: a
        // right turn swings out over it, a left turn cuts in over it.
        var (loA, hiA) = Range(turn, turn.Sa - 6, open || !yielding, reach, vehicle, ground);
        var (loB, hiB) = Range(turn, turn.Sb + 6, open || !yielding, reach, vehicle, ground);
        Corner? chosen = null;
        float chosenCost = float.MaxValue;
        // The coarse search covers the reach in about sixteen steps each way.
        float step = MathF.Max(SwingStep, reach / 8f);
        for (int r = 0; r < CornerRadii.Length; r++)
        {
            float radius = CornerRadii[r];
            // Coarse over every move before and after, then fine about the best found.
            var (ca, cb) = (0f, 0f);
            bool any = false;
            for (float ea = loA; ea <= hiA + 1e-3f; ea += step)
                for (float eb = loB; eb <= hiB + 1e-3f; eb += step)
                    if (Try(turn, radius, r, ea, eb, ground, vehicle, best, trial, ref chosen, ref chosenCost))
                    {
                        (ca, cb) = (ea, eb);
                        any = true;
                    }
            if (any)
                for (float ea = MathF.Max(loA, ca - step); ea <= MathF.Min(hiA, ca + step) + 1e-3f; ea += SwingStep * 0.5f)
                    for (float eb = MathF.Max(loB, cb - step); eb <= MathF.Min(hiB, cb + step) + 1e-3f; eb += SwingStep * 0.5f)
                        Try(turn, radius, r, ea, eb, ground, vehicle, best, trial, ref chosen, ref chosenCost);
            // A clear way on a wider arc beats any on a tighter one.
            if (chosen is { Clear: true }) break;
        }
        return chosen;
    }

    /// <summary>
    /// The moves (outwards positive) tried on one side of a corner: within <paramref name="reach"/>, and
    /// towards the other lane of a two-way road no further than leaves room to pass a car waiting in it.
    /// </summary>
    private static (float lo, float hi) Range(in Turn turn, int at, bool free, float reach, VehicleParameters vehicle, AutopilotGround ground)
    {
        if (free) return (-reach, reach);
        float lane = ground.FromCentre(turn.P[Math.Clamp(at, 0, turn.P.Length - 1)]);
        float room = MathF.Max(0, 2f * lane - (vehicle.bodySize.X * 0.5f + CarHalfWidth + PassRoom));
        float into = MathF.Min(reach, room);
        // A right turn's outside is the other lane; a left turn's inside is.
        return turn.Angle < 0 ? (-reach, into) : (-into, reach);
    }

    /// <summary>Half the width of a car the bus must be able to pass, and the room it passes with, metres.</summary>
    public const float CarHalfWidth = 1f, PassRoom = 0.35f;

    /// <summary>One way of taking a corner: kept in <paramref name="best"/> when it costs less than the best so far.</summary>
    private static bool Try(in Turn turn, float radius, int rank, float ea, float eb, AutopilotGround ground, VehicleParameters vehicle,
        List<Vector3> best, List<Vector3> trial, ref Corner? chosen, ref float chosenCost)
    {
        float moves = rank * 10f + MathF.Abs(ea) + MathF.Abs(eb);
        if (moves >= chosenCost) return false;
        var c = Build(turn, radius, ea, eb, trial);
        if (c == null) return false;
        var (kerb, touches, near) = Faults(trial, ground, vehicle, (chosenCost - moves) / 1000f);
        float faults = kerb + touches * 10f + near * 0.2f;
        // Faults outweigh everything; then a tighter arc; then moving away from the lane.
        float cost = faults * 1000f + rank * 10f + MathF.Abs(ea) + MathF.Abs(eb);
        if (cost >= chosenCost) return false;
        chosenCost = cost;
        chosen = c.Value with { Clear = faults == 0, Touches = touches > 0 };
        best.Clear();
        best.AddRange(trial);
        return true;
    }

    /// <summary>
    /// How badly the bus following these points (its rear axle on them, facing along them) goes: the
    /// metres its wheels stand off the carriageway, summed over the samples, the samples at which its body
    /// comes within the margin of a solid or water, and those at which it only comes within the wider
    /// room. All 0 when it goes cleanly. The count stops once the faults pass <paramref name="enough"/>.
    /// </summary>
    private static (float kerb, int touches, int near) Faults(List<Vector3> points, AutopilotGround ground, VehicleParameters vehicle,
        float enough = float.MaxValue)
    {
        float halfWidth = vehicle.bodySize.X * 0.5f;
        float rearToMiddle = vehicle.wheelbase * 0.5f + vehicle.bodyCenter.Z;
        float halfLength = vehicle.bodySize.Z * 0.5f;
        float kerb = 0;
        int touches = 0, near = 0;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var h = Direction(points[i], points[i + 1]);
            var rear = points[i];
            var front = rear + h * vehicle.wheelbase;
            // Both axles: their wheels (the body's width) inside the kerbs.
            kerb += MathF.Max(0, halfWidth + KerbMargin - ground.Inside(rear));
            kerb += MathF.Max(0, halfWidth + KerbMargin - ground.Inside(front));
            // A solid within the margin is a fault many times over; within the wider room, a small one.
            var middle = rear + h * rearToMiddle;
            if (!ground.Clear(middle, h, halfLength, halfWidth, SolidRoom))
            {
                if (ground.Clear(middle, h, halfLength, halfWidth, SolidMargin)) near++;
                else touches++;
            }
            // Already worse than the best way found: the rest need not be counted.
            if (kerb + touches * 10f + near * 0.2f > enough) break;
        }
        return (kerb, touches, near);
    }

    /// <summary>
    /// The drive line through one corner for one way of taking it: from the route's points, moving
    /// <paramref name="swingIn"/> outwards onto a straight, round an arc of <paramref name="radius"/>
    /// onto a straight <paramref name="swingOut"/> outwards of the lane after, and back onto the route.
    /// Null when the straights either side are too short for it.
    /// </summary>
    private static Corner? Build(in Turn turn, float radius, float swingIn, float swingOut, List<Vector3> points)
    {
        points.Clear();
        var p = turn.P;
        float angle = turn.Angle, tan = MathF.Tan(MathF.Abs(angle) * 0.5f);
        // Where the moved straights meet, and where the arc leaves the first and joins the second.
        if (!Meet(turn.V + turn.OutA * swingIn, turn.Ha, turn.V + turn.OutB * swingOut, turn.Hb, out var V2)) return null;
        var T1 = V2 - turn.Ha * (radius * tan);
        var T2 = V2 + turn.Hb * (radius * tan);
        float uT1 = Vector3.Dot(T1 - turn.V, turn.Ha), wT2 = Vector3.Dot(T2 - turn.V, turn.Hb);
        for (float taper = Taper; taper >= MinTaper; taper -= 2f)
        {
            float u1 = uT1 - taper, w2 = wT2 + taper;
            // Route distances where the new line leaves and rejoins the route, along the straights.
            float s1 = turn.Sa * Step + (u1 - turn.UA), s2 = turn.Sb * Step + (w2 - turn.WB);
            if (s1 < turn.Copied * Step || s2 > (p.Length - 1) * Step || s1 >= turn.Sa * Step || s2 <= turn.Sb * Step) continue;
            if (!Straight(p, turn.V, turn.Ha, s1, turn.Sa * Step) || !Straight(p, turn.V, turn.Hb, turn.Sb * Step, s2)) continue;
            // Over: from the route's own points, easing onto the moved straight the arc leaves from.
            for (float u = u1 + Step; u < uT1; u += Step)
            {
                float t = Smooth((u - u1) / taper);
                var road = At(p, s1 + (u - u1));
                var straight = turn.V + turn.Ha * u + Vector3.UnitY * road.Y;
                points.Add(Vector3.Lerp(road, straight, t) + turn.OutA * (swingIn * t));
            }
            var centre = T1 - turn.OutA * radius;
            int steps = Math.Max(2, (int)MathF.Ceiling(radius * MathF.Abs(angle) / Step));
            float y1 = At(p, s1 + (uT1 - u1)).Y, y2 = At(p, s2 - (w2 - wT2)).Y;
            for (int j = 0; j <= steps; j++)
            {
                var q = centre + Rotate(turn.OutA * radius, angle * j / steps);
                points.Add(q with { Y = Lerp(y1, y2, j / (float)steps) });
            }
            // Back: off the moved straight, easing onto the route's points.
            for (float w = wT2 + Step; w < w2; w += Step)
            {
                float t = Smooth((w2 - w) / taper);
                var road = At(p, s2 - (w2 - w));
                var straight = turn.V + turn.Hb * w + Vector3.UnitY * road.Y;
                points.Add(Vector3.Lerp(road, straight, t) + turn.OutB * (swingOut * t));
            }
            return new Corner(s1, s2, angle, turn.LaneRadius, swingIn, swingOut, radius, true) { Widened = true };
        }
        return null;
    }

    private static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var d = Flat(to - from);
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>The sampled route at a distance, between samples.</summary>
    private static Vector3 At(Vector3[] p, float distance)
    {
        float f = Math.Clamp(distance / Step, 0, p.Length - 1);
        int i = Math.Min((int)f, p.Length - 2);
        return Vector3.Lerp(p[i], p[i + 1], f - i);
    }

    /// <summary>True when the route's points between two distances lie near the straight through V along h (a gentle bend will do).</summary>
    private static bool Straight(Vector3[] p, Vector3 V, Vector3 h, float from, float to)
    {
        int i0 = Math.Max(0, (int)MathF.Floor(from / Step)), i1 = Math.Min(p.Length - 1, (int)MathF.Ceiling(to / Step));
        var side = new Vector3(h.Z, 0, -h.X);
        for (int i = i0; i <= i1; i++)
            if (MathF.Abs(Vector3.Dot(Flat(p[i]) - V, side)) > 1.5f) return false;
        return true;
    }

    /// <summary>Where two lines seen from above cross.</summary>
    private static bool Meet(Vector3 a, Vector3 ha, Vector3 b, Vector3 hb, out Vector3 at)
    {
        // a + ha t = b + hb u, in x and z.
        float det = ha.X * -hb.Z - ha.Z * -hb.X;
        at = default;
        if (MathF.Abs(det) < 1e-4f) return false;
        var d = b - a;
        float t = (d.X * -hb.Z - d.Z * -hb.X) / det;
        at = a + ha * t;
        return true;
    }

    /// <summary>0 to 1 along a half cosine: the gentlest bend at both ends for the distance.</summary>
    private static float Smooth(float t) => (1f - MathF.Cos(MathF.PI * Math.Clamp(t, 0f, 1f))) * 0.5f;

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private static void Add(List<Vector3> pts, Vector3 p)
    {
        if (pts.Count > 0 && Vector3.DistanceSquared(pts[^1], p) < 0.04f) return;
        pts.Add(p);
    }

    private static RouteLine Line(List<Vector3> points)
    {
        if (points.Count < 2) points.Add(points[0] + Vector3.UnitZ);
        var p = points.ToArray();
        var d = new float[p.Length];
        for (int i = 1; i < p.Length; i++) d[i] = d[i - 1] + Vector3.Distance(p[i - 1], p[i]);
        return new RouteLine(p, d, [0f], closed: false);
    }

    // ---------- speeds ----------

    private static float[] Speeds(RouteLine drive, VehicleParameters vehicle)
    {
        var p = Sample(drive);
        var k = Curvature(p, 3);
        int n = p.Length;
        var v = new float[n];
        for (int i = 0; i < n; i++) v[i] = BendSpeed(k[i], vehicle);
        v[n - 1] = 0;
        // Brake in time for what comes: each metre no faster than the next allows.
        for (int i = n - 2; i >= 0; i--) v[i] = MathF.Min(v[i], MathF.Sqrt(v[i + 1] * v[i + 1] + 2f * Deceleration * Step));
        return v;
    }
}
