using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Art;

/// <summary>
/// The three bus paints as textures laid out for the bus body's box (see <see cref="BusModel"/>): the
/// two sides in the top half, front, back and roof below them. Each has a black window band and a
/// yellow destination board; the body colour and the skirt tell them apart.
/// </summary>
internal static class BusPaint
{
    public const int Size = 512;

    // Regions in pixels of the 512x512 texture: (x, y, width, height).
    public static readonly (int X, int Y, int W, int H) LeftSide = (0, 0, 512, 128);    // +X face, front at x = 0
    public static readonly (int X, int Y, int W, int H) RightSide = (0, 128, 512, 128); // -X face, front at the right end
    public static readonly (int X, int Y, int W, int H) Front = (0, 256, 128, 128);
    public static readonly (int X, int Y, int W, int H) Back = (128, 256, 128, 128);
    public static readonly (int X, int Y, int W, int H) Roof = (256, 256, 256, 128);

    public static readonly Color Yellow = Color.Hex("#FFD21F");
    public static readonly Color Glass = Color.Hex("#111418");
    public static readonly Color Pillar = Color.Hex("#272D35");
    public static readonly Color Arch = Color.Hex("#15181C");

    public sealed record Livery(string Name, Color Body, Color Skirt, Color Stripe);

    public static readonly Livery White = new("bus_white", Color.Hex("#F2F2F0"), Color.Hex("#8C939B"), Color.Hex("#C9CDD2"));
    public static readonly Livery Red = new("bus_red", Color.Hex("#C8102E"), Color.Hex("#7A0A1C"), Color.Hex("#E8E4DA"));
    public static readonly Livery Blue = new("bus_blue", Color.Hex("#1F5AA6"), Color.Hex("#153E73"), Color.Hex("#E8E4DA"));

    /// <summary>The UV rectangle of a region, inset half a pixel so smooth filtering does not bleed.</summary>
    public static (Vector2 Min, Vector2 Max) Uv((int X, int Y, int W, int H) r) =>
        (new Vector2((r.X + 0.5f) / Size, (r.Y + 0.5f) / Size), new Vector2((r.X + r.W - 0.5f) / Size, (r.Y + r.H - 0.5f) / Size));

    public static Texture2D Make(Livery l)
    {
        var p = new Painter(Size, Size, l.Body);
        Side(p, LeftSide, frontAtLeft: true, l);
        Side(p, RightSide, frontAtLeft: false, l);
        FrontFace(p, l);
        BackFace(p, l);
        p.Rect(Roof.X, Roof.Y, Roof.W, Roof.H, l.Body.Shade(0.06f));
        p.Rect(Roof.X + 96, Roof.Y + 16, 64, Roof.H - 32, l.Body.Shade(-0.12f));
        return p.ToTexture(l.Name);
    }

    // The window band of a side, in pixels: rows from the top, columns from the front end. Rows
    // OpenTop to BandBottom of each pane are cut out of the body and glazed, so the cabin shows.
    public const int BandTop = 8, BandBottom = 78, OpenTop = 21;
    public const int BandStart = 10, BandEnd = Size - 12;
    public const int FirstPillar = 70, PillarStep = 62, PillarWidth = 4;
    public const int DoorWidth = 50;

    /// <summary>Where the doors on the kerb side (-X) start, in pixels from the front end.</summary>
    public static readonly float[] Doors = [12f, AlongSide(5.4f)];

    /// <summary>
    /// The see-through panes of a side, as (from, to) in metres from the bus's front: the window band
    /// between its pillars, less the doors on the kerb side (their glass stays as painted).
    /// </summary>
    public static List<(float From, float To)> Panes(bool kerbSide)
    {
        const float mPerPx = BusModel.Length / Size;
        var panes = new List<(float, float)>();
        float start = BandStart;
        for (float f = FirstPillar; ; f += PillarStep)
        {
            float end = f < BandEnd - 10 ? f : BandEnd;
            float a = start + 1, b = end - 1;
            var cut = new List<(float, float)> { (a, b) };
            if (kerbSide)
                foreach (var d in Doors)
                {
                    var next = new List<(float, float)>();
                    foreach (var (x0, x1) in cut)
                    {
                        float d0 = d - 3, d1 = d + DoorWidth + 3;
                        if (d1 <= x0 || d0 >= x1) { next.Add((x0, x1)); continue; }
                        if (d0 > x0) next.Add((x0, d0));
                        if (d1 < x1) next.Add((d1, x1));
                    }
                    cut = next;
                }
            foreach (var (x0, x1) in cut)
                if (x1 - x0 >= 12) panes.Add((x0 * mPerPx, x1 * mPerPx));
            if (end >= BandEnd) break;
            start = end + PillarWidth;
        }
        return panes;
    }

