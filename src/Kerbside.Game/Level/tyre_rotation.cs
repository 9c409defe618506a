using Kerbside.Engine;

namespace Kerbside.Game.Level;

/// <summary>Spins its object 18 degrees about its own x axis every frame, whatever the time does.</summary>
public sealed class tyre_rotation : Behaviour
{
    protected override void Update() => Transform.Rotate(new System.Numerics.Vector3(18f, 0f, 0f));
}
