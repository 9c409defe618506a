namespace Kerbside.Game.Level;

/// <summary>Plays a clip when an object tagged "check" enters this trigger.</summary>
public sealed class Playsound : TriggerSound
{
    protected override string Tag => "check";
}