    /// <summary>Height above the ground of a row of a side's texture (row 0 at the roof line).</summary>
    public static float RowHeight(float row) => BusModel.BodyBottom + BusModel.BodyHeight * (1 - row / 128f);

    /// <summary>Pixels along a side from its front end for a distance from the bus's front in metres.</summary>
    private static float AlongSide(float metres) => metres / BusModel.Length * Size;

    private static float RowFromBottom(float metres) => 127f - metres / BusModel.BodyHeight * 128f;

    private static void Side(Painter p, (int X, int Y, int W, int H) r, bool frontAtLeft, Livery l)
    {
        // x from the front end, mirrored on the side whose front is at the right.
        float X(float fromFront) => frontAtLeft ? r.X + fromFront : r.X + r.W - fromFront;
        void Span(float fromFront, float length, float y, float h, Color c)
        {
            var x0 = frontAtLeft ? X(fromFront) : X(fromFront + length);
            p.Rect(x0, r.Y + y, length, h, c);
        }

        p.ClipTo(r.X, r.Y, r.W, r.H);
        p.Rect(r.X, r.Y, r.W, 6, l.Body.Shade(0.12f));
        Span(BandStart, BandEnd - BandStart, BandTop, BandBottom - BandTop, Glass);
        for (float f = FirstPillar; f < BandEnd - 10; f += PillarStep) Span(f, PillarWidth, BandTop, BandBottom - BandTop, Pillar);
        Span(26, 104, 9, 11, Yellow);
        for (int i = 0; i < 6; i++) Span(32 + i * 15, 9, 11, 7, Glass);
        Span(0, r.W, BandBottom + 1, 5, l.Stripe);
        p.Rect(r.X, r.Y + 100, r.W, 28, l.Skirt);

        if (!frontAtLeft)
        {
            // Doors on the kerb side: front and middle.
            foreach (var at in Doors)
            {
                Span(at, 50, 10, 112, Pillar);
                Span(at + 3, 20, 13, 106, Glass);
                Span(at + 27, 20, 13, 106, Glass);
            }
        }

        float rowAxle = RowFromBottom(BusModel.WheelRadius - BusModel.BodyBottom);
        float rx = AlongSide(BusModel.WheelRadius + 0.12f), ry = (BusModel.WheelRadius + 0.12f) / BusModel.BodyHeight * 128f;
        foreach (var axle in BusModel.AxlesFromFront)
        {
            var cx = X(AlongSide(axle));
            p.Ellipse(cx, r.Y + rowAxle, rx, ry, Arch);
        }
        p.NoClip();
    }

    private static void FrontFace(Painter p, Livery l)
    {
        var (x, y, w, h) = Front;
        p.Rect(x + 8, y + 4, w - 16, 20, Color.Hex("#1B2430"));
        p.Rect(x + 11, y + 6, w - 22, 16, Yellow);
        // Route number and destination, as blocks that read as letters at a distance.
        p.Rect(x + 16, y + 9, 8, 10, Glass);
        p.Rect(x + 26, y + 9, 8, 10, Glass);
        for (int i = 0; i < 6; i++) p.Rect(x + 44 + i * 12, y + 10, 8, 8, Glass);
        p.Gradient(x + 6, y + 28, w - 12, 52, Color.Hex("#1E2A38"), Glass);
        p.Rect(x + 62, y + 28, 4, 52, Pillar);
        p.Rect(x + 52, y + 86, 24, 6, Color.Hex("#F4F1EA"));
        p.Rect(x + 8, y + 96, 24, 12, Color.Hex("#FFF6D8"));
        p.Rect(x + w - 32, y + 96, 24, 12, Color.Hex("#FFF6D8"));
        p.Rect(x, y + 112, w, 16, l.Skirt);
    }

    private static void BackFace(Painter p, Livery l)
    {
        var (x, y, w, h) = Back;
        p.Rect(x + 40, y + 4, 48, 10, Yellow);
        p.Rect(x + 8, y + 18, w - 16, 36, Glass);
        p.Rect(x, y + 64, w, 5, l.Stripe);
        p.Rect(x + 8, y + 86, 16, 20, Color.Hex("#C81E1E"));
        p.Rect(x + w - 24, y + 86, 16, 20, Color.Hex("#C81E1E"));
        p.Rect(x + 44, y + 92, 40, 10, Color.Hex("#2B2F36"));
        p.Rect(x, y + 112, w, 16, l.Skirt);
    }
}
