/*
 * Builds the traffic vehicles as low-poly geometry in code and registers them with Assets by name.
 * Register walks the table of measures and gives each kind seven meshes (body, trim, lights and
 * four wheels), next to the paint, trim and lamp materials that the kinds share. Each builder
 * reads its kind's row and returns a mesh under the name that MeshName or WheelMesh composes, so
 * lookups should go through those two as well. Body, Trim and Lights are fitted to one another by
 * matching numbers, so moving a roof, nose or deck in one means moving its neighbours in the
 * others.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Art;

/// <summary>
/// The traffic's meshes and materials. Each kind has a body in its paint, trim (glass, bumpers,
/// arches), lamps that show their colour in any light, and four wheels; all face +Z with the origin on
/// the ground at the centre of the footprint.
/// </summary>
public static class TrafficArt
{
    /// <summary>
    /// Measures finds a row by the enum's number, so a row must sit at the index equal to its
    /// kind's value. A new kind goes in at the matching place, or other kinds would be drawn with
    /// the wrong sizes.
    /// </summary>
    private static readonly VehicleMeasures[] AllMeasures =
    [
        new(VehicleKind.Hatchback, 4.0f, 1.76f, 1.50f, 1.30f, 0.31f, 0.20f, 0.78f, -1.25f, 0.31f, 0.20f, 0.78f, 460),
        new(VehicleKind.Saloon, 4.6f, 1.80f, 1.46f, 1.45f, 0.32f, 0.21f, 0.80f, -1.40f, 0.32f, 0.21f, 0.80f, 460),
        new(VehicleKind.Van, 5.2f, 2.00f, 2.30f, 1.72f, 0.35f, 0.22f, 0.89f, -1.62f, 0.35f, 0.22f, 0.89f, 480),
        new(VehicleKind.Pickup, 5.2f, 1.92f, 1.80f, 1.68f, 0.38f, 0.24f, 0.84f, -1.62f, 0.38f, 0.24f, 0.84f, 460),
        new(VehicleKind.Tractor, 3.6f, 2.10f, 2.70f, 1.20f, 0.42f, 0.26f, 0.72f, -1.00f, 0.78f, 0.45f, 0.825f, 560),
    ];

    /// <summary>Every kind's measures, in the order of <see cref="VehicleKind"/>.</summary>
    public static IReadOnlyList<VehicleMeasures> All => AllMeasures;

    /// <summary>
    /// The row is found by position alone; its Kind is not checked. A value beyond the table throws
    /// IndexOutOfRangeException.
    /// </summary>
    public static VehicleMeasures Measures(VehicleKind kind) => AllMeasures[(int)kind];

    /// <summary>
    /// Register makes paint materials from this list alone, so a paint without a row here would
    /// still get a name from PaintMaterial but no material behind it.
    /// </summary>
    private static readonly (VehiclePaint Paint, string Hex)[] Paints =
    [
        (VehiclePaint.Red, "#B8322C"),
        (VehiclePaint.Blue, "#3066A0"),
        (VehiclePaint.White, "#E9E7E1"),
        (VehiclePaint.Silver, "#A7AFB6"),
        (VehiclePaint.Green, "#44885A"),
        (VehiclePaint.Charcoal, "#4E5661"),
        (VehiclePaint.Teal, "#2C8C8A"),
        (VehiclePaint.Orange, "#D9692A"),
    ];

    /// <summary>
    /// Red gives "vehicle_paint_red". Renaming an enum member therefore renames the material, and
    /// the invariant lower-casing keeps the name the same in every culture.
    /// </summary>
    public static string PaintMaterial(VehiclePaint paint) => "vehicle_paint_" + paint.ToString().ToLowerInvariant();

    /// <summary>
    /// Van with "body" gives "vehicle_van_body", and its rear left wheel
    /// "vehicle_van_wheel_rear_l". Registration, the mesh's own name and MeshNames share this one
    /// format.
    /// </summary>
    public static string MeshName(VehicleKind kind, string part) => "vehicle_" + kind.ToString().ToLowerInvariant() + "_" + part;

    /// <summary>The mesh of one wheel of a kind: front or rear, left (+X, hub outward) or right.</summary>
    public static string WheelMesh(VehicleKind kind, bool front, bool left) => MeshName(kind, (front ? "wheel_front_" : "wheel_rear_") + (left ? "l" : "r"));

    /// <summary>The names of every mesh a kind is drawn with, for budgets and warm-up.</summary>
    public static IEnumerable<string> MeshNames(VehicleKind kind)
    {
        // Three parts and four wheels make seven names. This must stay in step with the loop in
        // Register: a part added in only one of them is either listed without a mesh or registered
        // without being listed.
        foreach (var part in new[] { "body", "trim", "lights" }) yield return MeshName(kind, part);
        foreach (var front in new[] { true, false })
            foreach (var left in new[] { true, false })
                yield return WheelMesh(kind, front, left);
    }

    /// <summary>
    /// Hands Assets a delegate for each mesh and material. The five kinds make 35 meshes, but only
    /// eight paint materials, because body meshes are not repeated for each paint.
    /// </summary>
    internal static void Register()
    {
        foreach (var (paint, hex) in Paints)
            Assets.RegisterMaterial(PaintMaterial(paint), m => m.Color = Color.Hex(hex));
        // Nothing is set because trim takes its colours from the vertices, which lets one material
        // serve glass, rubber, grilles and plates.
        Assets.RegisterMaterial("vehicle_trim", _ => { });
        Assets.RegisterMaterial("vehicle_lights", m =>
        {
            m.Unlit = true;
            m.Emission = 0.4f;
        });

        foreach (var m in AllMeasures)
        {
            // The lambdas below capture this row, and further down the wheel flags, so each
            // builder keeps its own kind, end and side however late it is run.
            var s = m;
            Assets.RegisterMesh(MeshName(s.Kind, "body"), () => Body(s));
            Assets.RegisterMesh(MeshName(s.Kind, "trim"), () => Trim(s));
            Assets.RegisterMesh(MeshName(s.Kind, "lights"), () => Lights(s));
            foreach (var front in new[] { true, false })
                foreach (var left in new[] { true, false })
                {
                    var (f, l) = (front, left);
                    Assets.RegisterMesh(WheelMesh(s.Kind, f, l), () => WheelFor(s, f, l));
                }
        }
    }

    /// <summary>
    /// Windows are opaque dark faces, since the trim material asks for no transparency. That is why
    /// the glasshouses are solid prisms with nothing modelled inside.
    /// </summary>
    private static readonly Color Glass = Color.Hex("#25313C");
    private static readonly Color Screen = Color.Hex("#32475A");
    private static readonly Color Rubber = Color.Hex("#2A2E34");
    private static readonly Color ArchDark = Color.Hex("#15181C");
    private static readonly Color Plate = Color.Hex("#ECEBE4");
    private static readonly Color RearPlate = Color.Hex("#E6C43C");
    private static readonly Color Head = Color.Hex("#FFF3D2");
    private static readonly Color Tail = Color.Hex("#D21E1E");
    private static readonly Color Amber = Color.Hex("#F29A1D");
    private static readonly Color Silver = Color.Hex("#C3C9CF");

    /// <summary>
    /// Neither axle position nor track goes in, so the wheel is made about its own origin and
    /// whoever draws it must place it at the axle. Only the tractor gets yellow hubs and lugs, and
    /// its large rear wheels are built with 12 where the others have 10.
    /// </summary>
    private static Mesh WheelFor(VehicleMeasures s, bool front, bool left)
    {
        float r = front ? s.FrontWheelRadius : s.RearWheelRadius;
        float w = front ? s.FrontWheelWidth : s.RearWheelWidth;
        bool tractor = s.Kind == VehicleKind.Tractor;
        var hubA = tractor ? Color.Hex("#E2C35A") : Silver;
        var hubB = tractor ? Color.Hex("#B8962F") : Color.Hex("#7E8790");
        return LowPoly.Wheel(WheelMesh(s.Kind, front, left), r, w, left, tractor && !front ? 12 : 10, hubA, hubB, lugs: tractor);
    }

    /// <summary>
    /// The span views the heap array that params creates, not stack memory, which is why it can be
    /// returned.
    /// </summary>
    private static ReadOnlySpan<Vector2> Pts(params Vector2[] p) => p;

    /// <summary>
    /// Side profiles are written as (z, height), so the vector's X holds z. Each outline starts at
    /// the bottom rear, climbs the back, runs forward along the top and comes down the front; keep
    /// a new one going the same way round.
    /// </summary>
    private static Vector2 P(float z, float y) => new(z, y);

    // ---- bodies: the painted shell ----

    private static Mesh Body(VehicleMeasures s)
    {
        // The shell is white so that the paint material alone gives the hue, and one mesh does for
        // every paint.
        var b = new MeshBuilder();
        var w = Color.White;
        // The body's side lies 0.05 inside half the width: the hatchback's is 1.76 / 2 - 0.05 =
        // 0.83. Trim and Lights repeat the same sum, and their parts would sink in or float if
        // only one of them changed.
        float hl = s.Length / 2, hw = s.Width / 2 - 0.05f;
        // There is no default case, so a kind without one here would get an empty body.
        switch (s.Kind)
        {
            case VehicleKind.Hatchback:
                LowPoly.Prism(b, Pts(P(-hl + 0.06f, 0.28f), P(-hl, 0.42f), P(-hl + 0.02f, 0.95f), P(0.62f, 0.96f), P(hl - 0.12f, 0.82f), P(hl, 0.70f), P(hl, 0.40f), P(hl - 0.14f, 0.28f)), hw, hw, w);
                // The slab spans z -1.70 to 0.10, while the glass in Trim ends at -1.68 and 0.08
                // at the same height, 1.41. The roof so overhangs the glass by 0.02 at each end.
                Roof(b, -hl + 0.34f, 0.06f, 1.41f, 0.70f);
                // Heights and half widths repeat those of the glass prism in Trim (0.95 to 1.41,
                // 0.86 to 0.69). The pillar leans with the glass only while the two agree.
                Pillars(b, -0.42f, 0.95f, 1.41f, 0.86f, 0.69f);
                break;
            case VehicleKind.Saloon:
                LowPoly.Prism(b, Pts(P(-hl + 0.08f, 0.28f), P(-hl, 0.45f), P(-hl + 0.04f, 0.96f), P(0.9f, 0.97f), P(hl - 0.14f, 0.82f), P(hl, 0.70f), P(hl, 0.40f), P(hl - 0.14f, 0.28f)), hw, hw, w);
                Roof(b, -0.88f, 0.42f, 1.37f, 0.70f);
                Pillars(b, -0.22f, 0.96f, 1.37f, 0.88f, 0.69f);
                break;
            case VehicleKind.Van:
                LowPoly.Prism(b, Pts(P(-hl, 0.32f), P(-hl, 2.20f), P(-hl + 0.1f, s.Height), P(1.05f, s.Height), P(1.22f, 2.18f), P(1.78f, 1.12f), P(1.78f, 0.32f)), hw, hw, w);
                // The nose starts at z 1.7, inside the main shell that ends at 1.78, so no gap
                // opens between them. Being 0.03 narrower a side keeps its flanks from sharing a
                // plane with the shell's and flickering.
                LowPoly.Prism(b, Pts(P(1.7f, 0.32f), P(1.7f, 1.14f), P(hl - 0.15f, 0.98f), P(hl, 0.80f), P(hl, 0.45f), P(hl - 0.1f, 0.32f)), hw - 0.03f, hw - 0.03f, w);
                break;
            case VehicleKind.Pickup:
                LowPoly.Prism(b, Pts(P(-hl + 0.06f, 0.40f), P(-hl, 0.52f), P(-hl, 1.08f), P(1.55f, 1.08f), P(hl - 0.12f, 0.98f), P(hl, 0.84f), P(hl, 0.50f), P(hl - 0.12f, 0.40f)), hw, hw, w);
                // The cab stands on the deck at 1.08, which hides its underside, so that face is
                // left out.
                LowPoly.Prism(b, Pts(P(-0.62f, 1.08f), P(-0.58f, s.Height - 0.02f), P(0.72f, s.Height), P(1.55f, 1.08f)), hw - 0.02f, hw - 0.1f, w, bottom: false);
                break;
            case VehicleKind.Tractor:
                // Bonnet over the engine, the cab's roof and the rear mudguards.
                LowPoly.Prism(b, Pts(P(-0.1f, 0.72f), P(-0.1f, 1.52f), P(hl - 0.25f, 1.50f), P(hl - 0.02f, 1.36f), P(hl, 0.78f), P(hl - 0.1f, 0.72f)), 0.42f, 0.38f, w);
                LowPoly.Prism(b, Pts(P(-1.62f, s.Height - 0.12f), P(-1.66f, s.Height - 0.04f), P(-1.60f, s.Height), P(-0.04f, s.Height), P(0.02f, s.Height - 0.04f), P(-0.02f, s.Height - 0.12f)), 0.72f, 0.70f, w);
                // The 0.1 added to the wheel's radius is the clearance over the tyre, and Mudguard
                // takes the same 0.1 off again to find the axle's height.
                foreach (var side in new[] { 1f, -1f })
                    Mudguard(b, side * s.RearTrack, s.RearAxleZ, s.RearWheelRadius + 0.1f, s.RearWheelWidth + 0.1f, w);
                break;
        }
        return b.Build(MeshName(s.Kind, "body"));
    }

    /// <summary>A car's roof: a slab with bevelled front and back over the glasshouse.</summary>
    private static void Roof(MeshBuilder b, float zBack, float zFront, float y, float half) =>
        LowPoly.Prism(b, Pts(P(zBack - 0.04f, y), P(zBack, y + 0.07f), P(zFront - 0.06f, y + 0.08f), P(zFront + 0.04f, y)), half, half - 0.02f, Color.White);

    /// <summary>The painted pillar between a car's side windows, following the glasshouse's lean.</summary>
    private static void Pillars(MeshBuilder b, float z, float y0, float y1, float halfBottom, float halfTop)
    {
        // Steps from -1 to 1, one pass for each side. The 0.012 holds the pillar just outside the
        // glass, where faces in one plane would flicker.
        for (int s = -1; s <= 1; s += 2)
        {
            var a = new Vector3(s * (halfBottom + 0.012f), y0, z - 0.07f);
            var bb = new Vector3(s * (halfBottom + 0.012f), y0, z + 0.07f);
            var c = new Vector3(s * (halfTop + 0.012f), y1, z + 0.06f);
            var d = new Vector3(s * (halfTop + 0.012f), y1, z - 0.06f);
            LowPoly.Quad(b, a, bb, c, d, new Vector3(s, 0.2f, 0), Color.White);
        }
    }

    /// <summary>
    /// Bends five flat strips over a wheel at x, with zc the axle's z and r the guard's radius. The
    /// angle starts at forward (+Z) and rises through straight up.
    /// </summary>
    private static void Mudguard(MeshBuilder b, float x, float zc, float r, float width, Color c)
    {
        const int steps = 5;
        float hx = width / 2;
        for (int i = 0; i < steps; i++)
        {
            // The arc runs from 0.08π to 0.92π, about 14 to 166 degrees in steps of some 30, so
            // the guard stops short of axle height at both ends.
            float a0 = MathF.PI * 0.08f + i * MathF.PI * 0.84f / steps, a1 = MathF.PI * 0.08f + (i + 1) * MathF.PI * 0.84f / steps;
            // r - 0.1 is the axle's height, as the wheel stands on the ground: the tractor's 0.88
            // gives 0.78, and the guard's crown comes to 0.78 + 0.88 = 1.66.
            Vector3 At(float xx, float a) => new(xx, r - 0.1f + MathF.Sin(a) * r + 0.0f, zc + MathF.Cos(a) * r);
            var n = new Vector3(0, MathF.Sin((a0 + a1) / 2), MathF.Cos((a0 + a1) / 2));
            LowPoly.Quad(b, At(x - hx, a0), At(x + hx, a0), At(x + hx, a1), At(x - hx, a1), n, c);
            // The same strip facing inward, in a darker shade, so the guard can also be seen from
            // below.
            LowPoly.Quad(b, At(x - hx, a0), At(x + hx, a0), At(x + hx, a1), At(x - hx, a1), -n, c.Shade(-0.3f));
        }
    }

    // ---- trim: glass, bumpers, grilles, arches, plates ----

    private static Mesh Trim(VehicleMeasures s)
    {
        var b = new MeshBuilder();
        float hl = s.Length / 2, hw = s.Width / 2 - 0.05f;
        switch (s.Kind)
        {
            case VehicleKind.Hatchback:
                // The open underside rests on the body's deck at about 0.95, and Body's roof slab
                // closes the top at 1.41.
                LowPoly.Prism(b, Pts(P(-hl + 0.03f, 0.95f), P(-hl + 0.32f, 1.41f), P(0.08f, 1.41f), P(0.64f, 0.96f)), 0.86f, 0.69f, Glass, bottom: false);
                CarTrim(b, s, hl, hw, plateY: 0.52f);
                Mirrors(b, 0.5f, 1.0f, 0.9f);
                break;
            case VehicleKind.Saloon:
                LowPoly.Prism(b, Pts(P(-1.38f, 0.96f), P(-0.86f, 1.37f), P(0.44f, 1.37f), P(0.92f, 0.97f)), 0.88f, 0.69f, Glass, bottom: false);
                CarTrim(b, s, hl, hw, plateY: 0.52f);
                Mirrors(b, 0.78f, 1.0f, 0.92f);
                break;
            case VehicleKind.Van:
                {
                    // Windscreen on the sloping front, cab side windows, a line for the sliding door and the rear doors.
                    var sa = new Vector3(0, 2.14f, 1.24f);
                    var sb = new Vector3(0, 1.18f, 1.76f);
                    var outward = Vector3.Normalize(Vector3.Cross(Vector3.UnitX, sa - sb));
                    // The cross product's sign depends on the order of its operands, so the normal
                    // is turned to face forward if it points back. With these two points it
                    // already does, at about (0, 0.48, 0.88).
                    if (outward.Z < 0) outward = -outward;
                    var across = new Vector3(hw - 0.1f, 0, 0);
                    var o = outward * 0.012f;
                    LowPoly.Quad(b, sb - across + o, sb + across + o, sa + across + o, sa - across + o, outward, Screen);
                    foreach (var side in new[] { 1f, -1f })
                    {
                        float x = side * (hw + 0.008f);
                        LowPoly.Quad(b, new Vector3(x, 1.25f, 0.75f), new Vector3(x, 1.25f, 1.58f), new Vector3(x, 2.05f, 1.2f), new Vector3(x, 2.05f, 0.75f), new Vector3(side, 0, 0), Glass);
                        LowPoly.Quad(b, new Vector3(x, 0.45f, 0.62f), new Vector3(x, 0.45f, 0.66f), new Vector3(x, 2.1f, 0.66f), new Vector3(x, 2.1f, 0.62f), new Vector3(side, 0, 0), Rubber);
                        // Only the right side (-X) gets this second line. With the one at z 0.62
                        // it marks out a sliding door about 1.5 m long.
                        if (side < 0)
                            LowPoly.Quad(b, new Vector3(x, 0.45f, -0.9f), new Vector3(x, 0.45f, -0.86f), new Vector3(x, 2.1f, -0.86f), new Vector3(x, 2.1f, -0.9f), new Vector3(side, 0, 0), Rubber);
                    }
                    LowPoly.Quad(b, new Vector3(-0.02f, 0.45f, -hl - 0.008f), new Vector3(0.02f, 0.45f, -hl - 0.008f), new Vector3(0.02f, 2.15f, -hl - 0.008f), new Vector3(-0.02f, 2.15f, -hl - 0.008f), -Vector3.UnitZ, Rubber);
                    // Set 0.001 further back than the door seam, so the glass covers the seam
                    // where they cross between 1.55 and 2.1.
                    LowPoly.Quad(b, new Vector3(-0.85f, 1.55f, -hl - 0.009f), new Vector3(0.85f, 1.55f, -hl - 0.009f), new Vector3(0.85f, 2.1f, -hl - 0.009f), new Vector3(-0.85f, 2.1f, -hl - 0.009f), -Vector3.UnitZ, Glass);
                    CarTrim(b, s, hl, hw, plateY: 0.55f);
                    Mirrors(b, 1.45f, 1.55f, hw + 0.02f);
                    break;
                }
            case VehicleKind.Pickup:
                {
                    float ch = s.Height;
                    // Cab glass: windscreen, side windows and the small rear window; the open bed's floor.
                    var fa = new Vector3(0, 1.12f, 1.5f);
                    var fb = new Vector3(0, ch - 0.06f, 0.76f);
                    var n = Vector3.Normalize(Vector3.Cross(fb - fa, Vector3.UnitX));
                    // Here the flip is taken: the product comes out near (0, -0.77, -0.64),
                    // pointing into the cab, and is reversed.
                    if (n.Z < 0) n = -n;
                    var acrossBottom = new Vector3(hw - 0.1f, 0, 0);
                    var acrossTop = new Vector3(hw - 0.2f, 0, 0);
                    LowPoly.Quad(b, fa - acrossBottom + n * 0.012f, fa + acrossBottom + n * 0.012f, fb + acrossTop + n * 0.012f, fb - acrossTop + n * 0.012f, n, Screen);
                    foreach (var side in new[] { 1f, -1f })
                    {
                        float xb = side * (hw - 0.02f + 0.012f), xt = side * (hw - 0.1f + 0.012f);
                        float t0 = 0.12f, t1 = 0.85f;
                        // X and Y slide along the cab's leaning side, t being the fraction of its
                        // height. With t0 = 0.12 the window's sill is at 1.08 + 0.70 * 0.12 =
                        // 1.164, and with t1 = 0.85 its top is at 1.675.
                        float X(float t) => xb + (xt - xb) * t;
                        float Y(float t) => 1.08f + (ch - 0.02f - 1.08f) * t;
                        LowPoly.Quad(b, new Vector3(X(t0), Y(t0), -0.5f), new Vector3(X(t0), Y(t0), 1.3f), new Vector3(X(t1), Y(t1), 0.82f), new Vector3(X(t1), Y(t1), -0.5f), new Vector3(side, 0.1f, 0), Glass);
                    }
                    LowPoly.Quad(b, new Vector3(-0.6f, 1.3f, -0.63f), new Vector3(0.6f, 1.3f, -0.63f), new Vector3(0.6f, 1.65f, -0.61f), new Vector3(-0.6f, 1.65f, -0.61f), -Vector3.UnitZ, Glass);
                    // The bed is not hollow: this dark sheet lies 0.005 above the body's flat top
                    // at 1.08, inset at the sides so a painted rim shows around it.
                    LowPoly.Quad(b, new Vector3(-hw + 0.07f, 1.085f, -hl + 0.08f), new Vector3(hw - 0.07f, 1.085f, -hl + 0.08f), new Vector3(hw - 0.07f, 1.085f, -0.7f), new Vector3(-hw + 0.07f, 1.085f, -0.7f), Vector3.UnitY, Color.Hex("#2E3338"));
                    CarTrim(b, s, hl, hw, plateY: 0.64f);
                    Mirrors(b, 1.35f, 1.3f, hw + 0.02f);
                    break;
                }
            case VehicleKind.Tractor:
                {
                    // The cab: four posts and glass all round; a chassis under the bonnet, a grille, the exhaust.
                    LowPoly.Prism(b, Pts(P(-1.56f, 1.45f), P(-1.56f, s.Height - 0.12f), P(-0.08f, s.Height - 0.12f), P(-0.08f, 1.45f)), 0.64f, 0.64f, Color.Hex("#4A6275"), bottom: false);
                    // Posts run from 1.4 to Height - 0.1, so they end 0.02 inside the roof, whose
                    // underside is at Height - 0.12, and start inside the block below, whose top
                    // is at 1.45.
                    foreach (var (x, z) in new[] { (0.66f, -1.56f), (-0.66f, -1.56f), (0.66f, -0.08f), (-0.66f, -0.08f) })
                        LowPoly.Block(b, new Vector3(x, (1.4f + s.Height - 0.1f) / 2, z), new Vector3(0.07f, s.Height - 1.5f, 0.07f), Rubber);
                    LowPoly.Block(b, new Vector3(0, 1.3f, -0.82f), new Vector3(1.36f, 0.3f, 1.6f), Color.Hex("#34383E"));
                    LowPoly.Block(b, new Vector3(0, 0.62f, 0.5f), new Vector3(0.7f, 0.32f, 2.1f), Color.Hex("#34383E"));
                    // FrontTrack is measured from the centre line to a wheel's middle, hence the
                    // doubling; taking off 0.2 keeps the beam's ends from showing through the
                    // wheels.
                    LowPoly.Block(b, new Vector3(0, s.FrontWheelRadius, s.FrontAxleZ), new Vector3(s.FrontTrack * 2 - 0.2f, 0.14f, 0.16f), Color.Hex("#34383E"));
                    LowPoly.Quad(b, new Vector3(-0.3f, 0.82f, hl + 0.006f), new Vector3(0.3f, 0.82f, hl + 0.006f), new Vector3(0.3f, 1.3f, hl + 0.006f), new Vector3(-0.3f, 1.3f, hl + 0.006f), Vector3.UnitZ, Color.Hex("#1B1E22"));
                    b.Transform = Matrix4x4.CreateTranslation(-0.26f, 0, 1.1f);
                    b.Cylinder(new Vector3(0, 1.5f, 0), 0.05f, 0.85f, 6, Color.Hex("#1B1E22"), caps: false);
                    // The transform applies to everything added after it, so it is put back before
                    // more geometry goes in.
                    b.Transform = Matrix4x4.Identity;
                    break;
                }
        }
        // Arches need a flat body side to lie on, which the tractor lacks; Body gives it mudguards
        // instead. The radius is passed as the centre's height too, because the wheels touch the
        // ground.
        if (s.Kind != VehicleKind.Tractor)
            foreach (var (z, r) in new[] { (s.FrontAxleZ, s.FrontWheelRadius), (s.RearAxleZ, s.RearWheelRadius) })
                foreach (var side in new[] { 1f, -1f })
                    LowPoly.ArchBand(b, side * (hw + 0.006f), z, r, r + 0.005f, r + 0.08f, 4, ArchDark);
        return b.Build(MeshName(s.Kind, "trim"));
    }

    /// <summary>Bumpers, a grille and number plates front and back.</summary>
    private static void CarTrim(MeshBuilder b, VehicleMeasures s, float hl, float hw, float plateY)
    {
        float bumperY = s.Kind is VehicleKind.Pickup ? 0.5f : 0.4f;
        // Centred 0.04 inside the nose and 0.14 deep, the bumper stands 0.03 proud of it. Its top
        // is 0.1 above bumperY.
        LowPoly.Block(b, new Vector3(0, bumperY, hl - 0.04f), new Vector3(hw * 2 + 0.04f, 0.2f, 0.14f), Rubber);
        LowPoly.Block(b, new Vector3(0, bumperY, -hl + 0.04f), new Vector3(hw * 2 + 0.04f, 0.2f, 0.14f), Rubber);
        // Each height keeps the grille above the bumper and on the upright part of the nose. For
        // the van it spans 0.60 to 0.73, between a bumper top of 0.5 and the nose's bend at 0.80.
        float grilleY = s.Kind switch { VehicleKind.Van => 0.66f, VehicleKind.Pickup => 0.72f, _ => 0.58f };
        float grilleZ = hl + 0.004f;
        float gw = s.Kind is VehicleKind.Pickup or VehicleKind.Van ? 0.55f : 0.36f;
        LowPoly.Quad(b, new Vector3(-gw, grilleY - 0.06f, grilleZ), new Vector3(gw, grilleY - 0.06f, grilleZ), new Vector3(gw, grilleY + 0.07f, grilleZ), new Vector3(-gw, grilleY + 0.07f, grilleZ), Vector3.UnitZ, Color.Hex("#1B1E22"));
        float pz = hl + 0.03f + 0.05f;
        LowPoly.Quad(b, new Vector3(-0.26f, bumperY - 0.05f, pz), new Vector3(0.26f, bumperY - 0.05f, pz), new Vector3(0.26f, bumperY + 0.06f, pz), new Vector3(-0.26f, bumperY + 0.06f, pz), Vector3.UnitZ, Plate);
        // The rear bumper reaches 0.03 past the tail and this plate only 0.005, so plateY has to
        // clear the bumper's top or the plate is hidden: 0.52 against 0.5 on the cars, 0.64
        // against 0.6 on the pickup.
        float rz = -hl - 0.005f;
        LowPoly.Quad(b, new Vector3(-0.26f, plateY, rz), new Vector3(0.26f, plateY, rz), new Vector3(0.26f, plateY + 0.11f, rz), new Vector3(-0.26f, plateY + 0.11f, rz), -Vector3.UnitZ, RearPlate);
    }

    /// <summary>
    /// Each housing spans x + 0.01 to x + 0.13, so mirrors reach past half the vehicle's width: on
    /// the van 1.10 against 1.00.
    /// </summary>
    private static void Mirrors(MeshBuilder b, float z, float y, float x)
    {
        LowPoly.Block(b, new Vector3(x + 0.07f, y, z), new Vector3(0.12f, 0.1f, 0.07f), Rubber);
        LowPoly.Block(b, new Vector3(-x - 0.07f, y, z), new Vector3(0.12f, 0.1f, 0.07f), Rubber);
    }

    // ---- lamps ----

    private static Mesh Lights(VehicleMeasures s)
    {
        var b = new MeshBuilder();
        float hl = s.Length / 2, hw = s.Width / 2 - 0.05f;
        switch (s.Kind)
        {
            case VehicleKind.Tractor:
                foreach (var side in new[] { 1f, -1f })
                {
                    LowPoly.Block(b, new Vector3(side * 0.25f, 1.38f, hl - 0.02f), new Vector3(0.16f, 0.1f, 0.06f), Head);
                    LowPoly.Block(b, new Vector3(side * 0.62f, s.Height - 0.2f, -0.03f), new Vector3(0.12f, 0.1f, 0.06f), Head);
                    LowPoly.Block(b, new Vector3(side * 0.6f, 1.2f, -1.65f), new Vector3(0.1f, 0.14f, 0.05f), Tail);
                }
                // The beacon is 0.12 tall and centred 0.06 above the roof, so it sits right on top
                // and makes the tractor taller than its Height.
                LowPoly.Block(b, new Vector3(0, s.Height + 0.06f, -0.8f), new Vector3(0.14f, 0.12f, 0.14f), Amber);
                break;
            // Every kind but the tractor lands here, so a new kind gets car lamps unless it is
            // given a case of its own.
            default:
                {
                    var (headY, tailY) = s.Kind switch
                    {
                        VehicleKind.Van => (0.82f, 1.0f),
                        VehicleKind.Pickup => (0.9f, 0.86f),
                        _ => (0.66f, 0.82f),
                    };
                    float headZ = hl - 0.02f;
                    foreach (var side in new[] { 1f, -1f })
                    {
                        LowPoly.Block(b, new Vector3(side * (hw - 0.2f), headY, headZ), new Vector3(0.3f, 0.11f, 0.06f), Head);
                        // Overlaps the headlamp by 0.05 across, but its face lies 0.015 further
                        // back, so from the front the amber shows as a narrow strip at the outer
                        // edge.
                        LowPoly.Block(b, new Vector3(side * (hw - 0.06f), headY, headZ - 0.02f), new Vector3(0.08f, 0.08f, 0.07f), Amber);
                        LowPoly.Block(b, new Vector3(side * (hw - 0.14f), tailY, -hl + 0.02f), new Vector3(0.22f, s.Kind == VehicleKind.Van ? 0.28f : 0.13f, 0.06f), Tail);
                    }
                    break;
                }
        }
        return b.Build(MeshName(s.Kind, "lights"));
    }
}
