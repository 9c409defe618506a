using System.Numerics;

namespace Kerbside.Game.Level.Map;

public sealed partial class RoadNetwork
{
    /// <summary>How far from a road's end a leg may stop and still be at that end.</summary>
    private const float EndReach = 3f;

    /// <summary>
    /// How far along the motorway a leg may meet a slip road's joining point: a lane change at
    /// motorway speed wants sixty metres or more to stay a gentle curve.
    /// </summary>
    private const float SlipReach = 80f;

    /// <summary>Metres of the same road, in the same direction, a leg may skip to change lanes.</summary>
    private const float LaneChangeReach = 60f;

    /// <summary>A leg that begins this close to where the last one ended carries straight on from it, metres.</summary>
    private const float SeamReach = 0.3f;

    /// <summary>Turns and bends are sampled about this often, metres.</summary>
    private const float TurnStep = 2f;

    /// <summary>The tightest circle a U-turn drives, metres: a car's, not a bus's.</summary>
    private const float MinTurnRadius = 5f;

    private readonly struct Span(Road road, float from, float to, float lane)
    {
        public readonly Road Road = road;
        public readonly float From = from, To = to, Lane = lane;
        public bool Forward => To > From;
    }

    /// <summary>
    /// The line driven along the legs, with a smooth turn from each leg into the next (round the island
    /// at a roundabout, counter-clockwise seen from above; a U-turn where a leg turns back at a road's
    /// end). A closed route also joins its last leg to its first. A leg that names an unknown road, a
    /// distance off its road or no length, or that does not join its neighbour at a junction, a shared
    /// road end, a slip road's joining point or a shared point, throws a <see cref="RouteException"/>.
    /// </summary>
    public RouteLine Trace(IReadOnlyList<RouteLeg> legs, bool closed) => Trace(legs, closed, busTurns: false);

    /// <summary>
    /// As <see cref="Trace(IReadOnlyList{RouteLeg}, bool)"/>; with <paramref name="busTurns"/>, a turn at a
    /// junction's corner is the arc a bus takes round the kerb (see <see cref="BusTurnRadius"/>), begun
    /// before the junction and moving out of the lane first where the corner is too tight for it.
    /// </summary>
    public RouteLine Trace(IReadOnlyList<RouteLeg> legs, bool closed, bool busTurns)
    {
        if (legs == null || legs.Count == 0) throw new RouteException(-1, "", "a route needs at least one leg");
        var spans = new Span[legs.Count];
        for (int i = 0; i < spans.Length; i++) spans[i] = Resolve(legs[i], i);

        var pts = new List<Vector3>(256);
        var legStart = new int[spans.Length];
        // Metres of a leg's beginning that the turn into it already drove.
        var skip = new float[spans.Length];
        for (int i = 0; i < spans.Length; i++)
        {
            if (i > 0) skip[i] = Join(spans[i - 1], spans[i], i - 1, i, pts, busTurns ? legStart[i - 1] : -1);
            // The leg's first point may be the one the last leg ended on, or so near it (roads that carry
            // on from each other differ by millimetres at the seam) that it takes that point's place.
            var s = spans[i];
            var head = LanePoint(s.Road.Path, Along(s, skip[i]), s.Lane, s.Forward);
            bool seam = pts.Count > 0 && Vector3.DistanceSquared(pts[^1], head) < SeamReach * SeamReach;
            if (seam) pts[^1] = head;
            legStart[i] = seam ? pts.Count - 1 : pts.Count;
            AddLeg(s, pts, skip[i]);
        }
        if (closed)
        {
            Join(spans[^1], spans[0], spans.Length - 1, 0, pts, -1);
            Add(pts, pts[0]);
        }
        if (pts.Count < 2) throw new RouteException(0, "to", "the route has no length");

        var p = pts.ToArray();
        var d = new float[p.Length];
        for (int i = 1; i < p.Length; i++) d[i] = d[i - 1] + Vector3.Distance(p[i - 1], p[i]);
        var starts = new float[spans.Length];
        // A leg begins where it would have, had the turn into it not cut its first metres: stops along it keep their places.
        for (int i = 0; i < starts.Length; i++) starts[i] = d[Math.Min(legStart[i], d.Length - 1)] - skip[i];
        return new RouteLine(p, d, starts, closed);
    }

