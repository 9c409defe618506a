/*
 * Register builds each icon as a list of shapes, and Add wraps the list in a drawing on the shared
 * grid and passes it to the engine's Icons under its name. Coordinates are x, y pairs with y
 * growing downwards, and angles are in degrees from the right, turning clockwise on screen, so 270
 * or -90 is the top. Helpers compute the outlines that are awkward to type by hand: stars, the
 * heart, the cog's teeth and the restart arrow's head. A few ids are also kept in static
 * properties for code to use, while the other icons are reached by name.
 */
using System.Numerics;
using Kerbside.Engine;
using S = Kerbside.Engine.IconShape;

namespace Kerbside.Game.Art;

/// <summary>
/// The game's icons, drawn on a 24-unit grid from strokes 2 units wide and a few filled shapes; cut
/// shapes punch holes (the padlock's keyhole, the coin's rim). Scene files name them as registered here.
/// </summary>
public static class GameIcons
{
    private const float Grid = 24f;
    private const float W = 2f;

    /// <summary>
    /// These ids hold their default value until Register has run, so read them only after it.
    /// </summary>
    public static IconId Padlock { get; private set; }
    public static IconId Coin { get; private set; }
    public static IconId Check { get; private set; }
    public static IconId FaceHappy { get; private set; }
    public static IconId FaceUneasy { get; private set; }
    public static IconId FaceUpset { get; private set; }

