using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Art;

/// <summary>
/// Flat-shaded shapes for the traffic, stop and barrier meshes: every face its own vertices, so the
/// low-poly facets read in the sun. Faces are turned to look the way asked, whatever order the points
/// come in.
/// </summary>
internal static class LowPoly
{
    /// <summary>A triangle facing along <paramref name="outward"/>.</summary>
    public static void Tri(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 outward, Color c)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (n.LengthSquared() < 1e-12f) return;
        if (Vector3.Dot(n, outward) < 0) (p1, p2) = (p2, p1);
        n = Vector3.Normalize(Vector3.Cross(p1 - p0, p2 - p0));
        int a = b.AddVertex(p0, n, Vector2.Zero, c);
        int i1 = b.AddVertex(p1, n, Vector2.Zero, c);
        int i2 = b.AddVertex(p2, n, Vector2.Zero, c);
        b.Triangle(a, i1, i2);
    }

    /// <summary>A flat quad a-b-c-d (in order round its edge) facing along <paramref name="outward"/>.</summary>
    public static void Quad(MeshBuilder b, Vector3 a, Vector3 bq, Vector3 c, Vector3 d, Vector3 outward, Color col)
    {
        var n = Vector3.Cross(bq - a, c - a);
        if (n.LengthSquared() < 1e-12f) n = Vector3.Cross(c - a, d - a);
        if (Vector3.Dot(n, outward) < 0) (bq, d) = (d, bq);
        b.Quad(a, bq, c, d, col);
    }

    /// <summary>
    /// A convex side profile (points as (z, y), in order round it) pushed out along x to a half width that
    /// goes from <paramref name="halfBottom"/> at its lowest point to <paramref name="halfTop"/> at its
    /// highest, so a car's glasshouse leans in. <paramref name="x0"/> shifts it sideways.
    /// </summary>
    public static void Prism(MeshBuilder b, ReadOnlySpan<Vector2> profile, float halfBottom, float halfTop, Color col, float x0 = 0, bool bottom = true)
    {
        float yMin = float.MaxValue, yMax = float.MinValue;
        var centre = Vector2.Zero;
        foreach (var p in profile)
        {
            yMin = MathF.Min(yMin, p.Y);
            yMax = MathF.Max(yMax, p.Y);
            centre += p;
        }
        centre /= profile.Length;
        float Half(float y) => yMax - yMin < 1e-5f ? halfBottom : halfBottom + (halfTop - halfBottom) * (y - yMin) / (yMax - yMin);
        Vector3 At(Vector2 p, float side) => new(x0 + side * Half(p.Y), p.Y, p.X);

        for (int s = -1; s <= 1; s += 2)
            for (int i = 1; i + 1 < profile.Length; i++)
                Tri(b, At(profile[0], s), At(profile[i], s), At(profile[i + 1], s), new Vector3(s, 0, 0), col);
        for (int i = 0; i < profile.Length; i++)
        {
            var p = profile[i];
            var q = profile[(i + 1) % profile.Length];
            var mid = (p + q) * 0.5f - centre;
            var outward = new Vector3(0, mid.Y, mid.X);
            if (!bottom && outward.Y < -0.7f * outward.Length()) continue;
            Quad(b, At(p, -1), At(q, -1), At(q, 1), At(p, 1), outward, col);
        }
    }

    /// <summary>A box without its underside (nobody sees it), about a centre.</summary>
    public static void Block(MeshBuilder b, Vector3 centre, Vector3 size, Color col) => b.Box(centre, size, col, bottom: false);

    /// <summary>A box from <paramref name="from"/> to <paramref name="to"/> with the given cross-section (width, depth).</summary>
    public static void Beam(MeshBuilder b, Vector3 from, Vector3 to, Vector2 section, Color c, Vector3? up = null)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-4f) return;
        var u = up ?? (MathF.Abs(Vector3.Normalize(d).Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
        var saved = b.Transform;
        b.Transform = Matrix4x4.CreateFromQuaternion(Transform.LookRotation(d, u)) * Matrix4x4.CreateTranslation((from + to) / 2) * saved;
        Block(b, Vector3.Zero, new Vector3(section.X, section.Y, len), c);
        b.Transform = saved;
    }

    /// <summary>A flat panel seen from both sides, in the plane through its centre across <paramref name="normal"/>.</summary>
    public static void Panel(MeshBuilder b, Vector3 centre, Vector3 u, Vector3 v, Vector3 normal, Color col, bool twoSided = true)
    {
        var a = centre - u - v;
        var bq = centre + u - v;
        var c = centre + u + v;
        var d = centre - u + v;
        Quad(b, a, bq, c, d, normal, col);
        if (twoSided) Quad(b, a, bq, c, d, -normal, col);
    }

    /// <summary>A flat disc across <paramref name="normal"/>, facing it (and the other way too when two-sided).</summary>
    public static void Disc(MeshBuilder b, Vector3 centre, Vector3 u, Vector3 v, int sides, Vector3 normal, Color col, bool twoSided = true)
    {
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var p0 = centre + u * MathF.Cos(a0) + v * MathF.Sin(a0);
            var p1 = centre + u * MathF.Cos(a1) + v * MathF.Sin(a1);
            Tri(b, centre, p0, p1, normal, col);
            if (twoSided) Tri(b, centre, p0, p1, -normal, col);
        }
    }

    /// <summary>
    /// A band over the top half of a circle in the plane x = <paramref name="x"/>, facing ±x: the dark
    /// gap of a wheel arch on a body side.
    /// </summary>
    public static void ArchBand(MeshBuilder b, float x, float zc, float yc, float rIn, float rOut, int steps, Color col)
    {
        var n = new Vector3(MathF.Sign(x), 0, 0);
        for (int i = 0; i < steps; i++)
        {
            float a0 = i * MathF.PI / steps, a1 = (i + 1) * MathF.PI / steps;
            Vector3 P(float a, float r) => new(x, yc + MathF.Sin(a) * r, zc + MathF.Cos(a) * r);
            Quad(b, P(a0, rIn), P(a1, rIn), P(a1, rOut), P(a0, rOut), n, col);
        }
    }

    /// <summary>
    /// A wheel centred on its axle, which runs along x: a tyre of <paramref name="sides"/> flat facets,
    /// its sidewall, a hub in two alternating greys (so a turn shows) on the outer face (+x for a left
    /// wheel) and a plain inner face. Optional tread lugs darken every other facet.
    /// </summary>
    public static Mesh Wheel(string name, float radius, float width, bool left, int sides, Color hubA, Color hubB, bool lugs = false)
    {
        var b = new MeshBuilder();
        var tyre = Color.Hex("#1E2226");
        var wall = Color.Hex("#2B2F34");
        float o = left ? 1 : -1;
        float hx = width * 0.5f;
        float hub = radius * 0.6f;
        Vector3 P(float x, float a, float r) => new(x, MathF.Sin(a) * r, MathF.Cos(a) * r);
        for (int i = 0; i < sides; i++)
        {
            // A corner straight down, so the tyre touches the ground at its full radius.
            float a0 = i * MathF.Tau / sides - MathF.PI / 2, a1 = (i + 1) * MathF.Tau / sides - MathF.PI / 2, am = (a0 + a1) * 0.5f;
            var band = lugs && i % 2 == 1 ? tyre.Shade(-0.35f) : tyre;
            Quad(b, P(-hx, a0, radius), P(hx, a0, radius), P(hx, a1, radius), P(-hx, a1, radius), P(0, am, 1), band);
            // The outer face: sidewall ring, then the hub proud of it.
            Quad(b, P(o * hx, a0, hub), P(o * hx, a1, hub), P(o * hx, a1, radius), P(o * hx, a0, radius), new Vector3(o, 0, 0), wall);
            Tri(b, new Vector3(o * (hx + 0.01f), 0, 0), P(o * (hx + 0.01f), a0, hub), P(o * (hx + 0.01f), a1, hub), new Vector3(o, 0, 0), i % 2 == 0 ? hubA : hubB);
            Tri(b, new Vector3(-o * hx, 0, 0), P(-o * hx, a0, radius), P(-o * hx, a1, radius), new Vector3(-o, 0, 0), wall);
        }
        return b.Build(name);
    }
}
