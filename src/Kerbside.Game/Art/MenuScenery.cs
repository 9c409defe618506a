using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Level.Map;

namespace Kerbside.Game.Art;

/// <summary>The menu's 3D set: a turntable for the bus, a plaza and a ring of low-poly city blocks behind it.</summary>
internal static class MenuScenery
{
    public const float StageRadius = 7.2f;
    public const float StageHeight = 0.4f;

    public static Mesh Stage()
    {
        var b = new MeshBuilder();
        b.Cylinder(Vector3.Zero, StageRadius + 0.5f, 0.15f, 40, Color.Hex("#1B2430"));
        b.Cylinder(Vector3.Zero, StageRadius, StageHeight, 40, Color.Hex("#243447"), caps: false);
        b.Disc(new Vector3(0, StageHeight, 0), StageRadius, 40, Color.Hex("#F2B705"));
        b.Disc(new Vector3(0, StageHeight + 0.005f, 0), StageRadius - 0.25f, 40, Color.Hex("#2E4259"));
        return b.Build("menu_stage");
    }

    public static Mesh Ground()
    {
        var b = new MeshBuilder();
        b.Plane(new Vector3(0, -0.01f, 0), new Vector2(600, 600), Color.Hex("#8FA67A"));
        b.Disc(Vector3.Zero, 26f, 48, Color.Hex("#C9CDD2"));
        b.Disc(new Vector3(0, 0.005f, 0), 24f, 48, Color.Hex("#D8DCE0"));
        return b.Build("menu_ground");
    }

    /// <summary>Blocks on a ring around the plaza, varied in height and colour, fading into the fog: their roofs.</summary>
    public static Mesh City() => BuildCity(walls: false).Build("menu_city");

    /// <summary>The same blocks' walls, windowed with the levels' window texture (one bay and storey per repeat).</summary>
    public static Mesh CityWalls() => BuildCity(walls: true).Build("menu_city_walls");

    private const float Storey = 3.2f, Bay = 3.5f;

    private static MeshBuilder BuildCity(bool walls)
    {
        Color[] colours =
        [
            Color.Hex("#A9B8C8"), Color.Hex("#8FA3B8"), Color.Hex("#C7B9A6"), Color.Hex("#B5C2B0"),
            Color.Hex("#9DA9B5"), Color.Hex("#D2C8BA"),
        ];
        var b = new MeshBuilder();
        uint s = 12345;
        float Next()
        {
            s = s * 1664525u + 1013904223u;
            return (s >> 8) / 16777216f;
        }
        const int count = 36;
        for (int i = 0; i < count; i++)
        {
            float a = (i + Next() * 0.5f) / count * MathF.Tau;
            float r = 110f + Next() * 40f;
            // Whole storeys, with the parapet the levels' buildings have, so the windows sit as theirs do.
            int floors = Math.Max(2, (int)MathF.Round((6f + Next() * 14f - 0.6f) / Storey));
            float h = floors * Storey + 0.6f;
            float w = 12f + Next() * 10f;
            var size = new Vector3(w, h, w * 0.8f);
            var turn = Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(MathF.Sin(a) * r, 0, MathF.Cos(a) * r);
            var col = colours[i % colours.Length];
            if (walls) Walls(b, turn, size, floors, col);
            else
            {
                var hx = size.X / 2;
                var hz = size.Z / 2;
                Vector3 P(float x, float z) => Vector3.Transform(new Vector3(x, h, z), turn);
                MapMesh.AddQuad(b, P(-hx, -hz), P(hx, -hz), P(hx, hz), P(-hx, hz), Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY,
                    Color.Hex("#6B6F75"), Vector3.UnitY);
            }
        }
        return b;
    }

    private static void Walls(MeshBuilder b, Matrix4x4 turn, Vector3 size, int floors, Color col)
    {
        float hx = size.X / 2, hz = size.Z / 2;
        Vector3 P(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), turn);
        Vector3 Out(float x, float z) => Vector3.TransformNormal(new Vector3(x, 0, z), turn);
        // Corners anticlockwise seen from above, each wall facing out of the box.
        (float x, float z)[] c = [(-hx, -hz), (hx, -hz), (hx, hz), (-hx, hz)];
        for (int k = 0; k < 4; k++)
        {
            var (ax, az) = c[k];
            var (bx, bz) = c[(k + 1) % 4];
            float len = MathF.Abs(bx - ax) + MathF.Abs(bz - az);
            float bays = MathF.Max(1, MathF.Round(len / Bay));
            var mid = new Vector2((ax + bx) / 2, (az + bz) / 2);
            var facing = Out(MathF.Abs(mid.X) > 1e-3f ? MathF.Sign(mid.X) : 0, MathF.Abs(mid.Y) > 1e-3f ? MathF.Sign(mid.Y) : 0);
            // The same mapping as a level's walls: v from the foot (floors + parapet) up to 0 at the top.
            MapMesh.AddQuad(b, P(ax, 0, az), P(bx, 0, bz), P(bx, size.Y, bz), P(ax, size.Y, az), new Vector2(0, floors + 0.19f), new Vector2(bays, floors + 0.19f),
                new Vector2(bays, 0), new Vector2(0, 0), col, facing);
        }
    }
}
