using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Art;

/// <summary>
/// A bus stop and a road-closed barrier, as level files place them (prefabs stop_look and barrier_look).
/// A stop's origin is on the kerb line at the middle of its bay, at road height, facing the direction of
/// travel (+Z). The road is on the +X side, the pavement on the -X side (the bus's right, where its
/// doors are). The bay's yellow box runs 20 m along z and 3.2 m into the road, room for a 12 m bus to be
/// brought to rest in it from a fair speed; the shelter stands on the pavement 1.4 m to 3 m back from
/// the kerb (on a pad of its own, so it sits as well on a verge) beside where the front door stops, and
/// the sign's pole at the front end of the bay, its board above the shelter's roof.
/// </summary>
public static class StopLook
{
    public const float BayLength = 20f;
    public const float BayWidth = 3.2f;

    /// <summary>Height of the pavement the shelter and the sign stand on: the maps' kerb.</summary>
    public const float Pavement = 0.15f;

    /// <summary>Where the sign's pole stands, in the stop's frame.</summary>
    public static readonly Vector3 SignPole = new(-0.45f, Pavement, 9.2f);

    /// <summary>Centre of the shelter's footprint, in the stop's frame.</summary>
    public static readonly Vector3 ShelterCentre = new(-2.2f, Pavement, 3.5f);

    public const float ShelterLength = 4.4f;
    public const float ShelterDepth = 1.6f;
    public const float ShelterHeight = 2.5f;

    /// <summary>How far the roof reaches past the footprint, at the back and front and at the ends, and where the accent on its front edge stands out.</summary>
    private const float RoofOver = 0.15f, RoofEnds = 0.1f, AccentOut = 0.18f;

    /// <summary>
    /// The shelter as a bus meets it, in the stop's frame: from the back of the roof to the accent on its
    /// front edge, pavement to roof top. A bus stands taller than the roof, so the roof's edge is what it
    /// would touch first.
    /// </summary>
    public static readonly Vector3 ShelterSolidSize = new(ShelterDepth + RoofOver + AccentOut + 0.025f, ShelterHeight + 0.14f, ShelterLength + 0.24f);

    public static readonly Vector3 ShelterSolidCentre = new(
        ShelterCentre.X - ShelterDepth / 2 - RoofOver + ShelterSolidSize.X / 2, Pavement + ShelterSolidSize.Y / 2, ShelterCentre.Z);

    /// <summary>Width of the barrier across the road (x); it stands centred on its origin, boards facing ±Z.</summary>
    public const float BarrierWidth = 3.2f;

    /// <summary>Triangle budgets: a whole stop (bay, shelter, glass, advert, pole and sign) and a barrier.</summary>
    public const int StopBudget = 300;
    public const int BarrierBudget = 300;

    public static readonly Color Accent = Color.Hex("#F2B705");
    private static readonly Color Ink = Color.Hex("#1B2430");
    private static readonly Color Frame = Color.Hex("#3D4A55");
    private static readonly Color Roof = Color.Hex("#2A3640");
    private static readonly Color Concrete = Color.Hex("#B4B1AA");
    private static readonly Color Marking = Color.Hex("#EDB20C");

    /// <summary>The meshes of a stop of each variant, and of the barrier.</summary>
    public static readonly string[] StopMeshes = ["stop_bay", "stop_shelter", "stop_shelter_glass", "stop_advert", "stop_pole"];

    public static readonly string[] Variants = ["stop", "terminus"];

    public static readonly string[] BarrierMeshes = ["barrier", "barrier_sign"];

    internal static void Register()
    {
        Assets.RegisterMaterial("art_plain", _ => { });
        // Signs and warning lamps show their colour in any light, so they read from afar.
        Assets.RegisterMaterial("art_sign", m => m.Unlit = true);
        Assets.RegisterMaterial("stop_glass", m =>
        {
            m.Color = Color.Hex("#BFD9E659");
            m.Transparent = true;
        });
        Assets.RegisterTexture("tex_stop_advert", Advert);
        Assets.RegisterMaterial("stop_advert", m =>
        {
            m.MainTexture = Assets.Texture("tex_stop_advert");
            m.Emission = 0.7f;
        });

        Assets.RegisterMesh("stop_bay", Bay);
        Assets.RegisterMesh("stop_shelter", Shelter);
        Assets.RegisterMesh("stop_shelter_glass", ShelterGlass);
        Assets.RegisterMesh("stop_advert", AdvertPanel);
        Assets.RegisterMesh("stop_pole", Pole);
        Assets.RegisterMesh("stop_sign_stop", () => Sign(terminus: false));
        Assets.RegisterMesh("stop_sign_terminus", () => Sign(terminus: true));
        Assets.RegisterMesh("barrier", Barrier);
        Assets.RegisterMesh("barrier_sign", BarrierSign);
    }

