using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Level;

/// <summary>
/// Orbits its object about the vertical line through <see cref="target"/>, turning it by the same
/// angle. The step is per frame: neither the frame time nor the time scale touches it.
/// </summary>
public sealed class cameramovement : Behaviour
{
    public Transform target = null!;

    /// <summary>Degrees turned per frame.</summary>
    public float rotationangle;

    protected override void Update() => Transform.RotateAround(target.Position, Vector3.UnitY, rotationangle);
}
