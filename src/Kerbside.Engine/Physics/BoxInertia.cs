using System.Numerics;

namespace Kerbside.Engine;

/// <summary>The inertia of a solid box, for bodies built of boxes.</summary>
internal static class BoxInertia
{
    /// <summary>
    /// Inertia of a box of <paramref name="size"/> and <paramref name="mass"/>, turned by
    /// <paramref name="rotation"/> and set <paramref name="offset"/> from the point it is taken about.
    /// </summary>
    internal static Matrix4x4 About(Vector3 size, Quaternion rotation, Vector3 offset, float mass)
    {
        var s = size;
        var m = mass;
        var own = Rigidbody.Diagonal(new Vector3(s.Y * s.Y + s.Z * s.Z, s.X * s.X + s.Z * s.Z, s.X * s.X + s.Y * s.Y) * (m / 12f));
        var r = Matrix4x4.CreateFromQuaternion(rotation);
        var rotated = Matrix4x4.Transpose(r) * own * r;
        var d = offset;
        var dd = d.LengthSquared();
        var shift = new Matrix4x4(
            dd - d.X * d.X, -d.X * d.Y, -d.X * d.Z, 0,
            -d.Y * d.X, dd - d.Y * d.Y, -d.Y * d.Z, 0,
            -d.Z * d.X, -d.Z * d.Y, dd - d.Z * d.Z, 0,
            0, 0, 0, 0);
        return rotated + shift * m;
    }
}
