using Kerbside.Engine;

namespace Kerbside.Game.Level;

/// <summary>Holds a reference to its car; it has no behaviour.</summary>
public sealed class rotatetyre : Behaviour
{
    public GameObject? mycar;
}
