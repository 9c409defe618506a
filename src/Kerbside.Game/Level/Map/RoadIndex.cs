using System.Numerics;

namespace Kerbside.Game.Level.Map;

/// <summary>The roads' centre-line pieces bucketed on a grid, to find the nearest road to a point quickly.</summary>
internal sealed class RoadIndex
{
    private const float Cell = 32f;
    private readonly Dictionary<(int, int), List<int>> _grid = new();
    private readonly List<(Vector3 a, Vector3 b, float half, bool dirt, bool bridge)> _segs = new();

    public void Add(RoadPath path, float halfWidth, bool dirt, bool bridge = false)
    {
        for (int i = 0; i + 1 < path.Points.Count; i++) Add(path.Points[i], path.Points[i + 1], halfWidth, dirt, bridge);
    }

    /// <summary>One piece of surface: its centre line from a to b and its half width.</summary>
    public void Add(Vector3 a, Vector3 b, float halfWidth, bool dirt, bool bridge)
    {
        int id = _segs.Count;
        _segs.Add((a, b, halfWidth, dirt, bridge));
        int x0 = (int)MathF.Floor((MathF.Min(a.X, b.X) - halfWidth - 40) / Cell), x1 = (int)MathF.Floor((MathF.Max(a.X, b.X) + halfWidth + 40) / Cell);
        int z0 = (int)MathF.Floor((MathF.Min(a.Z, b.Z) - halfWidth - 40) / Cell), z1 = (int)MathF.Floor((MathF.Max(a.Z, b.Z) + halfWidth + 40) / Cell);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_grid.TryGetValue((x, z), out var l)) _grid[(x, z)] = l = new List<int>();
                l.Add(id);
            }
    }

    /// <summary>The nearest road piece within about 40 m beyond its edge: distance from its edge, the road's height there, and whether it is a dirt road.</summary>
    public bool Nearest(float x, float z, out float edgeDistance, out float height, out bool dirt) =>
        Nearest(x, z, out edgeDistance, out height, out dirt, out _);

    public bool Nearest(float x, float z, out float edgeDistance, out float height, out bool dirt, out bool bridge)
    {
        edgeDistance = float.MaxValue;
        height = 0;
        dirt = false;
        bridge = false;
        if (!_grid.TryGetValue(((int)MathF.Floor(x / Cell), (int)MathF.Floor(z / Cell)), out var list)) return false;
        var p = new Vector2(x, z);
        foreach (var id in list)
        {
            var (a, b, half, d, br) = _segs[id];
            var a2 = new Vector2(a.X, a.Z);
            var ab = new Vector2(b.X, b.Z) - a2;
            float len2 = ab.LengthSquared();
            float t = len2 < 1e-8f ? 0 : Math.Clamp(Vector2.Dot(p - a2, ab) / len2, 0, 1);
            float dist = Vector2.Distance(p, a2 + ab * t) - half;
            if (dist < edgeDistance)
            {
                edgeDistance = dist;
                height = a.Y + (b.Y - a.Y) * t;
                dirt = d;
                bridge = br;
            }
        }
        return edgeDistance < float.MaxValue;
    }
}
