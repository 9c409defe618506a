using System.Numerics;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Game;

/// <summary>
/// What the autopilot works out before it drives: the line its rear axle follows, which is the route's
/// line with every corner too tight for the bus swung wide, and the speed it may have at each metre of
/// that line (bends by lateral acceleration and steering lock, braking ahead of each bend, a stop at
/// the end).
/// <para>
/// A corner is swung wide the way a bus driver takes it: the bus moves over to the outside of the turn
/// before it, turns on a wider arc and moves back into its lane after it. The swing is just enough for
/// the inside of the bus to pass the inside of the corner no closer than a bus following the lane
/// exactly would, had it been able to turn that tight.
/// </para>
/// </summary>
public sealed class AutopilotPlan
{
    /// <summary>Metres between the samples of the drive line and its speeds.</summary>
    public const float Step = 1f;

    /// <summary>The radius the rear axle turns on at a corner the lane cannot take (the bus's tightest at walking pace is about 10 m).</summary>
    public const float CornerRadius = 12f;

    /// <summary>Corners with the lane tighter than this are swung wide.</summary>
    public const float WidenBelow = CornerRadius;

    /// <summary>The most the bus moves over towards the outside of a corner.</summary>
    public const float MaxSwing = 3f;

    /// <summary>Metres over which the bus moves out before a corner and back after it; shortened to fit between corners.</summary>
    public const float Taper = 22f, MinTaper = 10f;

    /// <summary>Extra metres of swing for the corner the steering law cuts as it turns in.</summary>
    public const float SwingMargin = 0.3f;

    /// <summary>Sideways acceleration planned for in bends, m/s².</summary>
    public const float LateralAcceleration = 2.2f;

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

    /// <summary>A corner of the route: where its turn lies, how sharp it is and how the drive line takes it.</summary>
    public readonly record struct Corner(float From, float To, float Angle, float LaneRadius, float Swing, float Radius);

    /// <summary>The planned speed, m/s, at a distance along the drive line.</summary>
    public float SpeedAt(float distance)
    {
        if (!(distance > 0)) return _speed[0];
        float f = distance / Step;
        int i = (int)f;
        if (i >= _speed.Length - 1) return _speed[^1];
        float t = f - i;
        return _speed[i] + (_speed[i + 1] - _speed[i]) * t;
    }

    /// <summary>The slowest planned speed from one distance to another along the drive line.</summary>
    public float SlowestBetween(float from, float to)
    {
        float v = SpeedAt(from);
        int i0 = Math.Max(0, (int)MathF.Ceiling(from / Step)), i1 = Math.Min(_speed.Length - 1, (int)(to / Step));
        for (int i = i0; i <= i1; i++) v = MathF.Min(v, _speed[i]);
        return MathF.Min(v, SpeedAt(to));
    }

    /// <summary>The plan for a route and a vehicle.</summary>
    public static AutopilotPlan For(RouteLine route, VehicleParameters vehicle)
    {
        var (points, corners) = Widen(route);
        var drive = Line(points);
        return new AutopilotPlan(drive, Speeds(drive, vehicle), corners);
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
            float byLock = need >= vehicle.maxSteerAngle ? 0f : vehicle.steerFadeSpeed * MathF.Sqrt(vehicle.maxSteerAngle / need - 1f);
            v = MathF.Min(v, byLock);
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
    internal static Vector3 Turn(Vector3 v, float angle)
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

    /// <summary>The route's points with its tight corners swung wide, and the corners found.</summary>
    private static (List<Vector3> points, List<Corner> corners) Widen(RouteLine route)
    {
        var p = Sample(route);
        int n = p.Length;
        var k = Curvature(p, 2);
        var corners = new List<Corner>();
        var output = new List<Vector3>(n + 64);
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
            int sa = Math.Max(0, a - 2), sb = Math.Min(n - 1, b + 2);
            var ha = Vector3.Normalize(Flat(p[sa + 1] - p[sa]).LengthSquared() > 1e-8f ? Flat(p[sa + 1] - p[sa]) : Vector3.UnitZ);
            var hb = Vector3.Normalize(Flat(p[sb] - p[sb - 1]).LengthSquared() > 1e-8f ? Flat(p[sb] - p[sb - 1]) : Vector3.UnitZ);
            float angle = Wrap(Heading(hb) - Heading(ha));
            float r0 = 1f / peak;
            var corner = new Corner(sa * Step, sb * Step, angle, r0, 0, r0);
            if (r0 < WidenBelow && MathF.Abs(angle) > 0.2f && MathF.Abs(angle) < 2.6f
                && TrySwing(p, sa, sb, ha, hb, angle, r0, copied, output, ref corner, out int resume))
            {
                copied = resume;
                i = Math.Max(i, resume);
            }
            corners.Add(corner);
        }
        for (int j = copied; j < n; j++) Add(output, p[j]);
        return (output, corners);
    }

