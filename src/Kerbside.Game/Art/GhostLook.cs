using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Art;

/// <summary>
/// The ghost bus: the bus's own shape in a pale tint (a paler window band, a deeper skirt, the wheels)
/// wrapped in two faint shells a little larger than it that face inwards, so that only their far side
/// shows, round the body's edge: a soft outline that reads at any distance. One mesh, drawn in order:
/// the outer shell, the inner one, then the body over them.
/// </summary>
internal static class GhostLook
{
    public static readonly Color Body = Color.Hex("#E6F4FF");
    // The window band deeper than the body, as a bus's dark glass is, so it reads as a bus from any side.
    public static readonly Color Windows = Color.Hex("#7DB4E4");
    public static readonly Color Skirt = Color.Hex("#B7DCF7");
    public static readonly Color Wheel = Color.Hex("#5B84AA");
    public static readonly Color Outline = Color.Hex("#9FD3FF");
    public static readonly Color Lamp = Color.Hex("#FFB0A8");
    public static readonly Color Board = Color.Hex("#FFE58A");

    /// <summary>How far each shell stands off the body, metres, and how strong it is.</summary>
    private static readonly (float Offset, float Alpha)[] Shells = [(0.16f, 0.22f), (0.06f, 0.5f)];

    private const float Bevel = 0.2f;

    public static Mesh Make()
    {
        var b = new MeshBuilder();
        foreach (var (offset, alpha) in Shells) Hull(b, offset, inwards: true, _ => Outline.WithAlpha(alpha));
        Hull(b, 0, inwards: false, Band);
        // The wheels, as blocks that show from any side and from behind under the skirt.
        foreach (var z in BusModel.AxlesFromFront)
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
                LowPoly.Block(b, new Vector3(side * (BusModel.Width / 2 - BusModel.WheelWidth / 2 + 0.02f), BusModel.WheelRadius, BusModel.Length / 2 - z),
                    new Vector3(BusModel.WheelWidth + 0.04f, BusModel.WheelRadius * 2, BusModel.WheelRadius * 1.7f), Wheel);
        // The tail lamps and the destination board, a touch off the ends.
        float back = -BusModel.Length / 2 - 0.01f, front = BusModel.Length / 2 + 0.01f, top = BusModel.BodyBottom + BusModel.BodyHeight;
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            LowPoly.Quad(b, new Vector3(side * 1.2f, 0.9f, back), new Vector3(side * 0.9f, 0.9f, back), new Vector3(side * 0.9f, 1.3f, back), new Vector3(side * 1.2f, 1.3f, back), -Vector3.UnitZ, Lamp);
        LowPoly.Quad(b, new Vector3(-0.95f, top - 0.48f, front), new Vector3(0.95f, top - 0.48f, front), new Vector3(0.95f, top - 0.12f, front), new Vector3(-0.95f, top - 0.12f, front), Vector3.UnitZ, Board);
        return b.Build("ghost_bus");
    }

    /// <summary>The bands of the body by height: skirt, body, windows, roof.</summary>
    private static Color Band(float y) =>
        y < 0.75f ? Skirt : y < BusPaint.RowHeight(BusPaint.BandBottom) ? Body : y < BusPaint.RowHeight(BusPaint.OpenTop) ? Windows : Body;

    /// <summary>
    /// The body's shape grown by <paramref name="grow"/>: a box with its roof edges bevelled, its sides cut
    /// into bands at the heights where the paint changes, so each band takes its own colour.
    /// </summary>
    private static void Hull(MeshBuilder b, float grow, bool inwards, Func<float, Color> colour)
    {
        float hw = BusModel.Width / 2 + grow, y0 = BusModel.BodyBottom - grow, y1 = BusModel.BodyBottom + BusModel.BodyHeight + grow;
        float z0 = -BusModel.Length / 2 - grow, z1 = BusModel.Length / 2 + grow;
        float shoulder = y1 - Bevel, inner = hw - Bevel;
        float sign = inwards ? -1 : 1;
        // Cuts up the sides and the ends, where the bands meet.
        Span<float> cuts = [y0, 0.75f, BusPaint.RowHeight(BusPaint.BandBottom), BusPaint.RowHeight(BusPaint.OpenTop), shoulder];
        for (int i = 0; i + 1 < cuts.Length; i++)
        {
            float a = Math.Max(cuts[i], y0), c = Math.Min(cuts[i + 1], shoulder);
            if (c <= a) continue;
            var col = colour((a + c) / 2);
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
                LowPoly.Quad(b, new Vector3(side * hw, a, z0), new Vector3(side * hw, a, z1), new Vector3(side * hw, c, z1), new Vector3(side * hw, c, z0), new Vector3(side * sign, 0, 0), col);
            foreach (var end in (ReadOnlySpan<float>)[z0, z1])
                LowPoly.Quad(b, new Vector3(-hw, a, end), new Vector3(hw, a, end), new Vector3(hw, c, end), new Vector3(-hw, c, end), new Vector3(0, 0, MathF.Sign(end) * sign), col);
        }
        var roof = colour(y1);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var slope = Vector3.Normalize(new Vector3(side, 1, 0)) * sign;
            LowPoly.Quad(b, new Vector3(side * hw, shoulder, z0), new Vector3(side * hw, shoulder, z1), new Vector3(side * inner, y1, z1), new Vector3(side * inner, y1, z0), slope, roof);
        }
        LowPoly.Quad(b, new Vector3(-inner, y1, z0), new Vector3(inner, y1, z0), new Vector3(inner, y1, z1), new Vector3(-inner, y1, z1), Vector3.UnitY * sign, roof);
        LowPoly.Quad(b, new Vector3(-hw, y0, z0), new Vector3(hw, y0, z0), new Vector3(hw, y0, z1), new Vector3(-hw, y0, z1), -Vector3.UnitY * sign, colour(y0));
        // The bevels' ends, front and back.
        foreach (var end in (ReadOnlySpan<float>)[z0, z1])
        {
            var n = new Vector3(0, 0, MathF.Sign(end) * sign);
            LowPoly.Quad(b, new Vector3(-hw, shoulder, end), new Vector3(hw, shoulder, end), new Vector3(inner, y1, end), new Vector3(-inner, y1, end), n, roof);
        }
    }
}
