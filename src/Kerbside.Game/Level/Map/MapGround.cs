using System.Numerics;
using Kerbside.Engine;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Game.Level.Map;

/// <summary>
/// What the map's ground drives like, from its plans: the carriageways (tarmac or cobbles, or a dirt
/// track), the pavements beside them, the junctions with their corner pavements, and grass everywhere
/// else. Leaving the road costs time; an off-road track is quicker than the grass around it.
/// </summary>
internal sealed class MapGround : Component, IDriveSurfaces
{
    public static readonly DriveSurface Tarmac = DriveSurface.Road;
    public static readonly DriveSurface Cobbles = new("cobbles", 0.004f, 0.95f);
    public static readonly DriveSurface Pavement = new("pavement", 0.006f, 0.95f);
    public static readonly DriveSurface Track = new("track", 0.02f, 0.85f);
    public static readonly DriveSurface Grass = new("grass", 0.05f, 0.7f);

    private const float Cell = 32f;

    private Surfaces _surfaces = Surfaces.None;

    public static DriveSurface Of(string surface) => surface switch
    {
        "dirt" => Track,
        "cobble" => Cobbles,
        _ => Tarmac,
    };

    public void Build(MapBuilder map) => _surfaces = Surfaces.From(map);

    /// <summary>Takes surfaces worked out before (for this map at its pose).</summary>
    public void Use(Surfaces surfaces) => _surfaces = surfaces;

    /// <summary>Where the map's roads, pavements and junctions lie, sorted into a grid; read-only once made, any thread.</summary>
    public sealed class Surfaces
    {
        public static readonly Surfaces None = new();

        internal readonly Dictionary<(int, int), List<int>> Grid = new();
        internal readonly List<(Vector2 a, Vector2 b, float half, float pavement, DriveSurface surface)> Pieces = new();
        internal readonly List<(Vector2 center, Vector2 half, float pavement, DriveSurface surface)> Junctions = new();
        internal readonly List<(KerbCorner corner, DriveSurface surface)> Corners = new();
        internal Matrix4x4 ToMap = Matrix4x4.Identity;

        public static Surfaces From(MapBuilder map)
        {
            var s = new Surfaces();
            // The map does not move: world points are taken into its space with one matrix.
            if (!Matrix4x4.Invert(map.Transform.WorldMatrix, out s.ToMap)) s.ToMap = Matrix4x4.Identity;
            var plan = map.Network.Plan;
            for (int n = 0; n < plan.Roads.Count; n++)
            {
                var r = plan.Roads[n];
                var path = map.Network.Paths[n];
                float half = r.width * 0.5f, reach = half + r.pavement;
                for (int i = 0; i + 1 < path.Points.Count; i++)
                {
                    var a = new Vector2(path.Points[i].X, path.Points[i].Z);
                    var b = new Vector2(path.Points[i + 1].X, path.Points[i + 1].Z);
                    int id = s.Pieces.Count;
                    s.Pieces.Add((a, b, half, r.pavement, Of(r.surface)));
                    var lo = Vector2.Min(a, b) - new Vector2(reach);
                    var hi = Vector2.Max(a, b) + new Vector2(reach);
                    for (int x = (int)MathF.Floor(lo.X / Cell); x <= (int)MathF.Floor(hi.X / Cell); x++)
                        for (int z = (int)MathF.Floor(lo.Y / Cell); z <= (int)MathF.Floor(hi.Y / Cell); z++)
                        {
                            if (!s.Grid.TryGetValue((x, z), out var list)) s.Grid[(x, z)] = list = new List<int>();
                            list.Add(id);
                        }
                }
            }
            for (int i = 0; i < plan.Junctions.Count; i++)
            {
                var j = plan.Junctions[i];
                s.Junctions.Add((new Vector2(j.center.X, j.center.Z), j.size * 0.5f, j.pavement, Of(j.surface)));
                if (i < map.Network.Nodes.Count)
                    foreach (var c in map.Network.Nodes[i].Corners) s.Corners.Add((c, Of(j.surface)));
            }
            return s;
        }
    }

    /// <summary>The surface at a point in the world.</summary>
    public DriveSurface At(Vector3 point)
    {
        var sf = _surfaces;
        var p = Vector3.Transform(point, sf.ToMap);
        var q = new Vector2(p.X, p.Z);
        for (int i = 0; i < sf.Corners.Count; i++)
        {
            var (corner, surface) = sf.Corners[i];
            var local = corner.Local(p);
            if (corner.Carriageway(local)) return surface;
            if (corner.Pavement(local)) return Pavement;
        }
        for (int i = 0; i < sf.Junctions.Count; i++)
        {
            var (c, h, pavement, surface) = sf.Junctions[i];
            var d = Vector2.Abs(q - c);
            if (d.X <= h.X && d.Y <= h.Y) return surface;
            // The squares of pavement at the patch's corners.
            if (pavement > 0 && d.X > h.X && d.Y > h.Y && d.X <= h.X + pavement && d.Y <= h.Y + pavement) return Pavement;
        }
        if (!sf.Grid.TryGetValue(((int)MathF.Floor(q.X / Cell), (int)MathF.Floor(q.Y / Cell)), out var near)) return Grass;
        float best = float.MaxValue;
        var found = Grass;
        for (int k = 0; k < near.Count; k++)
        {
            var (a, b, half, pavement, surface) = sf.Pieces[near[k]];
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 < 1e-8f ? 0 : Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0, 1);
            float d = Vector2.Distance(q, a + ab * t);
            if (d <= half && d - half < best)
            {
                best = d - half;
                found = surface;
            }
            else if (d <= half + pavement && d - half < best)
            {
                best = d - half;
                found = Pavement;
            }
        }
        return found;
    }
}
