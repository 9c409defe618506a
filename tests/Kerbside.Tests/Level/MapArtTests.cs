using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Level.Map;

namespace Kerbside.Tests.Level;

/// <summary>
/// The street art of the two city maps checked in their built meshes: zebra crossings across the arms
/// and never inside a junction, pavement slabs that never lie over each other in one plane (they
/// flicker), and pavement and buildings meeting with no ground showing between them.
/// </summary>
public class MapArtTests
{
    private static readonly Color Marking = Color.Hex("#F4F1EA");
    private static readonly Color Kerb = Color.Hex("#B9B6AE");

    /// <summary>An upward triangle of a built map mesh, with the name of the mesh it came from.</summary>
    private readonly record struct Tri(Vector3 A, Vector3 B, Vector3 C, string Mesh, Color Color)
    {
        public Vector3 Centre => (A + B + C) / 3f;
        public float Y => Centre.Y;
    }

    private static MapBuilder Build(string prefab, string root)
    {
        GameRun.Start("Maps", catalog: MapGeometryTests.MapCatalog(prefab));
        var go = GameRun.Obj(root);
        go.SetActive(true);
        return go.GetComponent<MapBuilder>()!;
    }

    /// <summary>Every upward-facing triangle of the map's meshes whose name holds <paramref name="material"/>.</summary>
    private static List<Tri> UpTriangles(MapBuilder map, string material)
    {
        var list = new List<Tri>();
        foreach (var child in map.GameObject.Children)
        {
            var mesh = child.GetComponent<MeshRenderer>()?.mesh;
            if (mesh == null || !mesh.Name.Contains($"_{material}_", StringComparison.Ordinal)) continue;
            for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
            {
                int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
                if (mesh.Normals[a].Y < 0.99f) continue;
                list.Add(new Tri(mesh.Positions[a], mesh.Positions[b], mesh.Positions[c], mesh.Name, mesh.Colors?[a] ?? Color.White));
            }
        }
        return list;
    }

