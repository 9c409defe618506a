using System.Numerics;

namespace Kerbside.Game.Level.Map;

/// <summary>
/// Guard rails and parapets as one continuous wall each. The map gives a rail as a row of straight boxes
/// that overlap where the line bends; a bus sliding along one box would catch its corner on the end of
/// the next. Faces of one mesh meet without such ends (the physics smooths the seams inside a mesh), so
/// each row of boxes becomes a strip of faces on both sides, with a top and closed ends.
/// </summary>
internal sealed class RailMesh
{
    /// <summary>The boxes overlap by this much at each end.</summary>
    private const float Overlap = 0.15f;
    private const float Height = 1.2f;

    /// <summary>A rail's box stands this far above its line.</summary>
    private const float Lift = 0.5f;

    public readonly List<Vector3> Vertices = new();
    public readonly List<int> Indices = new();

    private readonly List<Vector3> _line = new();
    private float _thickness;

    public static bool IsRail(Vector3 size) => size.X <= 0.35f && MathF.Abs(size.Y - Height) < 0.01f && size.Z > 2 * Overlap;

    /// <summary>The next box of a rail: it continues the current row when it starts where the row ends.</summary>
    public void Add(Vector3 center, Vector3 size, float yaw)
    {
        float a = yaw * (MathF.PI / 180f);
        var axis = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        var mid = center - new Vector3(0, Lift, 0);
        var half = axis * (size.Z * 0.5f - Overlap);
        var start = mid - half;
        var end = mid + half;
        if (_line.Count > 0 && (size.X != _thickness || Flat(_line[^1] - start) > 0.1f)) Finish();
        if (_line.Count == 0) _line.Add(start);
        else _line[^1] = new Vector3(_line[^1].X, (_line[^1].Y + start.Y) * 0.5f, _line[^1].Z);
        _line.Add(end);
        _thickness = size.X;
    }

    /// <summary>Closes the current row into faces.</summary>
    public void Finish()
    {
        int n = _line.Count;
        if (n >= 2)
        {
            var side = new Vector3[n];
            for (int i = 0; i < n; i++)
            {
                var dIn = i > 0 ? _line[i] - _line[i - 1] : _line[1] - _line[0];
                var dOut = i < n - 1 ? _line[i + 1] - _line[i] : _line[i] - _line[i - 1];
                var l0 = Left(dIn);
                var l1 = Left(dOut);
                var m = Vector3.Normalize(l0 + l1);
                side[i] = m / MathF.Max(0.5f, Vector3.Dot(m, l1)) * (_thickness * 0.5f);
            }
            var up = new Vector3(0, Height, 0);
            var down = new Vector3(0, Lift - Height * 0.5f, 0);
            for (int i = 0; i + 1 < n; i++)
            {
                Vector3 a = _line[i] + down, b = _line[i + 1] + down;
                var left = Left(b - a);
                Quad(a + side[i], b + side[i + 1], b + side[i + 1] + up, a + side[i] + up, left);
                Quad(a - side[i], b - side[i + 1], b - side[i + 1] + up, a - side[i] + up, -left);
                Quad(a - side[i] + up, b - side[i + 1] + up, b + side[i + 1] + up, a + side[i] + up, Vector3.UnitY);
            }
            Vector3 s0 = _line[0] + down, s1 = _line[n - 1] + down;
            var back = -Vector3.Normalize(Flatten(_line[1] - _line[0]));
            var ahead = Vector3.Normalize(Flatten(_line[n - 1] - _line[n - 2]));
            Quad(s0 + side[0], s0 - side[0], s0 - side[0] + up, s0 + side[0] + up, back);
            Quad(s1 + side[n - 1], s1 - side[n - 1], s1 - side[n - 1] + up, s1 + side[n - 1] + up, ahead);
        }
        _line.Clear();
    }

    /// <summary>Two triangles a-b-c-d whose front faces <paramref name="outward"/>.</summary>
    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0) (b, d) = (d, b);
        int k = Vertices.Count;
        Vertices.Add(a);
        Vertices.Add(b);
        Vertices.Add(c);
        Vertices.Add(d);
        Indices.Add(k);
        Indices.Add(k + 1);
        Indices.Add(k + 2);
        Indices.Add(k);
        Indices.Add(k + 2);
        Indices.Add(k + 3);
    }

    private static Vector3 Flatten(Vector3 v) => new(v.X, 0, v.Z);

    private static float Flat(Vector3 v) => Flatten(v).Length();

    private static Vector3 Left(Vector3 forward)
    {
        var f = Vector3.Normalize(Flatten(forward));
        return new Vector3(f.Z, 0, -f.X);
    }
}
