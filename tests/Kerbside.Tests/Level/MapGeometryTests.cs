using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.App;
using Kerbside.Game.Level.Map;
using Xunit.Abstractions;

namespace Kerbside.Tests.Level;

/// <summary>
/// Pins what each shipped map builds, bit for bit: its triangles and meshes, a checksum over every
/// emitted mesh (positions, normals, uvs, colours, indices), the ground the colliders get and the solid
/// boxes. Reworking how a map is built must leave these alone; a deliberate change to the look updates
/// the figures (the test prints the new ones).
/// </summary>
public class MapGeometryTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("map_city1", "City1", 14488, 90, 0xF8FDA5A645F61B76UL, 2378, 0x7A37E28EEE1D139FUL, 540, 0x960708D5EF5E79C2UL)]
    [InlineData("map_city2", "City2", 32770, 71, 0x410D5FC435CC6D38UL, 11010, 0x9B3C5237E3FC15B6UL, 592, 0x6AC7D45588682334UL)]
    [InlineData("map_highway", "Highway", 41944, 178, 0x2C85E58E572E9505UL, 25738, 0xB17FB92E701966B9UL, 708, 0x4CCCC8AD0A92D792UL)]
    [InlineData("map_offroad", "Offroad", 29770, 52, 0xB3EF2C72A9BD005DUL, 22792, 0xD46628F4821A6313UL, 389, 0x7D49E809FCDA16CUL)]
    public void Each_map_builds_exactly_the_geometry_it_did(string prefab, string rootName, int triangles, int meshes, ulong meshSum,
        int groundTriangles, ulong groundSum, int solids, ulong solidSum)
    {
        GameRun.Start("Maps", catalog: MapCatalog(prefab));
        var root = GameRun.Obj(rootName);
        root.SetActive(true);
        var map = root.GetComponent<MapBuilder>()!;

        var h = new Fnv();
        foreach (var child in root.Children)
        {
            var mesh = child.GetComponent<MeshRenderer>()?.mesh;
            if (mesh == null) continue;
            h.Add(mesh.Name);
            foreach (var p in mesh.Positions) h.Add(p);
            foreach (var n in mesh.Normals) h.Add(n);
            foreach (var uv in mesh.Uvs) h.Add(new Vector3(uv, 0));
            foreach (var c in mesh.Colors ?? []) h.Add((ulong)(c.R | c.G << 8 | c.B << 16 | c.A << 24));
            foreach (var i in mesh.Indices) h.Add(i);
        }
        var g = new Fnv();
        int ground = 0;
        foreach (var chunk in map.GroundChunks)
        {
            foreach (var p in chunk) g.Add(p);
            ground += chunk.Length / 3;
        }
        var s = new Fnv();
        foreach (var (center, size, yaw) in map.Solids)
        {
            s.Add(center);
            s.Add(size);
            s.Add(new Vector3(yaw, 0, 0));
        }
        output.WriteLine($"[InlineData(\"{prefab}\", \"{rootName}\", {map.TriangleCount}, {map.MeshCount}, 0x{h.Value:X}UL, {ground}, 0x{g.Value:X}UL, {map.Solids.Count}, 0x{s.Value:X}UL)]");
        Assert.Equal((triangles, meshes, meshSum), (map.TriangleCount, map.MeshCount, h.Value));
        Assert.Equal((groundTriangles, groundSum), (ground, g.Value));
        Assert.Equal((solids, solidSum), (map.Solids.Count, s.Value));
    }

    /// <summary>The motorway fixture (see <see cref="Motorway"/>), built.</summary>
    private static MapBuilder BuiltMotorway()
    {
        GameRun.Empty();
        var map = Motorway.Plan();
        var root = GameObject.Create("Map", null, active: false);
        root.AddComponent(map);
        root.SetActive(true);
        return map;
    }

    [Theory]
    // side, where its rail runs (z), the gaps on that side (from, to), and a place the rail still stands
    [InlineData("right", 8.1f, new[] { 100f, 160f, 800f, 950f }, 50f)]
    [InlineData("middle", 0.25f, new[] { 500f, 530f }, 130f)]
    [InlineData("middle", -0.25f, new[] { 500f, 530f }, 850f)]
    [InlineData("left", -8.1f, new[] { 960f, 1000f }, 515f)]
    public void Guard_rails_stay_open_over_their_gaps_and_end_square_on_a_post_at_them(string side, float z, float[] gaps, float standing)
    {
        _ = side;
        var map = BuiltMotorway();
        // The rails' solid boxes on this line, as stretches along the motorway.
        var boxes = map.Solids.Where(b => MathF.Abs(b.center.Z - z) < 0.05f && b.size.X < 0.25f)
            .Select(b => (from: b.center.X - b.size.Z / 2, to: b.center.X + b.size.Z / 2)).ToList();
        Assert.Contains(boxes, b => b.from < standing && b.to > standing);
        var rail = RailVertices(map, z);
        for (int g = 0; g < gaps.Length; g += 2)
        {
            float from = gaps[g], to = gaps[g + 1];
            Assert.DoesNotContain(boxes, b => b.to > from + 0.01f && b.from < to - 0.01f);
            Assert.DoesNotContain(rail, v => v.X > from + 0.1f && v.X < to - 0.1f);
            // Where the rail stops its box stops too, not short of the post and not past it.
            foreach (var edge in new[] { from, to })
            {
                if (edge >= 1000f) continue;
                Assert.Contains(boxes, b => MathF.Abs(b.to - edge) < 0.02f || MathF.Abs(b.from - edge) < 0.02f);
                Assert.Contains(rail, v => MathF.Abs(v.X - edge) < 0.08f && v.Y > 2.85f && v.Y < 2.95f);
            }
        }
    }

    /// <summary>The vertices of the rails (and their posts) on one line along the motorway: the plain meshes, which on this map hold nothing else.</summary>
    private static List<Vector3> RailVertices(MapBuilder map, float z)
    {
        var found = new List<Vector3>();
        foreach (var child in map.GameObject.Children)
            if (child.GetComponent<MeshRenderer>()?.mesh is { } mesh && mesh.Name.Contains("_map_plain_"))
                found.AddRange(mesh.Positions.Where(p => MathF.Abs(p.Z - z) < 0.1f));
        return found;
    }

    [Theory]
    // a point (x, z) and the surfaces there, top first: the motorway is 2 m up, the slip's wedge and its
    // stretch alongside 3 cm below it, the flat ground at -0.03
    [InlineData(235f, 7.7f, new float[0])]
    [InlineData(270f, 7.25f, new[] { 2f, 1.97f })]
    [InlineData(270f, 9f, new[] { 1.97f })]
    [InlineData(270f, 11.5f, new float[0])]
    [InlineData(299f, 13.7f, new[] { 1.97f })]
    [InlineData(315f, 7.25f, new[] { 2f, 1.97f })]
    [InlineData(315f, 12f, new[] { 1.97f })]
    [InlineData(730f, 9f, new[] { 1.97f })]
    [InlineData(730f, 12f, new float[0])]
    [InlineData(745f, 8.5f, new[] { 1.97f })]
    [InlineData(765f, 9f, new float[0])]
    public void A_slip_opens_out_of_the_motorways_edge_on_a_wedge_just_below_it(float x, float z, float[] surfaces)
    {
        var map = BuiltMotorway();
        var heights = new List<float>();
        foreach (var tris in map.GroundChunks)
            for (int i = 0; i + 2 < tris.Length; i += 3)
                if (Inside(tris[i], tris[i + 1], tris[i + 2], x, z, out float y) && y > 0) heights.Add(y);
        heights.Sort((a, b) => b.CompareTo(a));
        Assert.Equal(surfaces, heights.Distinct().Select(h => MathF.Round(h, 3)).Distinct().ToArray());
        Assert.InRange(map.HeightAt(x, z), (surfaces.Length > 0 ? surfaces[0] : 0f) - 0.05f, (surfaces.Length > 0 ? surfaces[0] : 0f) + 0.001f);
    }

    /// <summary>Whether a triangle covers a point seen from above, and its height there.</summary>
    private static bool Inside(Vector3 a, Vector3 b, Vector3 c, float x, float z, out float y)
    {
        float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
        y = 0;
        if (MathF.Abs(d) < 1e-9f) return false;
        float u = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
        float v = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
        float w = 1 - u - v;
        if (u < -1e-5f || v < -1e-5f || w < -1e-5f) return false;
        y = u * a.Y + v * b.Y + w * c.Y;
        return true;
    }

    /// <summary>A scene holding one shipped map prefab, switched off, over a copy of the shipped prefabs.</summary>
    internal static SceneCatalog MapCatalog(string prefab)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kerbside-geometry-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        var prefabs = Path.Combine(dir, "prefabs");
        Directory.CreateDirectory(prefabs);
        foreach (var f in Directory.GetFiles(Path.Combine(GameRun.ContentDir, "prefabs"))) File.Copy(f, Path.Combine(prefabs, Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(dir, "build.json"), """{ "first": "scenes/maps.json", "scenes": ["scenes/maps.json"] }""");
        File.WriteAllText(Path.Combine(dir, "scenes", "maps.json"), $$"""{ "scene": "Maps", "objects": [ { "prefab": "{{prefab}}", "id": "{{prefab}}", "active": false } ] }""");
        GameSetup.RegisterOnce();
        var c = SceneCatalog.Open(dir);
        c.ValidateAll();
        return c;
    }

    /// <summary>64-bit FNV-1a over the exact bits of what it is given.</summary>
    private struct Fnv()
    {
        public ulong Value { get; private set; } = 14695981039346656037UL;

        public void Add(ulong v)
        {
            for (int i = 0; i < 8; i++, v >>= 8) Value = (Value ^ (v & 0xFF)) * 1099511628211UL;
        }

        public void Add(Vector3 v)
        {
            Add(BitConverter.SingleToUInt32Bits(v.X));
            Add(BitConverter.SingleToUInt32Bits(v.Y));
            Add(BitConverter.SingleToUInt32Bits(v.Z));
        }

        public void Add(string s)
        {
            foreach (var ch in s) Add(ch);
        }
    }
}
