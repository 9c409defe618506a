using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Level;

/// <summary>Moving objects that may carry a physics body.</summary>
internal static class Placement
{
    /// <summary>Puts an object at a pose at once; a body on it is moved with it and keeps its velocity.</summary>
    public static void Teleport(GameObject go, Vector3 position, Quaternion rotation)
    {
        go.Transform.SetPositionAndRotation(position, rotation);
    }
}
