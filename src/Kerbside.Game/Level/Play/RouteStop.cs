namespace Kerbside.Game.Level.Play;

/// <summary>A stop on a level's route: metres along one of its legs from where the leg begins.</summary>
public sealed class RouteStop
{
    public int leg;
    public float at;
}
