using Kerbside.Engine;

namespace Kerbside.Game.Level.Map;

/// <summary>
/// One leg of a route: drive <see cref="road"/> from one distance to another in a lane. Distances and
/// the lane follow the network's conventions (see <see cref="RoadNetwork"/>): negative distances count
/// back from the road's end, and from &gt; to drives the road against its own direction.
/// </summary>
public sealed class RouteLeg
{
    public string road = "";
    public float from;
    public float to;

    /// <summary>Metres right of the centre line as driven; positive keeps right.</summary>
    [Range(-100, 100)]
    public float lane;
}