    /// <summary>The road distance <paramref name="metres"/> into a leg from its beginning, the way it is driven.</summary>
    private static float Along(Span s, float metres) => s.Forward ? MathF.Min(s.From + metres, s.To) : MathF.Max(s.From - metres, s.To);

    private Span Resolve(RouteLeg? leg, int i)
    {
        if (leg == null) throw new RouteException(i, "road", "the leg is empty");
        if (!TryGetRoad(leg.road, out var road)) throw new RouteException(i, "road", UnknownRoad(leg.road));
        if (road.Length <= 0) throw new RouteException(i, "road", $"the road \"{road.Name}\" has no length");
        float from = Along(leg.from, "from"), to = Along(leg.to, "to");
        if (MathF.Abs(to - from) < 0.5f)
            throw new RouteException(i, "to", $"the leg has no length: from and to are both {from:0.#} m along \"{road.Name}\"");
        if (!float.IsFinite(leg.lane)) throw new RouteException(i, "lane", "expected a number of metres");
        return new Span(road, from, to, leg.lane);

        float Along(float v, string field)
        {
            if (!float.IsFinite(v) || MathF.Abs(v) > road.Length + 0.01f)
                throw new RouteException(i, field,
                    $"{v:0.##} m is off the road \"{road.Name}\", which is {road.Length:0.#} m long (negative distances count back from its end)");
            return Math.Clamp(road.Resolve(v), 0, road.Length);
        }
    }

    /// <summary>The leg's line: its ends and every centre-line sample between them, moved into its lane.</summary>
    private static void AddLeg(Span s, List<Vector3> pts, float skip = 0)
    {
        var path = s.Road.Path;
        float from = Along(s, skip);
        Add(pts, LanePoint(path, from, s.Lane, s.Forward));
        const float eps = 0.01f;
        if (s.Forward)
        {
            for (int k = 0; k < path.Points.Count; k++)
                if (path.Distances[k] > from + eps && path.Distances[k] < s.To - eps) Add(pts, path.Points[k] - path.Sides[k] * s.Lane);
        }
        else
        {
            for (int k = path.Points.Count - 1; k >= 0; k--)
                if (path.Distances[k] < from - eps && path.Distances[k] > s.To + eps) Add(pts, path.Points[k] + path.Sides[k] * s.Lane);
        }
        Add(pts, LanePoint(path, s.To, s.Lane, s.Forward));
    }

    /// <summary>A point in a lane: the side vector keeps its corner lengthening, so lanes stay parallel to the kerbs.</summary>
    private static Vector3 LanePoint(RoadPath path, float d, float lane, bool forward)
    {
        var (p, left) = path.At(d);
        return p + left * (forward ? -lane : lane);
    }

    /// <summary>The level way of travel at a distance along a leg's road.</summary>
    private static Vector3 Heading(Span s, float d) => s.Road.At(d, 0, reverse: !s.Forward).Forward;

    private static void Add(List<Vector3> pts, Vector3 p)
    {
        if (pts.Count > 0 && Vector3.DistanceSquared(pts[^1], p) < 1e-6f) return;
        pts.Add(p);
    }

