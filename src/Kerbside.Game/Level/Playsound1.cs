namespace Kerbside.Game.Level;

/// <summary>Plays a clip when the bus (tagged "Player") enters this trigger.</summary>
public sealed class Playsound1 : TriggerSound
{
    protected override string Tag => "Player";
}
