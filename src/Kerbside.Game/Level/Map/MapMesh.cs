/*
 * Appends flat-shaded shapes to a mesh builder the caller passes in, keeping no state of its own.
 * The upward quad and the box both go through AddQuad, which works out one normal and adds four
 * fresh vertices, so neighbouring faces share none and edges stay hard. Callers give corners in
 * order around the outline plus a rough facing; the winding is corrected from that.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Level.Map;

/// <summary>Quads, triangles and boxes as the map's builders add them to a chunk's mesh.</summary>
internal static class MapMesh
{
    /// <summary>Adds a quad with explicit UVs, wound so that it faces <paramref name="facing"/>.</summary>
    internal static void AddQuad(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Color col, Vector3 facing)
    {
        var n = Vector3.Cross(b - a, c - a);
        // When a, b and c lie on a line, as when a equals b, the other half of the quad gives the
        // normal.
        if (n.LengthSquared() < 1e-12f) n = Vector3.Cross(c - a, d - a);
        bool flip = Vector3.Dot(n, facing) < 0;
        // With both halves degenerate, facing stands in, since normalising a zero vector would
        // give NaN.
        if (n.LengthSquared() > 1e-12f) n = Vector3.Normalize(flip ? -n : n);
        else n = Vector3.Normalize(facing);
        int i0 = mb.AddVertex(a, n, ua, col), i1 = mb.AddVertex(b, n, ub, col), i2 = mb.AddVertex(c, n, uc, col), i3 = mb.AddVertex(d, n, ud, col);
        // Swapping the last two corners of each triangle reverses the winding to agree with the
        // negated normal.
        if (flip)
        {
            mb.Triangle(i0, i2, i1);
            mb.Triangle(i0, i3, i2);
        }
        else
        {
            mb.Triangle(i0, i1, i2);
            mb.Triangle(i0, i2, i3);
        }
    }

    /// <summary>
    /// The corners must not lie on one line: unlike AddQuad, this has no fallback normal.
    /// </summary>
    internal static void AddTri(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Color col, Vector3 facing)
    {
        var n = Vector3.Cross(b - a, c - a);
        bool flip = Vector3.Dot(n, facing) < 0;
        n = Vector3.Normalize(flip ? -n : n);
        int i0 = mb.AddVertex(a, n, Vector2.Zero, col), i1 = mb.AddVertex(b, n, Vector2.UnitX, col), i2 = mb.AddVertex(c, n, Vector2.One, col);
        if (flip) mb.Triangle(i0, i2, i1);
        else mb.Triangle(i0, i1, i2);
    }

    /// <summary>An upward quad with world-scaled UVs (one texture repeat per 1/uvScale metres).</summary>
    internal static void UpQuad(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color col, float uvScale) =>
        AddQuad(mb, a, b, c, d, new Vector2(a.X, a.Z) * uvScale, new Vector2(b.X, b.Z) * uvScale, new Vector2(c.X, c.Z) * uvScale,
            new Vector2(d.X, d.Z) * uvScale, col, Vector3.UnitY);

    /// <summary>A box with its four sides and its underside; its top is rarely seen.</summary>
    internal static void OpenBox(MeshBuilder mb, Vector3 center, Vector3 size, Color col)
    {
        var h = size * 0.5f;
        // Takes corner signs of -1 or 1: for size (2, 4, 6), P(1, -1, 1) is center + (1, -2, 3).
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        AddQuad(mb, P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, col, Vector3.UnitX);
        AddQuad(mb, P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, col, -Vector3.UnitX);
        AddQuad(mb, P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, col, Vector3.UnitZ);
        AddQuad(mb, P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, col, -Vector3.UnitZ);
        AddQuad(mb, P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, col, -Vector3.UnitY);
    }
}
