using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game;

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

    /// <summary>Blocks on a ring around the plaza, varied in height and colour, fading into the fog.</summary>
    public static Mesh City()
    {
        Color[] walls =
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
            float h = 6f + Next() * 14f;
            float w = 12f + Next() * 10f;
            var centre = new Vector3(MathF.Sin(a) * r, h / 2, MathF.Cos(a) * r);
            b.Transform = Matrix4x4.CreateRotationY(a);
            b.Transform.Translation = centre;
            b.Box(Vector3.Zero, new Vector3(w, h, w * 0.8f), walls[i % walls.Length], bottom: false);
        }
        return b.Build("menu_city");
    }
}
