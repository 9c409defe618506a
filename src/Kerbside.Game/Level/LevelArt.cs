using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>Meshes and materials of the level scene that are not part of a map: the guide arrow and the goal.</summary>
internal static class LevelArt
{
    public static void Register()
    {
        Assets.RegisterMesh("guide_arrow", GuideArrow);
        Assets.RegisterMesh("goal_marker", GoalMarker);
    }

    public static void RegisterMaterials()
    {
        Assets.RegisterMaterial("guide_arrow", m =>
        {
            m.Color = Color.Hex("#F2B705");
            m.Emission = 0.4f;
        });
        Assets.RegisterMaterial("goal_marker", m =>
        {
            m.Color = Color.Hex("#F2B705A0");
            m.Transparent = true;
            m.Unlit = true;
        });
    }

    /// <summary>A flat arrow with bevelled sides, 2.4 m long, pointing along +Z.</summary>
    private static Mesh GuideArrow()
    {
        var mb = new MeshBuilder();
        var c = Color.White;
        var dark = Color.White.Shade(-0.35f);
        const float t = 0.18f;
        // The head: a triangle prism; the shaft: a box behind it.
        var tip = new Vector3(0, 0, 1.2f);
        var l = new Vector3(0.75f, 0, 0.1f);
        var r = new Vector3(-0.75f, 0, 0.1f);
        var up = new Vector3(0, t, 0);
        int a0 = mb.AddVertex(tip + up, Vector3.UnitY, Vector2.Zero, c);
        int a1 = mb.AddVertex(r + up, Vector3.UnitY, Vector2.Zero, c);
        int a2 = mb.AddVertex(l + up, Vector3.UnitY, Vector2.Zero, c);
        mb.Triangle(a0, a2, a1);
        int b0 = mb.AddVertex(tip - up, -Vector3.UnitY, Vector2.Zero, dark);
        int b1 = mb.AddVertex(r - up, -Vector3.UnitY, Vector2.Zero, dark);
        int b2 = mb.AddVertex(l - up, -Vector3.UnitY, Vector2.Zero, dark);
        mb.Triangle(b0, b1, b2);
        mb.Quad(l - up, l + up, tip + up, tip - up, dark);
        mb.Quad(tip - up, tip + up, r + up, r - up, dark);
        mb.Quad(r - up, r + up, l + up, l - up, dark);
        mb.Box(new Vector3(0, 0, -0.5f), new Vector3(0.55f, t * 2, 1.2f), c);
        return mb.Build("guide_arrow");
    }

    /// <summary>A glowing ring on the ground with a post: where the bus should go.</summary>
    private static Mesh GoalMarker()
    {
        var mb = new MeshBuilder();
        const int sides = 32;
        const float r0 = 3.6f, r1 = 4.2f, h = 0.05f;
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            mb.Quad(d1 * r0 + new Vector3(0, h, 0), d0 * r0 + new Vector3(0, h, 0), d0 * r1 + new Vector3(0, h, 0), d1 * r1 + new Vector3(0, h, 0), Color.White);
        }
        // A soft column of light in the ring.
        mb.Cylinder(Vector3.Zero, r0 * 0.98f, 3.5f, sides, Color.White.WithAlpha(0.35f), caps: false);
        return mb.Build("goal_marker");
    }
}