    /// <summary>Registers every icon with the engine, once, before any scene is read.</summary>
    internal static void Register()
    {
        // The arc goes over the top from 180 to 360 and ends at x = 12 ± 4.5, which is 7.5 and
        // 16.5. The two segments start there and run down to 11.5, just inside the body's top edge
        // at 11, so no gap shows.
        Padlock = Add("Padlock",
        [
            S.Arc(12, 10, 4.5f, 180, 360, W), S.Segment(7.5f, 10, 7.5f, 11.5f, W), S.Segment(16.5f, 10, 16.5f, 11.5f, W),
            S.Box(5, 11, 19, 21, 2), S.Circle(12, 15.2f, 1.7f, cut: true), S.Box(11.2f, 15.5f, 12.8f, 18.6f, 0.6f, cut: true),
        ]);
        Coin = Add("Coin", [S.Circle(12, 12, 9.5f), S.Ring(12, 12, 7.2f, 1.4f, cut: true), S.Polygon(true, StarPoints(12, 12.3f, 4.6f, 2.0f))]);
        Add("SpeakerOn", [S.Polygon(false, SpeakerBody), S.Arc(12.5f, 12, 4, -50, 50, W), S.Arc(12.5f, 12, 8, -50, 50, W)]);
        Add("SpeakerOff", [S.Polygon(false, SpeakerBody), S.Segment(15.5f, 9.25f, 21, 14.75f, W), S.Segment(21, 9.25f, 15.5f, 14.75f, W)]);
        Add("Share",
        [
            S.Circle(18, 5.5f, 2.8f), S.Circle(6, 12, 2.8f), S.Circle(18, 18.5f, 2.8f), S.Segment(6, 12, 18, 5.5f, W), S.Segment(6, 12, 18, 18.5f, W),
        ]);
        // A close cross is the surest way back, then a back arrow, then the house.
        Add("House",
        [
            S.Polyline(W, false, 3, 11.5f, 12, 3.5f, 21, 11.5f), S.Polyline(W, false, 5.5f, 9.5f, 5.5f, 20.5f, 18.5f, 20.5f, 18.5f, 9.5f),
            S.Box(10, 14, 14, 20.5f, 1),
        ], backRank: 2);
        // The arc and the arrow head must share centre, radius and the end angle 230, or the head
        // comes away from the stroke. The sweep of 270 degrees leaves the gap at the upper right,
        // where the head points.
        Add("Restart", [S.Arc(12, 12.5f, 7.5f, -40, 230, W), ArrowHead(12, 12.5f, 7.5f, 230)]);
        // The same triangle is filled and then stroked along its edge, which makes it fuller than
        // its points alone; keep the two point lists equal. Star does this too, with a thinner
        // stroke.
        Add("Play", [S.Polygon(false, 8, 4.5f, 20, 12, 8, 19.5f), S.Polyline(W, true, 8, 4.5f, 20, 12, 8, 19.5f)]);
        Add("Pause", [S.Box(6, 4.5f, 10, 19.5f, 1), S.Box(14, 4.5f, 18, 19.5f, 1)]);
        Add("ArrowLeft", [S.Polyline(2.5f, false, 15, 4.5f, 7.5f, 12, 15, 19.5f)], backRank: 1);
        Add("ArrowRight", [S.Polyline(2.5f, false, 9, 4.5f, 16.5f, 12, 9, 19.5f)]);
        // An arrow that turns to point the way, tip up: a head and a shaft, so it reads at any angle.
        Add("Pointer", [S.Polygon(false, 12, 1.5f, 21, 11, 15.5f, 11, 15.5f, 22.5f, 8.5f, 22.5f, 8.5f, 11, 3, 11)]);
        // The arc leaves out 230 to 310 degrees, a gap centred on the top, and the upright stroke
        // passes through it.
        Add("Power", [S.Arc(12, 13, 7.5f, -50, 230, W), S.Segment(12, 3, 12, 12, W)]);
        Check = Add("Check", [S.Polyline(2.5f, false, 4.5f, 12.5f, 9.5f, 17.5f, 19.5f, 6.5f)]);
        Add("Close", [S.Segment(6, 6, 18, 18, 2.5f), S.Segment(18, 6, 6, 18, 2.5f)], backRank: 0);
        Add("Star", [S.Polygon(false, StarPoints()), S.Polyline(1.2f, true, StarPoints())]);
        Add("SteeringWheel",
        [
            S.Ring(12, 12, 8.8f, 2.2f), S.Circle(12, 12, 2.6f), S.Segment(3.4f, 12, 9.5f, 12, W), S.Segment(14.5f, 12, 20.6f, 12, W), S.Segment(12, 14.5f, 12, 20.6f, W),
        ]);
        Add("Pedal", [S.BoxOutline(8, 2.5f, 16, 21.5f, 2.5f, W), S.Segment(10.5f, 8, 13.5f, 8, W), S.Segment(10.5f, 12, 13.5f, 12, W), S.Segment(10.5f, 16, 13.5f, 16, W)]);
        Add("Brake", [S.BoxOutline(3.5f, 7, 20.5f, 17, 2.5f, W), S.Segment(8, 10, 8, 14, W), S.Segment(12, 10, 12, 14, W), S.Segment(16, 10, 16, 14, W)]);
        Add("Link", [S.Stadium(6.8f, 17.2f, 10, 14, 3.3f, W), S.Stadium(14, 10, 17.2f, 6.8f, 3.3f, W), S.Segment(9.5f, 14.5f, 14.5f, 9.5f, W)]);
        Add("Bus",
        [
            S.BoxOutline(4, 2.5f, 20, 18.5f, 3, W), S.Box(6.5f, 5, 17.5f, 10.5f, 1), S.Circle(8, 15, 1.3f), S.Circle(16, 15, 1.3f),
            S.Box(5.5f, 17.5f, 8.5f, 21.5f, 1), S.Box(15.5f, 17.5f, 18.5f, 21.5f, 1),
        ]);
        Add("Clock", [S.Ring(12, 12, 9, W), S.Polyline(W, false, 12, 6.5f, 12, 12, 16, 14.5f)]);
        Add("Heart", [Heart()]);
        Add("Passenger", [S.Circle(12, 6.5f, 3.7f), S.Box(5, 12.5f, 19, 21.5f, 4.5f)]);
        Add("Flag", [S.Segment(5.5f, 2.5f, 5.5f, 21.5f, W), S.Polygon(false, 5.5f, 3.5f, 19.5f, 3.5f, 16, 8.25f, 19.5f, 13, 5.5f, 13)]);
        Add("Gear", Gear());
        // The riders' faces: at ease, uneasy, upset.
        FaceHappy = Add("FaceHappy", Face(S.Arc(12, 11.5f, 5.5f, 25, 155, W)));
        FaceUneasy = Add("FaceUneasy", Face(S.Polyline(W, false, 7.5f, 16.5f, 10, 15.3f, 14, 16.7f, 16.5f, 15.5f)));
        // This mouth is the top of a circle centred low at y = 21.5, so it arches up to y = 16 and
        // reads as a frown. The brows drop towards the nose, from 6.6 to 8.2.
        FaceUpset = Add("FaceUpset", Face(S.Arc(12, 21.5f, 5.5f, 205, 335, W), S.Segment(6.8f, 6.6f, 10.2f, 8.2f, 1.6f), S.Segment(17.2f, 6.6f, 13.8f, 8.2f, 1.6f)));
    }