    /// <summary>
    /// Swings one corner wide: writes the route's points up to the start of the swing, then the move out,
    /// the arc and the move back. False (and nothing written) when there is no straight room for it.
    /// </summary>
    private static bool TrySwing(Vector3[] p, int sa, int sb, Vector3 ha, Vector3 hb, float angle, float r0, int copied,
        List<Vector3> output, ref Corner corner, out int resume)
    {
        resume = 0;
        float half = MathF.Abs(angle) * 0.5f, c = MathF.Cos(half), tan = MathF.Tan(half);
        // The bus turns about a point deeper inside the corner; its inner edge must not come closer to the
        // corner than the lane's would, which needs this much swing.
        float swing = (CornerRadius - r0) * (1f - c) + SwingMargin;
        float radius = CornerRadius;
        if (swing > MaxSwing)
        {
            swing = MaxSwing;
            radius = r0 + (swing - SwingMargin) / (1f - c);
        }
        // The corner's vertex: where the straight before meets the straight after.
        var A = Flat(p[sa]);
        var B = Flat(p[sb]);
        if (!Meet(A, ha, B, hb, out var V)) return false;
        float turn = MathF.Sign(angle);
        var outA = Turn(ha, -turn * MathF.PI * 0.5f);
        var outB = Turn(hb, -turn * MathF.PI * 0.5f);
        float uA = Vector3.Dot(A - V, ha), wB = Vector3.Dot(B - V, hb);
        float uT1 = (swing - radius) * tan, wT2 = (radius - swing) * tan;

        float taper = Taper;
        for (; taper >= MinTaper; taper -= 1f)
        {
            float u1 = uT1 - taper, w2 = wT2 + taper;
            // Route distances where the swing begins and ends, along the straights.
            float s1 = sa * Step + (u1 - uA), s2 = sb * Step + (w2 - wB);
            if (s1 < copied * Step || s2 > (p.Length - 1) * Step) continue;
            if (!Straight(p, V, ha, s1, sa * Step) || !Straight(p, V, hb, sb * Step, s2)) continue;

            int i1 = (int)MathF.Floor(s1 / Step);
            for (int j = copied; j <= i1; j++) Add(output, p[j]);
            float y1 = p[i1].Y;
            int i2 = Math.Min(p.Length - 1, (int)MathF.Ceiling(s2 / Step));
            float y2 = p[i2].Y;
            float yMid = p[(sa + sb) / 2].Y;
            // Out: along the straight before, easing over towards the outside.
            for (float u = u1 + Step; u < uT1; u += Step)
            {
                float t = Smooth((u - u1) / taper);
                Add(output, V + ha * u + outA * (swing * t) + Vector3.UnitY * Lerp(y1, yMid, (u - u1) / (uT1 - u1)));
            }
            // The arc, about a centre on the inside of the shifted straights.
            var T1 = V + ha * uT1 + outA * swing;
            var centre = T1 - outA * radius;
            int steps = Math.Max(2, (int)MathF.Ceiling(radius * MathF.Abs(angle) / Step));
            for (int j = 0; j <= steps; j++)
            {
                float phi = angle * j / steps;
                var q = centre + Turn(outA * radius, phi);
                Add(output, q with { Y = yMid });
            }
            // Back: along the straight after, easing into the lane.
            for (float w = wT2 + Step; w < w2; w += Step)
            {
                float t = Smooth((w2 - w) / taper);
                Add(output, V + hb * w + outB * (swing * t) + Vector3.UnitY * Lerp(yMid, y2, (w - wT2) / (w2 - wT2)));
            }
            resume = i2;
            corner = corner with { Swing = swing, Radius = radius, From = s1, To = s2 };
            return true;
        }
        return false;
    }

    /// <summary>True when the route's points between two distances lie on the straight through V along h.</summary>
    private static bool Straight(Vector3[] p, Vector3 V, Vector3 h, float from, float to)
    {
        int i0 = Math.Max(0, (int)MathF.Floor(from / Step)), i1 = Math.Min(p.Length - 1, (int)MathF.Ceiling(to / Step));
        var side = new Vector3(h.Z, 0, -h.X);
        for (int i = i0; i <= i1; i++)
            if (MathF.Abs(Vector3.Dot(Flat(p[i]) - V, side)) > 0.4f) return false;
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