    // ---- the bay: a yellow box on the road with BUS across it ----

    private const float MarkY = 0.03f;
    private const float Line = 0.14f;

    private static void Flat(MeshBuilder b, float x0, float z0, float x1, float z1, Color c) =>
        LowPoly.Quad(b, new Vector3(x0, MarkY, z0), new Vector3(x1, MarkY, z0), new Vector3(x1, MarkY, z1), new Vector3(x0, MarkY, z1), Vector3.UnitY, c);

    private static Mesh Bay()
    {
        var b = new MeshBuilder();
        float h = BayLength / 2;
        Flat(b, 0.1f, -h, BayWidth, -h + Line, Marking);
        Flat(b, 0.1f, h - Line, BayWidth, h, Marking);
        Flat(b, BayWidth - Line, -h, BayWidth, h, Marking);
        Flat(b, 0.1f, -h, 0.1f + Line, h, Marking);
        // BUS, read by a driver coming along +Z: letters run from +X to -X, their tops towards +Z.
        const float letterW = 0.62f, letterH = 2.2f, gap = 0.22f;
        float start = BayWidth / 2 + (3 * letterW + 2 * gap) / 2;
        for (int i = 0; i < 3; i++)
        {
            float left = start - i * (letterW + gap);
            foreach (var (u0, v0, u1, v1) in Letter("BUS"[i]))
                Flat(b, left - u0 * letterW, -letterH / 2 + v0 * letterH, left - u1 * letterW, -letterH / 2 + v1 * letterH, Marking);
        }
        return b.Build("stop_bay");
    }

    /// <summary>Block letters as rectangles (u across from the left, v up from the bottom, both 0 to 1).</summary>
    private static (float, float, float, float)[] Letter(char c) => c switch
    {
        'B' => [(0, 0, 0.24f, 1), (0, 0.86f, 0.78f, 1), (0, 0.44f, 0.82f, 0.56f), (0, 0, 0.84f, 0.14f), (0.7f, 0.5f, 0.92f, 0.94f), (0.76f, 0.06f, 1, 0.5f)],
        'U' => [(0, 0.1f, 0.24f, 1), (0.76f, 0.1f, 1, 1), (0, 0, 1, 0.15f)],
        _ => [(0, 0.86f, 1, 1), (0, 0.5f, 0.24f, 1), (0, 0.43f, 1, 0.57f), (0.76f, 0, 1, 0.5f), (0, 0, 1, 0.14f)],
    };

    // ---- the shelter ----

    private static Mesh Shelter()
    {
        var b = new MeshBuilder();
        var c = ShelterCentre;
        float hl = ShelterLength / 2, hd = ShelterDepth / 2, top = c.Y + ShelterHeight;
        float back = c.X - hd + 0.1f, front = c.X + hd - 0.1f;
        b.Box(new Vector3(c.X, c.Y / 2 + 0.01f, c.Z), new Vector3(ShelterDepth + 0.4f, c.Y + 0.02f, ShelterLength + 0.4f), Concrete, bottom: false);
        foreach (var x in new[] { back, front })
            foreach (var z in new[] { c.Z - hl + 0.1f, c.Z + hl - 0.1f })
                LowPoly.Block(b, new Vector3(x, c.Y + ShelterHeight / 2, z), new Vector3(0.08f, ShelterHeight, 0.08f), Frame);
        // The roof, its edge over the road in the accent.
        LowPoly.Prism(b, [new Vector2(c.Z - hl - RoofEnds, top), new Vector2(c.Z - hl - RoofEnds, top + 0.12f), new Vector2(c.Z + hl + RoofEnds, top + 0.12f), new Vector2(c.Z + hl + RoofEnds, top)],
            hd + RoofOver, hd + RoofOver, Roof, c.X);
        LowPoly.Block(b, new Vector3(c.X + hd + AccentOut, top + 0.04f, c.Z), new Vector3(0.05f, 0.2f, ShelterLength + 0.24f), Accent);
        // The bench along the back, on two legs.
        LowPoly.Block(b, new Vector3(back + 0.3f, c.Y + 0.46f, c.Z - 0.2f), new Vector3(0.42f, 0.06f, 2.2f), Color.Hex("#8A6A4A"));
        foreach (var z in new[] { c.Z - 1.1f, c.Z + 0.7f })
            LowPoly.Block(b, new Vector3(back + 0.3f, c.Y + 0.22f, z), new Vector3(0.08f, 0.44f, 0.3f), Frame);
        // A kerb-side timetable post.
        LowPoly.Block(b, new Vector3(front + 0.05f, c.Y + 1.3f, c.Z - hl + 0.1f), new Vector3(0.05f, 0.6f, 0.45f), Color.Hex("#E9E6DF"));
        return b.Build("stop_shelter");
    }

