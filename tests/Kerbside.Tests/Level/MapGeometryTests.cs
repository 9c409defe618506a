using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game;
using Xunit.Abstractions;

namespace Kerbside.Tests;

/// <summary>
/// Pins what each shipped map builds, bit for bit: its triangles and meshes, a checksum over every
/// emitted mesh (positions, normals, uvs, colours, indices), the ground the colliders get and the solid
/// boxes. Reworking how a map is built must leave these alone; a deliberate change to the look updates
/// the figures (the test prints the new ones).
/// </summary>
public class MapGeometryTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("map_city1", "City1", 15736, 83, 0xE8FAC0476AD98525UL, 994, 0xAE7224FB2AC8993FUL, 772, 0xFFB6D9C587873DC1UL)]
    [InlineData("map_city2", "City2", 30446, 62, 0xB858AE0D5B811982UL, 9348, 0xA64A4CCDD8B324DUL, 722, 0xEDD084A6C4816743UL)]
    [InlineData("map_highway", "Highway", 46204, 150, 0xAE3F515E277167D0UL, 22552, 0x45195D7CAD7C6935UL, 696, 0x62BF79B65189F47UL)]
    [InlineData("map_offroad", "Offroad", 28460, 47, 0x88640F41D7EB553CUL, 21482, 0xFA497AD4D3CAD667UL, 389, 0xB6E651C2603C869EUL)]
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

    /// <summary>A scene holding one shipped map prefab, switched off, over a copy of the shipped prefabs.</summary>
    private static SceneCatalog MapCatalog(string prefab)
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