    /// <summary>
    /// Checks that leg a leads into leg b, and adds the turn between them. With <paramref name="aStart"/>
    /// (the index of leg a's first point; -1 for none) a turn round a junction's corner is a bus's: it
    /// may take back the end of leg a and returns how many metres of leg b's beginning it drove.
    /// </summary>
    private float Join(Span a, Span b, int ia, int ib, List<Vector3> pts, int aStart)
    {
        var endA = NodeAt(a, a.To);
        var startB = NodeAt(b, b.From);
        RoadNode? through = null;
        bool joined;
        if (endA != null && endA == startB)
        {
            joined = true;
            through = endA;
        }
        else if (endA?.JoinsRoad == b.Road && MathF.Abs(b.From - endA.JoinsAt) <= SlipReach) joined = true;
        else if (startB?.JoinsRoad == a.Road && MathF.Abs(a.To - startB.JoinsAt) <= SlipReach) joined = true;
        else if (a.Road == b.Road && a.Forward == b.Forward && (a.Forward ? b.From - a.To : a.To - b.From) is >= -EndReach and <= LaneChangeReach) joined = true;
        else joined = Vector3.Distance(a.Road.Path.At(a.To).pos, b.Road.Path.At(b.From).pos) <= EndReach;
        if (!joined)
        {
            float gap = Vector3.Distance(a.Road.Path.At(a.To).pos, b.Road.Path.At(b.From).pos);
            throw new RouteException(ib, "from",
                $"does not join legs[{ia}], which ends {a.To:0.#} m along \"{a.Road.Name}\": {gap:0.#} m apart, with no junction, road end, slip road or shared point between them");
        }

        var ha = Heading(a, a.To);
        var hb = Heading(b, b.From);
        float skip = 0;
        int first = pts.Count;
        if (aStart >= 0 && through is { IsJunction: true, IsRoundabout: false } && BusTurn(a, b, through, ha, hb, pts, aStart) is var (drove, began))
        {
            skip = drove;
            first = began;
        }
        else if (aStart >= 0 && through is { IsJunction: false } && Fillet(b, ha, hb, pts, aStart) is var (filleted, from0))
        {
            skip = filleted;
            first = from0;
        }
        var from = pts[first - 1];
        var to = LanePoint(b.Road.Path, Along(b, skip), b.Lane, b.Forward);
        if (skip == 0)
        {
            if (through is { IsRoundabout: true }) RoundTheIsland(through, from, ha, to, hb, pts);
            else Turn(from, ha, to, hb, pts);
        }
        // Heights run evenly from one end of the turn to the other, as over a level junction.
        float total = 0;
        var prev = from;
        for (int i = first; i < pts.Count; i++)
        {
            total += Flat(pts[i] - prev).Length();
            prev = pts[i];
        }
        total += Flat(to - prev).Length();
        float run = 0;
        prev = from;
        for (int i = first; i < pts.Count; i++)
        {
            run += Flat(pts[i] - prev).Length();
            prev = pts[i];
            pts[i] = pts[i] with { Y = from.Y + (to.Y - from.Y) * (total > 0 ? run / total : 0) };
        }
        return skip;
    }

    /// <summary>
    /// The radius a bus's rear axle turns on at a junction's corner, metres: one it can take at town
    /// speed. Where the lane runs closer to the kerb than this allows, the turn moves out of the lane
    /// before the corner (into the other lane on a narrow street, as a bus does) and back after it.
    /// </summary>
    public const float BusTurnRadius = 9f;

    /// <summary>Room kept between the bus's side and the far kerb when it moves out for a corner, metres (half its width and some).</summary>
    private const float FarKerbRoom = 1.6f;

    /// <summary>Half a bus's width, and how far its front corners stand ahead of its rear axle, metres.</summary>
    private const float BusHalfWidth = 1.25f, BusFrontReach = 9f;

    /// <summary>Metres nearer the inside of a wide turn its arc comes out than the lane it ends in.</summary>
    private const float WideExitIn = 1f;

    /// <summary>Metres over which the bus moves out for a corner and back after it, at the least, and per metre moved.</summary>
    private const float SwingTaper = 10f, TaperPerMetre = 5f;

