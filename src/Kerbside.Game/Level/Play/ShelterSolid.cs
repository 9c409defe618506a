using Kerbside.Engine;
using Kerbside.Game.Art;

namespace Kerbside.Game.Level.Play;

/// <summary>
/// Makes a stop's shelter something a bus meets: the box on its object (at the stop's origin) takes the
/// shelter's bulk, roof and all, so a bus driven along the pavement stops against it or slides off it.
/// </summary>
public sealed class ShelterSolid : Behaviour
{
    protected override void Awake()
    {
        var box = GetComponent<BoxCollider>();
        if (box == null) return;
        box.center = StopLook.ShelterSolidCentre;
        box.size = StopLook.ShelterSolidSize;
    }
}