    /// <summary>
    /// An icon given no rank gets the largest int, far from the 0, 1 and 2 of Close, ArrowLeft and
    /// House, so a new icon that means "back" has to pass its own.
    /// </summary>
    private static IconId Add(string name, S[] shapes, int backRank = int.MaxValue) =>
        Icons.Register(name, new IconDrawing(Grid, shapes), backRank);

    /// <summary>
    /// Shared by both speaker icons, so a change here moves the two together.
    /// </summary>
    private static readonly float[] SpeakerBody = [3, 9, 7, 9, 12, 4.5f, 12, 19.5f, 7, 15, 3, 15];

    /// <summary>A cog: a ring of eight square teeth round a wheel with a hole.</summary>
    private static S[] Gear()
    {
        var p = new List<S> { S.Circle(12, 12, 7f), S.Circle(12, 12, 3f, cut: true) };
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            // Each tooth starts at radius 6, inside the wheel's 7, so it joins without a seam, and
            // stays clear of the hole at radius 3.
            p.Add(S.Segment(12 + c * 6f, 12 + s * 6f, 12 + c * 9.5f, 12 + s * 9.5f, 3.4f));
        }
        return p.ToArray();
    }

    /// <summary>A round face with its eyes, and the mouth (and brows) given.</summary>
    private static S[] Face(params S[] features) => [S.Ring(12, 12, 9.6f, W), S.Circle(8.7f, 10.2f, 1.5f), S.Circle(15.3f, 10.2f, 1.5f), .. features];

    /// <summary>
    /// Here n points outwards from the circle and t along it, towards growing angles, so the head
    /// suits an arc drawn from its smaller angle to its larger. The tip lies 3.6 ahead of the arc's
    /// end and the base 0.6 behind it, 3.4 to either side.
    /// </summary>
    private static S ArrowHead(float cx, float cy, float r, float angle)
    {
        var a = angle * (MathF.PI / 180f);
        var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var t = new Vector2(-n.Y, n.X);
        var p = new Vector2(cx, cy) + n * r;
        var tip = p + t * 3.6f;
        var b0 = p + n * 3.4f - t * 0.6f;
        var b1 = p - n * 3.4f - t * 0.6f;
        return S.Polygon(false, tip.X, tip.Y, b0.X, b0.Y, b1.X, b1.Y);
    }

    /// <summary>
    /// A five-pointed star reaches further above its centre than below, so the default centre sits
    /// under 12: with 12.8 and 9.6 the top is at 3.2 and the lowest points near 20.6, which evens
    /// the margins.
    /// </summary>
    private static float[] StarPoints(float cx = 12, float cy = 12.8f, float outer = 9.6f, float inner = 4.1f)
    {
        var xy = new float[20];
        for (int i = 0; i < 10; i++)
        {
            // Steps of 36 degrees from the top alternate outer tips (even i) with inner notches
            // (odd i).
            var a = (-90 + i * 36) * (MathF.PI / 180f);
            var r = i % 2 == 0 ? outer : inner;
            xy[i * 2] = cx + MathF.Cos(a) * r;
            xy[i * 2 + 1] = cy + MathF.Sin(a) * r;
        }
        return xy;
    }

    private static S Heart()
    {
        const int n = 48;
        var xy = new float[n * 2];
        for (int i = 0; i < n; i++)
        {
            // Since i stops short of n, the starting point is not repeated at the end. At t = 0
            // the curve gives y = 5, the notch at (12, 8.8); at half way y = -17, the bottom tip
            // near 21.1.
            var t = i * MathF.Tau / n;
            var x = 16 * MathF.Pow(MathF.Sin(t), 3);
            var y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            xy[i * 2] = 12 + x * 0.56f;
            // The formula's y grows upwards and the grid's downwards, hence the minus; without it
            // the heart stands on its head. The scale 0.56 turns a half width of 16 into about 9
            // units.
            xy[i * 2 + 1] = 11.6f - y * 0.56f;
        }
        return S.Polygon(false, xy);
    }
}