    /// <summary>
    /// A right-angled turn round a junction's corner as a bus takes it: along its lane (moving out if it
    /// must), round an arc about the corner's kerb, and on along the next lane. Takes back the end of
    /// leg a it replaces and returns the metres of leg b's beginning it drove, and the index of its first
    /// point (heights are set after, from end to end); null where the corner is no right angle or leg a
    /// is too short for it.
    /// </summary>
    private (float skip, int first)? BusTurn(Span a, Span b, RoadNode node, Vector3 ha, Vector3 hb, List<Vector3> pts, int aStart)
    {
        ha = Flat(ha);
        hb = Flat(hb);
        if (ha.LengthSquared() < 1e-6f || hb.LengthSquared() < 1e-6f) return null;
        ha = Vector3.Normalize(ha);
        hb = Vector3.Normalize(hb);
        // Away from the junction along each road; the corner between them is on the inside of the turn.
        var da = -ha;
        var db = hb;
        if (MathF.Abs(Vector3.Dot(da, db)) > 0.2f) return null;
        var pa = pts[^1];
        var pb = LanePoint(b.Road.Path, b.From, b.Lane, b.Forward);
        var corner = node.CornerBetween(a.Road, b.Road);
        Vector3 k;
        float rk;
        if (corner != null)
        {
            k = corner.Point;
            rk = corner.Radius;
        }
        else
        {
            // A square corner: where the two kerb lines meet.
            var ea = a.Road.Path.At(a.To).pos;
            var eb = b.Road.Path.At(b.From).pos;
            var onA = ea + db * (a.Road.Width * 0.5f);
            k = onA + da * Vector3.Dot(eb + da * (b.Road.Width * 0.5f) - onA, da);
            rk = 0;
        }
        // How far each lane runs from its kerb on the inside of the turn, and how far out the bus moves.
        float la = Vector3.Dot(Flat(k - pa), db), lb = Vector3.Dot(Flat(k - pb), da);
        if (la < 0.5f || lb < 0.5f) return null;
        float want = BusTurnRadius - rk;
        float oa = MathF.Max(la, MathF.Min(want, a.Road.Width - FarKerbRoom));
        float ob = MathF.Max(lb, MathF.Min(want, b.Road.Width - FarKerbRoom));
        // The front swings out past the arc its rear axle turns on: round a wide arc into a narrow street
        // it would sweep over the far pavement into what stands behind it. Coming out of the corner nearer
        // its inside keeps the nose over the pavement.
        float allow = Math.Clamp(b.Road.Pavement - 1.5f, 0f, 1f);
        float reach = rk + b.Road.Width + allow;
        float sweep = reach > BusFrontReach ? MathF.Sqrt(reach * reach - BusFrontReach * BusFrontReach) - rk - BusHalfWidth : 0;
        ob = MathF.Min(ob, MathF.Max(sweep, BusHalfWidth + 0.5f));
        // A wide turn, across the other lane, comes out nearer the middle of the road and eases over into
        // its lane after: a hand a little late on the wheel still finds room on the outside.
        if (la > want + 2f) ob = MathF.Min(ob, lb - WideExitIn);
        // Round the kerb's own arc as the bus comes out of the corner; its way in stays in its lane.
        float r = rk + ob;
        var centre = k + db * (r - oa) + da * (r - ob);
        var ta = centre - db * r;
        var tb = centre - da * r;
        float swingA = oa - la, swingB = ob - lb;
        float taperA = MathF.Abs(swingA) > 0.05f ? MathF.Max(SwingTaper, TaperPerMetre * MathF.Abs(swingA)) : 0;
        // Easing back into the lane out of a corner takes a longer way: room for a hand a little late on the wheel.
        float taperB = MathF.Abs(swingB) > 0.05f ? MathF.Max(swingB < 0 ? 2f * SwingTaper : SwingTaper, TaperPerMetre * MathF.Abs(swingB)) : 0;
        // Along leg a, where the turn begins; the leg must reach back that far.
        float begin = Vector3.Dot(Flat(ta - pa), ha) - taperA;
        if (Vector3.Dot(Flat(pts[aStart] - pa), ha) > begin - 1f) return null;
        while (pts.Count > aStart + 1 && Vector3.Dot(Flat(pts[^1] - pa), ha) > begin - 0.01f) pts.RemoveAt(pts.Count - 1);
        var lane = Flat(pa) + ha * begin;
        // Where the last point of leg a left off, the turn begins.
        if (Vector3.DistanceSquared(Flat(pts[^1]), lane) > 0.01f) pts.Add(lane with { Y = pa.Y });
        int first = pts.Count;
        for (float u = TurnStep; u < taperA; u += TurnStep)
            Add(pts, lane + ha * u - db * (swingA * Smooth(u / taperA)));
        int n = Math.Max(2, (int)MathF.Ceiling(r * MathF.PI * 0.5f / (TurnStep * 0.5f)));
        for (int i = 0; i <= n; i++)
        {
            float t = MathF.PI * 0.5f * i / n;
            Add(pts, Flat(centre) - db * (r * MathF.Cos(t)) - da * (r * MathF.Sin(t)));
        }
        var exit = Flat(tb);
        for (float w = TurnStep; w < taperB; w += TurnStep)
            Add(pts, exit + hb * w + da * (swingB * Smooth(w / taperB)));
        var end = exit + hb * taperB + da * swingB;
        return (MathF.Max(0, Vector3.Dot(end - Flat(pb), hb)), first);
    }

