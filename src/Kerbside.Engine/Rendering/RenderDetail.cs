namespace Kerbside.Engine;

/// <summary>
/// How much the renderer draws: a scale below 1 shortens every draw distance for slow machines. The
/// host owns one (<see cref="HostSettings.Detail"/>); the game may change it between any two frames and
/// the renderer reads it as it draws each one.
/// </summary>
public sealed class RenderDetail
{
    /// <summary>Multiplies every draw distance and the distance beyond which nothing is drawn (1 = full detail).</summary>
    public float DistanceScale { get; set; } = 1f;
}