    private static Mesh ShelterGlass()
    {
        var b = new MeshBuilder();
        var c = ShelterCentre;
        float hl = ShelterLength / 2, hd = ShelterDepth / 2;
        float back = c.X - hd + 0.1f;
        float y0 = c.Y + 0.25f, y1 = c.Y + ShelterHeight - 0.1f;
        // The back wall, and the end the bus comes from; the other end holds the advert.
        LowPoly.Panel(b, new Vector3(back, (y0 + y1) / 2, c.Z), new Vector3(0, 0, hl - 0.12f), new Vector3(0, (y1 - y0) / 2, 0), Vector3.UnitX, Color.White);
        LowPoly.Panel(b, new Vector3(c.X - 0.1f, (y0 + y1) / 2, c.Z - hl + 0.1f), new Vector3(hd - 0.2f, 0, 0), new Vector3(0, (y1 - y0) / 2, 0), Vector3.UnitZ, Color.White);
        return b.Build("stop_shelter_glass");
    }

    private static Mesh AdvertPanel()
    {
        var b = new MeshBuilder();
        var c = ShelterCentre;
        float hl = ShelterLength / 2, hd = ShelterDepth / 2;
        float z = c.Z + hl - 0.1f, y0 = c.Y + 0.35f, y1 = c.Y + 2.15f;
        float x0 = c.X - hd + 0.2f, x1 = c.X + hd - 0.35f;
        // Box frame, then the poster on both faces.
        LowPoly.Block(b, new Vector3((x0 + x1) / 2, (y0 + y1) / 2, z), new Vector3(x1 - x0 + 0.1f, y1 - y0 + 0.1f, 0.1f), Frame);
        b.Quad(new Vector3(x1, y0, z + 0.052f), new Vector3(x0, y0, z + 0.052f), new Vector3(x0, y1, z + 0.052f), new Vector3(x1, y1, z + 0.052f), Color.White);
        b.Quad(new Vector3(x0, y0, z - 0.052f), new Vector3(x1, y0, z - 0.052f), new Vector3(x1, y1, z - 0.052f), new Vector3(x0, y1, z - 0.052f), Color.White);
        return b.Build("stop_advert");
    }

    private static Texture2D Advert()
    {
        var p = new Painter(96, 160, Color.White);
        p.Gradient(0, 0, 96, 160, Color.Hex("#2E86C1"), Color.Hex("#154360"));
        p.Circle(62, 42, 22, Color.Hex("#F4D03F"));
        p.Rect(10, 82, 76, 10, Color.Hex("#F4F1EA"));
        p.Rect(10, 98, 54, 7, Color.Hex("#F4F1EA"));
        p.Rect(10, 110, 62, 7, Color.Hex("#F4F1EA"));
        p.Rect(10, 132, 40, 16, Color.Hex("#E5534B"));
        p.Polygon([new Vector2(0, 76), new Vector2(40, 58), new Vector2(70, 70), new Vector2(96, 60), new Vector2(96, 78), new Vector2(0, 78)], Color.Hex("#1E5F3A"));
        return p.ToTexture("tex_stop_advert", repeat: false);
    }

    // ---- the sign ----

    private const float SignY = 3.4f;
    private const float SignHalf = 0.45f;

    private static Mesh Pole()
    {
        var b = new MeshBuilder();
        var p = SignPole;
        b.Cylinder(p, 0.05f, SignY + SignHalf - p.Y + 0.1f, 6, Color.Hex("#6B757E"), caps: false);
        b.Disc(p + new Vector3(0, 0.002f, 0), 0.16f, 6, Color.Hex("#8E969D"));
        return b.Build("stop_pole");
    }

    /// <summary>Centre of the sign's board, which stands off the pole towards the road.</summary>
    public static Vector3 SignCentre => new(SignPole.X + SignHalf + 0.04f, SignY, SignPole.Z);