    /// <summary>Turns of less than this at road ends that simply meet are left to the curve between the legs, radians.</summary>
    private const float FilletFrom = 0.4f;

    /// <summary>
    /// A bend where two roads' ends meet with no junction (tracks across open country): an arc of the
    /// bus's radius from the one lane onto the other, cutting the inside as a driver would. Takes back
    /// the end of leg a it replaces and returns the metres of leg b it drove and its first point's
    /// index; null for a gentle bend or legs too short for it.
    /// </summary>
    private static (float skip, int first)? Fillet(Span b, Vector3 ha, Vector3 hb, List<Vector3> pts, int aStart)
    {
        ha = Flat(ha);
        hb = Flat(hb);
        if (ha.LengthSquared() < 1e-6f || hb.LengthSquared() < 1e-6f) return null;
        ha = Vector3.Normalize(ha);
        hb = Vector3.Normalize(hb);
        float turn = MathF.Acos(Math.Clamp(Vector3.Dot(ha, hb), -1f, 1f));
        if (turn < FilletFrom || turn > 2.7f) return null;
        var pa = Flat(pts[^1]);
        var pb = Flat(LanePoint(b.Road.Path, b.From, b.Lane, b.Forward));
        // Where the two lanes, as straight lines, meet.
        float det = ha.X * hb.Z - ha.Z * hb.X;
        if (MathF.Abs(det) < 1e-4f) return null;
        var d = pb - pa;
        float t = (d.X * hb.Z - d.Z * hb.X) / det;
        var meet = pa + ha * t;
        float tangent = BusTurnRadius * MathF.Tan(turn * 0.5f);
        var ta = meet - ha * tangent;
        var tb = meet + hb * tangent;
        float begin = Vector3.Dot(ta - pa, ha);
        if (Vector3.Dot(Flat(pts[aStart]) - pa, ha) > begin - 1f || b.Road.Length < Vector3.Dot(tb - pb, hb) + 2f) return null;
        float y = pts[^1].Y, yAlong = 0;
        while (pts.Count > aStart + 1 && Vector3.Dot(Flat(pts[^1]) - pa, ha) > begin - 0.01f)
        {
            y = pts[^1].Y;
            yAlong = Vector3.Dot(Flat(pts[^1]) - pa, ha);
            pts.RemoveAt(pts.Count - 1);
        }
        // The lane's own height where the arc leaves it: between the last point kept and the first taken back.
        float kept = Vector3.Dot(Flat(pts[^1]) - pa, ha);
        if (yAlong > kept + 1e-3f) y = pts[^1].Y + (y - pts[^1].Y) * Math.Clamp((begin - kept) / (yAlong - kept), 0f, 1f);
        if (Vector3.DistanceSquared(Flat(pts[^1]), ta) > 0.01f) pts.Add(ta with { Y = y });
        int first = pts.Count;
        // The arc's centre lies on the inside, square to the way in.
        var inside = hb - ha * Vector3.Dot(hb, ha);
        inside = Vector3.Normalize(inside);
        var centre = ta + inside * BusTurnRadius;
        var from = ta - centre;
        float sign = MathF.Sign(ha.X * hb.Z - ha.Z * hb.X);
        int n = Math.Max(2, (int)MathF.Ceiling(BusTurnRadius * turn / TurnStep));
        for (int i = 1; i < n; i++)
        {
            float angle = -sign * turn * i / n;
            float c = MathF.Cos(angle), s = MathF.Sin(angle);
            Add(pts, centre + new Vector3(from.X * c + from.Z * s, 0, from.Z * c - from.X * s));
        }
        return (MathF.Max(0, Vector3.Dot(tb - pb, hb)), first);
    }

