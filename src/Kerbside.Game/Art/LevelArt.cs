using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Art;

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
            // Turned to face the camera it often faces away from the sun: it shows its colour in any
            // light, its faces told apart by their own shades.
            m.Unlit = true;
        });
        Assets.RegisterMaterial("goal_marker", m =>
        {
            m.Color = Color.Hex("#F2B705A0");
            m.Transparent = true;
            m.Unlit = true;
        });
    }

    /// <summary>How far the guide arrow's nose is raised, degrees: tipped back towards a camera behind and above it, it shows its face.</summary>
    public const float GuideArrowTilt = 30f;

    /// <summary>
    /// A thick arrow pointing along +Z, 3.4 m long with a head 2.4 m wide: a bright face with a bevelled
    /// rim, darker sides and a dark underside, its nose raised by <see cref="GuideArrowTilt"/>. Seen from
    /// the chase camera, which looks at it almost edge on, it still reads as an arrow and not a slab.
    /// </summary>
    private static Mesh GuideArrow()
    {
        const float length = 3.4f, headLength = 1.45f, headHalf = 1.2f, shaftHalf = 0.45f;
        const float thick = 0.34f, bevel = 0.12f;
        float tipZ = length / 2, baseZ = length / 2 - headLength, tailZ = -length / 2;
        // The outline, anticlockwise seen from above: tip, head's left corner, left shoulder, tail, and back.
        Vector3[] outline =
        [
            new(0, 0, tipZ), new(headHalf, 0, baseZ), new(shaftHalf, 0, baseZ), new(shaftHalf, 0, tailZ),
            new(-shaftHalf, 0, tailZ), new(-shaftHalf, 0, baseZ), new(-headHalf, 0, baseZ),
        ];
        var inset = Inset(outline, bevel);
        var mb = new MeshBuilder { Transform = Matrix4x4.CreateRotationX(-GuideArrowTilt * (MathF.PI / 180f)) };
        var face = Color.White;
        var rim = Color.White.Shade(-0.12f);
        var side = Color.White.Shade(-0.3f);
        // Seen from below (from the front of a reversing bus) it still shows its colour.
        var under = Color.White.Shade(-0.38f);
        var top = new Vector3(0, thick / 2, 0);
        var mid = new Vector3(0, thick / 2 - bevel * 0.7f, 0);
        var bottom = new Vector3(0, -thick / 2, 0);

        // The face and the underside: the head's triangle and the shaft's rectangle.
        Face(mb, Vector3.UnitY, face, inset[0] + top, inset[1] + top, inset[6] + top);
        Face(mb, Vector3.UnitY, face, inset[2] + top, inset[3] + top, inset[4] + top, inset[5] + top);
        Face(mb, -Vector3.UnitY, under, outline[0] + bottom, outline[1] + bottom, outline[6] + bottom);
        Face(mb, -Vector3.UnitY, under, outline[2] + bottom, outline[3] + bottom, outline[4] + bottom, outline[5] + bottom);
        for (int i = 0; i < outline.Length; i++)
        {
            int j = (i + 1) % outline.Length;
            var edge = outline[j] - outline[i];
            var outward = Vector3.Normalize(new Vector3(-edge.Z, 0, edge.X));
            // The bevel from the face down to the rim, then the side down to the underside.
            Face(mb, Vector3.Normalize(outward + Vector3.UnitY), rim, inset[i] + top, inset[j] + top, outline[j] + mid, outline[i] + mid);
            Face(mb, outward, side, outline[i] + mid, outline[j] + mid, outline[j] + bottom, outline[i] + bottom);
        }
        return mb.Build("guide_arrow");
    }

    /// <summary>The outline moved inwards by a distance: each edge pushed in, corners where the pushed edges meet.</summary>
    private static Vector3[] Inset(Vector3[] outline, float by)
    {
        int n = outline.Length;
        var result = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var prev = outline[(i + n - 1) % n];
            var here = outline[i];
            var next = outline[(i + 1) % n];
            var (p0, d0) = Pushed(prev, here, by);
            var (p1, d1) = Pushed(here, next, by);
            // Where the two pushed edges cross, on the ground plane.
            float cross = d0.X * d1.Z - d0.Z * d1.X;
            var w = p1 - p0;
            float t = MathF.Abs(cross) < 1e-6f ? 0 : (w.X * d1.Z - w.Z * d1.X) / cross;
            result[i] = p0 + d0 * t;
        }
        return result;
    }

    /// <summary>An edge pushed inwards (to its left, the outline being anticlockwise seen from above): a point on it and its direction.</summary>
    private static (Vector3 Point, Vector3 Direction) Pushed(Vector3 a, Vector3 b, float by)
    {
        var d = Vector3.Normalize(b - a);
        var inward = new Vector3(d.Z, 0, -d.X);
        return (a + inward * by, d);
    }

    /// <summary>A flat convex face, fanned from its first corner and wound to face <paramref name="want"/>.</summary>
    private static void Face(MeshBuilder mb, Vector3 want, Color c, params Vector3[] corners)
    {
        var normal = Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]);
        bool flip = Vector3.Dot(normal, want) < 0;
        if (flip) Array.Reverse(corners);
        var n = Vector3.Normalize(want);
        var first = mb.AddVertex(corners[0], n, Vector2.Zero, c);
        int prev = mb.AddVertex(corners[1], n, Vector2.Zero, c);
        for (int i = 2; i < corners.Length; i++)
        {
            int v = mb.AddVertex(corners[i], n, Vector2.Zero, c);
            mb.Triangle(first, prev, v);
            prev = v;
        }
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