    private static Mesh Sign(bool terminus)
    {
        var b = new MeshBuilder();
        var c = SignCentre;
        float h = SignHalf;
        // A dark edge, then the face on both sides: read by drivers coming either way.
        LowPoly.Block(b, c, new Vector3(2 * h + 0.08f, 2 * h + 0.08f, 0.04f), terminus ? Accent : Ink);
        foreach (var s in new[] { -1f, 1f })
        {
            float z = c.Z + s * 0.024f;
            var n = new Vector3(0, 0, s);
            if (terminus)
            {
                // A chequered board: the end of the line.
                const int cells = 4;
                float cell = 2 * h / cells;
                for (int i = 0; i < cells; i++)
                    for (int j = 0; j < cells; j++)
                    {
                        var col = (i + j) % 2 == 0 ? Color.Hex("#F4F1EA") : Ink;
                        float x0 = c.X - h + i * cell, y0 = c.Y - h + j * cell;
                        LowPoly.Quad(b, new Vector3(x0, y0, z), new Vector3(x0 + cell, y0, z), new Vector3(x0 + cell, y0 + cell, z), new Vector3(x0, y0 + cell, z), n, col);
                    }
                continue;
            }
            LowPoly.Quad(b, new Vector3(c.X - h, c.Y - h, z), new Vector3(c.X + h, c.Y - h, z), new Vector3(c.X + h, c.Y + h, z), new Vector3(c.X - h, c.Y + h, z), n, Accent);
            // The bus: a body with a window band and two wheels.
            float zi = z + s * 0.004f, zw = z + s * 0.008f;
            void R(float x0, float y0, float x1, float y1, float zz, Color col) =>
                LowPoly.Quad(b, new Vector3(c.X + x0, c.Y + y0, zz), new Vector3(c.X + x1, c.Y + y0, zz), new Vector3(c.X + x1, c.Y + y1, zz), new Vector3(c.X + x0, c.Y + y1, zz), n, col);
            R(-0.33f, -0.15f, 0.33f, 0.19f, zi, Ink);
            for (int k = 0; k < 3; k++) R(-0.27f + k * 0.19f, 0.03f, -0.14f + k * 0.19f, 0.14f, zw, Accent);
            foreach (var wx in new[] { -0.18f, 0.18f })
                LowPoly.Disc(b, new Vector3(c.X + wx, c.Y - 0.17f, zw), new Vector3(0.07f, 0, 0), new Vector3(0, 0.07f, 0), 6, n, Ink, twoSided: false);
        }
        return b.Build(terminus ? "stop_sign_terminus" : "stop_sign_stop");
    }

    // ---- the barrier ----

    private static readonly Color BarrierRed = Color.Hex("#D0262B");
    private static readonly Color BarrierWhite = Color.Hex("#F2F1EC");

    private static Mesh Barrier()
    {
        var b = new MeshBuilder();
        float hw = BarrierWidth / 2;
        const int segments = 6;
        foreach (var y in new[] { 0.58f, 0.98f })
            for (int i = 0; i < segments; i++)
            {
                float x0 = -hw + i * BarrierWidth / segments;
                LowPoly.Block(b, new Vector3(x0 + BarrierWidth / segments / 2, y, 0), new Vector3(BarrierWidth / segments, 0.2f, 0.04f), i % 2 == 0 ? BarrierRed : BarrierWhite);
            }
        // Trestles: an A of two legs at each end, seen side on, and a foot.
        foreach (var x in new[] { -hw + 0.3f, hw - 0.3f })
        {
            foreach (var s in new[] { -1f, 1f })
            {
                b.Transform = Matrix4x4.CreateRotationX(s * 0.32f) * Matrix4x4.CreateTranslation(x, 0.56f, s * 0.18f);
                LowPoly.Block(b, Vector3.Zero, new Vector3(0.06f, 1.16f, 0.06f), Color.Hex("#E9E7E0"));
            }
            b.Transform = Matrix4x4.Identity;
            LowPoly.Block(b, new Vector3(x, 0.05f, 0), new Vector3(0.1f, 0.1f, 0.8f), Color.Hex("#3A3F45"));
        }
        // The sign's post.
        LowPoly.Block(b, new Vector3(0, 1.35f, -0.03f), new Vector3(0.06f, 0.55f, 0.04f), Color.Hex("#6B757E"));
        return b.Build("barrier");
    }

    private static Mesh BarrierSign()
    {
        var b = new MeshBuilder();
        var c = new Vector3(0, 1.82f, -0.03f);
        foreach (var s in new[] { -1f, 1f })
        {
            var n = new Vector3(0, 0, s);
            LowPoly.Disc(b, c + n * 0.02f, new Vector3(0.32f, 0, 0), new Vector3(0, 0.32f, 0), 14, n, BarrierWhite, twoSided: false);
            LowPoly.Disc(b, c + n * 0.024f, new Vector3(0.28f, 0, 0), new Vector3(0, 0.28f, 0), 14, n, BarrierRed, twoSided: false);
            var z = c.Z + s * 0.028f;
            LowPoly.Quad(b, new Vector3(-0.2f, c.Y - 0.055f, z), new Vector3(0.2f, c.Y - 0.055f, z), new Vector3(0.2f, c.Y + 0.055f, z), new Vector3(-0.2f, c.Y + 0.055f, z), n, BarrierWhite);
        }
        // Warning lamps on the trestles.
        foreach (var x in new[] { -BarrierWidth / 2 + 0.3f, BarrierWidth / 2 - 0.3f })
            LowPoly.Block(b, new Vector3(x, 1.2f, 0), new Vector3(0.14f, 0.14f, 0.14f), Color.Hex("#F29A1D"));
        return b.Build("barrier_sign");
    }
}