    /// <summary>0 to 1 along a half cosine: a lane change's gentlest shape.</summary>
    private static float Smooth(float t) => (1f - MathF.Cos(MathF.PI * Math.Clamp(t, 0f, 1f))) * 0.5f;

    /// <summary>The node at a distance of a leg's road, if that distance is at one of the road's ends.</summary>
    private static RoadNode? NodeAt(Span s, float d)
    {
        float len = s.Road.Length;
        bool nearStart = d <= EndReach, nearEnd = d >= len - EndReach;
        if (nearStart && nearEnd) return d < len - d ? s.Road.Start : s.Road.End;
        if (nearStart) return s.Road.Start;
        if (nearEnd) return s.Road.End;
        return null;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>A turn between two poses; one that turns back on itself is a U-turn.</summary>
    private static void Turn(Vector3 a, Vector3 ha, Vector3 b, Vector3 hb, List<Vector3> pts)
    {
        if (Vector3.Dot(ha, hb) > -0.87f) Bezier(a, ha, b, hb, pts);
        else UTurn(a, ha, b, pts);
    }

    /// <summary>
    /// Back the other way, towards the side the next leg lies on: a half circle from lane to lane, or,
    /// where the lanes are closer than a car's turning circle, a loop that swings out and round.
    /// </summary>
    private static void UTurn(Vector3 a, Vector3 ha, Vector3 b, List<Vector3> pts)
    {
        var left = RoadPath.LeftOf(ha);
        float across = Vector3.Dot(Flat(b - a), left);
        var side = across >= 0 ? left : -left;
        float w = MathF.Abs(across), r = MinTurnRadius;
        // A frame at the middle: x towards the next leg, y straight on.
        var m = (a + b) * 0.5f;
        Vector3 P(float x, float y) => m + side * x + ha * y;
        if (w >= 2 * r)
        {
            int n = Math.Max(6, (int)MathF.Ceiling(MathF.PI * w * 0.5f / TurnStep));
            for (int i = 1; i < n; i++)
            {
                float u = MathF.PI * i / n;
                Add(pts, P(-w * 0.5f * MathF.Cos(u), w * 0.5f * MathF.Sin(u)));
            }
            return;
        }
        // Bend away on a circle beside the lane, round a circle straight ahead, and bend back.
        float e = w * 0.5f + r, ahead = MathF.Sqrt(4 * r * r - e * e), bend = MathF.Atan2(ahead, e);
        Arc(-e, 0, 0, bend);
        Arc(0, ahead, MathF.PI + bend, -bend);
        Arc(e, 0, MathF.PI - bend, MathF.PI);

        void Arc(float cx, float cy, float from, float to)
        {
            int n = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(to - from) * r / TurnStep));
            for (int i = 0; i <= n; i++)
            {
                float t = from + (to - from) * i / n;
                Add(pts, P(cx + r * MathF.Cos(t), cy + r * MathF.Sin(t)));
            }
        }
    }

    /// <summary>
    /// Into the ring, round the island the way right-hand traffic goes (counter-clockwise seen from
    /// above), and out: leaving by the way in goes all the way round.
    /// </summary>
    private static void RoundTheIsland(RoadNode node, Vector3 a, Vector3 ha, Vector3 b, Vector3 hb, List<Vector3> pts)
    {
        var c = node.Center;
        float r = MathF.Max((node.Island + node.Ring) * 0.5f, node.Island + 2f);
        // Angles grow counter-clockwise seen from above: from +x towards -z.
        float Angle(Vector3 p) => MathF.Atan2(-(p.Z - c.Z), p.X - c.X);
        Vector3 At(float phi) => new(c.X + r * MathF.Cos(phi), c.Y, c.Z - r * MathF.Sin(phi));
        Vector3 Tangent(float phi) => new(-MathF.Sin(phi), 0, -MathF.Cos(phi));
        float pa = Angle(a), pb = Angle(b);
        float sweep = pb - pa;
        sweep -= MathF.Tau * MathF.Floor(sweep / MathF.Tau);
        if (sweep < 0.35f) sweep += MathF.Tau;
        float lead = MathF.Min(0.5f, sweep / 3f);
        float p0 = pa + lead, p1 = pa + sweep - lead;
        Bezier(a, ha, At(p0), Tangent(p0), pts);
        int n = Math.Max(1, (int)MathF.Ceiling(r * (p1 - p0) / TurnStep));
        for (int i = 0; i <= n; i++) Add(pts, At(p0 + (p1 - p0) * i / n));
        Bezier(At(p1), Tangent(p1), b, hb, pts);
    }

    /// <summary>
    /// The inner points of a cubic curve leaving a along ha and arriving at b along hb. Where the two
    /// headings cross ahead, the handles reach towards the crossing as far as a circular arc's would
    /// (a corner of any shape stays inside it); otherwise, as for a lane change, they are sized by the chord.
    /// </summary>
    private static void Bezier(Vector3 a, Vector3 ha, Vector3 b, Vector3 hb, List<Vector3> pts)
    {
        var ab = Flat(b - a);
        float chord = ab.Length();
        if (chord < 0.5f) return;
        float phi = MathF.Acos(Math.Clamp(Vector3.Dot(ha, hb), -1, 1));
        float ka, kb;
        float det = ha.X * hb.Z - ha.Z * hb.X;
        float s = MathF.Abs(det) < 1e-4f ? -1 : (ab.X * hb.Z - ab.Z * hb.X) / det;
        float t = MathF.Abs(det) < 1e-4f ? -1 : (ha.X * ab.Z - ha.Z * ab.X) / det;
        if (phi > 0.09f && s > 0 && t > 0 && s < 3 * chord && t < 3 * chord)
        {
            float g = 4f / 3f * MathF.Tan(phi / 4f) / MathF.Tan(phi / 2f);
            ka = s * g;
            kb = t * g;
        }
        else ka = kb = phi < 1e-3f ? chord / 3f : chord * (4f / 3f) * MathF.Tan(phi / 4f) / (2f * MathF.Sin(phi / 2f));
        var c1 = a + ha * ka;
        var c2 = b - hb * kb;
        float reach = Vector3.Distance(a, c1) + Vector3.Distance(c1, c2) + Vector3.Distance(c2, b);
        // Every couple of metres, and tight corners in steps of no more than 15 degrees.
        int n = Math.Max(Math.Max(2, (int)MathF.Ceiling(reach / TurnStep)), (int)MathF.Ceiling(phi / (MathF.PI / 12)));
        for (int i = 1; i < n; i++)
        {
            float u = i / (float)n, v = 1 - u;
            Add(pts, v * v * v * a + 3 * v * v * u * c1 + 3 * v * u * u * c2 + u * u * u * b);
        }
    }
}