    /// <summary>True when two triangles seen from above overlap by more than a centimetre (touching edges do not count).</summary>
    private static bool Overlap(in Tri s, in Tri t)
    {
        Span<Vector2> p = [Flat(s.A), Flat(s.B), Flat(s.C)];
        Span<Vector2> q = [Flat(t.A), Flat(t.B), Flat(t.C)];
        for (int pass = 0; pass < 2; pass++)
        {
            var tri = pass == 0 ? p : q;
            for (int e = 0; e < 3; e++)
            {
                var edge = tri[(e + 1) % 3] - tri[e];
                var axis = Vector2.Normalize(new Vector2(-edge.Y, edge.X));
                float pMin = float.MaxValue, pMax = float.MinValue, qMin = float.MaxValue, qMax = float.MinValue;
                foreach (var v in p)
                {
                    pMin = MathF.Min(pMin, Vector2.Dot(v, axis));
                    pMax = MathF.Max(pMax, Vector2.Dot(v, axis));
                }
                foreach (var v in q)
                {
                    qMin = MathF.Min(qMin, Vector2.Dot(v, axis));
                    qMax = MathF.Max(qMax, Vector2.Dot(v, axis));
                }
                if (MathF.Min(pMax, qMax) - MathF.Max(pMin, qMin) < 0.01f) return false;
            }
        }
        return true;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static bool Covers(in Tri t, Vector2 p)
    {
        static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        float d0 = Cross(Flat(t.A), Flat(t.B), p), d1 = Cross(Flat(t.B), Flat(t.C), p), d2 = Cross(Flat(t.C), Flat(t.A), p);
        return (d0 >= 0 && d1 >= 0 && d2 >= 0) || (d0 <= 0 && d1 <= 0 && d2 <= 0);
    }

    /// <summary>Pairs of triangles in one plane (within 5 mm) that overlap; bucketed so the big maps stay quick.</summary>
    private static List<(Tri, Tri)> CoplanarOverlaps(List<Tri> tris)
    {
        var found = new List<(Tri, Tri)>();
        var cells = new Dictionary<(int, int), List<int>>();
        for (int i = 0; i < tris.Count; i++)
        {
            var c = tris[i].Centre;
            var key = ((int)MathF.Floor(c.X / 8f), (int)MathF.Floor(c.Z / 8f));
            if (!cells.TryGetValue(key, out var l)) cells[key] = l = new List<int>();
            l.Add(i);
        }
        for (int i = 0; i < tris.Count; i++)
        {
            var c = tris[i].Centre;
            int cx = (int)MathF.Floor(c.X / 8f), cz = (int)MathF.Floor(c.Z / 8f);
            // Triangles are at most a road piece long; search the neighbouring cells wide enough for that.
            for (int dx = -12; dx <= 12; dx++)
                for (int dz = -12; dz <= 12; dz++)
                {
                    if (!cells.TryGetValue((cx + dx, cz + dz), out var l)) continue;
                    foreach (int k in l)
                        if (k > i && MathF.Abs(tris[k].Y - tris[i].Y) < 0.005f && Overlap(tris[i], tris[k]))
                            found.Add((tris[i], tris[k]));
                }
        }
        return found;
    }

    [Theory]
    [InlineData("map_city1", "City1")]
    [InlineData("map_city2", "City2")]
    public void Zebra_crossings_lie_across_each_arm_outside_the_junction_and_never_overlap(string prefab, string root)
    {
        var map = Build(prefab, root);
        var plan = map.Network.Plan;
        var marks = UpTriangles(map, "map_detail").FindAll(t => t.Color.Equals(Marking));
        foreach (var j in plan.Junctions)
        {
            if (!j.crossings || j.island > 0) continue;
            var half = j.size * 0.5f;
            // Nothing painted inside the box: crossings from four sides would meet in its middle.
            Assert.DoesNotContain(marks, t => MathF.Abs(t.Centre.X - j.center.X) < half.X && MathF.Abs(t.Centre.Z - j.center.Z) < half.Y);
            // Each road leaving the junction has stripes across it a metre or so out from the box.
            for (int i = 0; i < plan.Roads.Count; i++)
            {
                var path = map.Network.Paths[i];
                for (int end = 0; end < 2; end++)
                {
                    var p = end == 0 ? path.Points[0] : path.Points[^1];
                    if (MathF.Abs(p.X - j.center.X) > half.X + 1 || MathF.Abs(p.Z - j.center.Z) > half.Y + 1) continue;
                    var away = Vector3.Normalize(end == 0 ? path.Points[1] - path.Points[0] : path.Points[^2] - path.Points[^1]);
                    int stripes = marks.Count(t =>
                    {
                        var d = t.Centre - p;
                        float along = Vector3.Dot(d, away), across = MathF.Abs(Vector3.Dot(d, end == 0 ? path.Sides[0] : path.Sides[^1]));
                        return along > 0.5f && along < 4.5f && across < plan.Roads[i].width * 0.5f;
                    });
                    Assert.True(stripes >= 8, $"{plan.Roads[i].name} at {j.name}: {stripes} stripe triangles");
                }
            }
        }
        Assert.Empty(CoplanarOverlaps(marks));
        // Nor painted into the junctions' own surface.
        foreach (var c in map.GameObject.Children)
            if (c.GetComponent<MeshRenderer>() is { material: { MainTexture: { } tex } m } && m.Name.StartsWith("junction_", StringComparison.Ordinal))
                Assert.DoesNotContain(tex.Pixels, p => p.R > 200 && p.G > 200 && p.B > 200);
    }

    [Theory]
    [InlineData("map_city1", "City1")]
    [InlineData("map_city2", "City2")]
    public void No_two_pavement_slabs_lie_over_each_other_in_one_plane(string prefab, string root)
    {
        var map = Build(prefab, root);
        var slabs = UpTriangles(map, "map_pavement");
        slabs.AddRange(UpTriangles(map, "map_detail").FindAll(t => t.Color.Equals(Kerb)));
        Assert.NotEmpty(slabs);
        var overlaps = CoplanarOverlaps(slabs);
        Assert.True(overlaps.Count == 0, overlaps.Count == 0 ? "" : $"{overlaps.Count} overlaps, the first at {overlaps[0].Item1.Centre} ({overlaps[0].Item1.Mesh} and {overlaps[0].Item2.Mesh})");
    }

    [Theory]
    [InlineData("map_city1", "City1")]
    [InlineData("map_city2", "City2")]
    public void The_pavement_reaches_each_building_and_no_ground_shows_between_them(string prefab, string root)
    {
        var map = Build(prefab, root);
        var pavement = UpTriangles(map, "map_pavement");
        pavement.AddRange(UpTriangles(map, "map_detail").FindAll(t => t.Color.Equals(Kerb)));
        var ground = UpTriangles(map, "map_terrain");
        int checkedPoints = 0;
        foreach (var b in map.Network.Plan.Blocks)
        {
            if (b.park || b.market) continue;
            Vector2[] corners = [b.min, new(b.max.X, b.min.Y), b.max, new(b.min.X, b.max.Y)];
            for (int e = 0; e < 4; e++)
            {
                Vector2 a = corners[e], c = corners[(e + 1) % 4];
                var dir = Vector2.Normalize(c - a);
                var outward = new Vector2(dir.Y, -dir.X);
                float len = Vector2.Distance(a, c);
                // A side set back from the street (beside a roundabout's ring) has grass before it, not pavement.
                var middle = b.Turn(a + dir * (len * 0.5f) + outward * 0.05f);
                if (!pavement.Exists(t => Covers(t, middle))) continue;
                for (float s = 0.5f; s < len - 0.5f; s += 1f)
                {
                    var foot = a + dir * s;
                    var outside = b.Turn(foot + outward * 0.05f);
                    var inside = b.Turn(foot - outward * 0.05f);
                    Assert.True(pavement.Exists(t => Covers(t, outside)), $"no pavement in front of the building at {outside}");
                    Assert.True(map.Solids.Exists(x => Inside(x, inside)), $"a gap between buildings at {inside}");
                    // Ground as high as the pavement on the wall's line or just in front shows as a seam.
                    var line = b.Turn(foot);
                    Assert.False(ground.Exists(t => (Covers(t, line) && HeightAt(t, line) > b.baseHeight + 0.145f) || (Covers(t, outside) && HeightAt(t, outside) > b.baseHeight + 0.145f)),
                        $"ground at the foot of the wall at {line}");
                    checkedPoints++;
                }
            }
        }
        Assert.True(checkedPoints > 500, $"{checkedPoints} points along the blocks' fronts");
    }

    /// <summary>The height of a triangle's plane over a point.</summary>
    private static float HeightAt(in Tri t, Vector2 p)
    {
        var n = Vector3.Cross(t.B - t.A, t.C - t.A);
        return MathF.Abs(n.Y) < 1e-9f ? t.Y : t.A.Y - (n.X * (p.X - t.A.X) + n.Z * (p.Y - t.A.Z)) / n.Y;
    }

    private static bool Inside((Vector3 center, Vector3 size, float yaw) box, Vector2 p)
    {
        // Into the box's own frame, turned as its collider is.
        var local = Vector3.Transform(new Vector3(p.X, box.center.Y, p.Y) - box.center, Quaternion.Inverse(Transform.Euler(new Vector3(0, box.yaw, 0))));
        return MathF.Abs(local.X) <= box.size.X * 0.5f + 1e-3f && MathF.Abs(local.Z) <= box.size.Z * 0.5f + 1e-3f && box.size.Y > 2f;
    }
}
