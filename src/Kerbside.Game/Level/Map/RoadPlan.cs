using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Level.Map;

/// <summary>A road along a centre line; y of each point is the surface height there.</summary>
public sealed class RoadPlan
{
    public string name = "";
    [Range(-MapLimits.Reach, MapLimits.Reach)]
    public Vector3[] points = [];

    /// <summary>Interpolate a smooth curve through the points (otherwise straight pieces with sharp corners).</summary>
    public bool smooth;
    public bool closed;

    /// <summary>
    /// Where a smooth road comes from before its first point and goes after its last: a road that
    /// carries on from another names that road's next point along, so the two meet without a corner.
    /// </summary>
    [Range(-MapLimits.Reach, MapLimits.Reach)]
    public Vector3? before;
    [Range(-MapLimits.Reach, MapLimits.Reach)]
    public Vector3? after;

    /// <summary>Width of the carriageway in metres.</summary>
    [Range(1, 100)]
    public float width = 7f;
    [Range(1, 12)]
    public int lanes = 2;

    /// <summary>One-way roads have no centre line; all lane lines are dashed.</summary>
    public bool oneWay;

    /// <summary>"asphalt", "dirt" or "cobble".</summary>
    public string surface = "asphalt";

    /// <summary>Pavement width on each side, raised by the kerb; 0 for none.</summary>
    [Range(0, 50)]
    public float pavement;
    [Range(0, 2)]
    public float kerb = 0.15f;

    /// <summary>Flattened verge on each side where the road crosses terrain.</summary>
    [Range(0, 100)]
    public float shoulder = 2f;

    /// <summary>A deck on pillars with railings (over water or a valley).</summary>
    public bool bridge;

    /// <summary>Leave markings off (dirt tracks, old-town lanes).</summary>
    public bool plain;

    /// <summary>Steel guard rails along both edges and down the middle (a motorway).</summary>
    public bool barriers;

    /// <summary>Stretches where the guard rails stay open, so slip roads can leave and join.</summary>
    public List<RailGap> railGaps = new();

    /// <summary>A slip road leaving another road: its first points run along that road's edge.</summary>
    public SlipEnd? leaves;

    /// <summary>A slip road joining another road: its last points run along that road's edge.</summary>
    public SlipEnd? joins;

    /// <summary>The same road along other points (the plan's own lists are never changed).</summary>
    internal RoadPlan WithPoints(Vector3[] newPoints)
    {
        var copy = (RoadPlan)MemberwiseClone();
        copy.points = newPoints;
        return copy;
    }
}
