using Kerbside.Engine;
using Kerbside.Game.Level.Play;

namespace Kerbside.Game.Level.Hud;

/// <summary>Says on the failure panel why the level failed, when the panel comes up.</summary>
public sealed class FailReason : Behaviour
{
    public Bus_Colliders bus = null!;

    /// <summary>The panel's line under the heading.</summary>
    public Text body = null!;

    public string knocks = "Five knocks and the bus is out of service.";
    public string water = "The bus went into the water.";

    protected override void OnEnable() => body.text = bus.demage >= 5 ? knocks : water;
}
