using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game;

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

/// <summary>An opening in a road's guard rails, by distance along the road (negative counts back from its end).</summary>
public sealed class RailGap
{
    /// <summary>"left", "right" or "middle", as seen driving the road in its own direction.</summary>
    public string side = "right";
    public float from;
    public float to;
}

/// <summary>
/// Where a slip road meets another road mid-way. Its end lies <see cref="at"/> metres along that road,
/// its carriageway beside that road's edge on <see cref="side"/> (tucked a little under it), and it runs
/// alongside for <see cref="alongside"/> metres before its own points take over. Beyond its end a wedge
/// of surface <see cref="taper"/> metres long opens the lane out of the road's edge (or closes it into
/// it). A slip on the right drives the road's own direction, one on the left the other way. Its own
/// points should leave that road gently (the first a metre or so further out), or its curve swings
/// in under the road's edge before it bends away.
/// </summary>
public sealed class SlipEnd
{
    public string road = "";
    public float at;
    public string side = "right";
    [Range(0, 2000)]
    public float alongside = 30f;
    [Range(0, 2000)]
    public float taper = 70f;
}

/// <summary>A flat junction patch where roads meet, optionally a roundabout around a central island.</summary>
public sealed class JunctionPlan
{
    /// <summary>Its name in the road network; a grid names its own j{i}_{k}, others default to junction{n}.</summary>
    public string name = "";
    [Range(-MapLimits.Reach, MapLimits.Reach)]
    public Vector3 center;
    [Range(0.5, 2000)]
    public Vector2 size = new(14, 14);

    /// <summary>Radius of a roundabout's island; 0 for a plain crossing.</summary>
    [Range(0, 500)]
    public float island;

    /// <summary>Zebra crossings on the sides of the patch.</summary>
    public bool crossings = true;
    [Range(0, 50)]
    public float pavement;
    public string surface = "asphalt";
}

/// <summary>A city block filled with buildings along its edges.</summary>
public sealed class BlockPlan
{
    [Range(-MapLimits.Reach, MapLimits.Reach)]
    public Vector2 min;
    [Range(-MapLimits.Reach, MapLimits.Reach)]
    public Vector2 max;
    [Range(-MapLimits.Height, MapLimits.Height)]
    public float baseHeight;
    [Range(0, 100)]
    public int floorsMin = 2;
    [Range(0, 100)]
    public int floorsMax = 6;

    /// <summary>Frontage of one building in metres.</summary>
    [Range(2, 1000)]
    public float lot = 14f;
    [Range(1, 1000)]
    public float depth = 14f;
    public int seed = 1;

    /// <summary>"modern" or "old" (pitched roofs, warm colours).</summary>
    public string style = "modern";

    /// <summary>A park in the middle instead of a courtyard.</summary>
    public bool park;

    /// <summary>A paved market square with rows of stalls instead of buildings.</summary>
    public bool market;

    /// <summary>Degrees the block is turned about its middle, the way an object's yaw turns it (0 keeps it square to x and z).</summary>
    [Range(-3600, 3600)]
    public float yaw;

    /// <summary>A point of the block as planned (square to x and z), where it stands once turned.</summary>
    internal Vector2 Turn(Vector2 p)
    {
        if (yaw == 0) return p;
        var c = (min + max) * 0.5f;
        float a = yaw * MathF.PI / 180f, cos = MathF.Cos(a), sin = MathF.Sin(a);
        var d = p - c;
        return c + new Vector2(d.X * cos + d.Y * sin, -d.X * sin + d.Y * cos);
    }

    /// <summary>The ground the block covers once turned, square to x and z.</summary>
    internal (Vector2 min, Vector2 max) Bounds()
    {
        if (yaw == 0) return (min, max);
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var corner in new[] { min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y) })
        {
            var q = Turn(corner);
            lo = Vector2.Min(lo, q);
            hi = Vector2.Max(hi, q);
        }
        return (lo, hi);
    }
}

/// <summary>Water: a canal, a river or a lake; its surface fails the level when the bus touches it.</summary>
public sealed class WaterPlan
{
    public string name = "Water";
    [Range(-MapLimits.Reach, MapLimits.Reach)]
    public Vector2 min;
    [Range(-MapLimits.Reach, MapLimits.Reach)]
    public Vector2 max;
    [Range(-MapLimits.Height, MapLimits.Height)]
    public float level;
    [Range(0, 500)]
    public float depth = 3f;

    /// <summary>Stone walls around the edge (a canal).</summary>
    public bool walls;

    /// <summary>Touching it fails the level; a shallow ford or a pond for looks does not.</summary>
    public bool hazard = true;
}

/// <summary>Ground from a height function: base height, hills and gentle noise, flattened along the roads.</summary>
public sealed class TerrainPlan
{
    [Range(-MapLimits.Reach, MapLimits.Reach)]
    public Vector2 min = new(-500, -500);
    [Range(-MapLimits.Reach, MapLimits.Reach)]
    public Vector2 max = new(500, 500);
    [Range(1, 500)]
    public float cell = 10f;
    [Range(-MapLimits.Height, MapLimits.Height)]
    public float baseHeight;
    [Range(0, 1000)]
    public float noise = 2f;
    [Range(1, 100_000)]
    public float noiseScale = 120f;
    public int seed = 7;

    /// <summary>Hills as points (x, height, z) with <see cref="hillRadius"/>; negative heights make hollows.</summary>
    [Range(-MapLimits.Reach, MapLimits.Reach), Entries(0, 1024)]
    public Vector3[] hills = [];
    [Range(1, MapLimits.Reach)]
    public float hillRadius = 120f;

    /// <summary>"grass" (green, darker with height), or "farmland" (fields and grass).</summary>
    public string look = "grass";
}

/// <summary>Trees scattered over an area, kept off the roads, the water and the blocks.</summary>
public sealed class TreePlan
{
    [Range(-MapLimits.Reach, MapLimits.Reach)]
    public Vector2 min;
    [Range(-MapLimits.Reach, MapLimits.Reach)]
    public Vector2 max;
    [Range(0, 100_000)]
    public int count = 100;
    public int seed = 3;

    /// <summary>"round", "pine" or "mixed".</summary>
    public string kind = "mixed";
    [Range(0, 1000)]
    public float keepOff = 4f;
}

/// <summary>Lines of trees or lamp posts along a road side, every <see cref="spacing"/> metres.</summary>
public sealed class RowPlan
{
    public string road = "";

    /// <summary>"lamp", "tree", or "bays": a car park's bay lines, <see cref="offset"/> metres long in from each edge.</summary>
    public string kind = "lamp";
    [Range(0.5, 10_000)]
    public float spacing = 30f;
    [Range(-100, 100)]
    public float offset = 1f;
    public bool bothSides = true;
}

/// <summary>
/// A grid of streets: junctions j{i}_{k} at origin + (i, k) x spacing, road pieces h{i}_{k} (to the
/// junction at i + 1) and v{i}_{k} (to k + 1), and blocks b{i}_{k} filled with buildings between them.
/// </summary>
public sealed class GridPlan
{
    [Range(-MapLimits.Reach, MapLimits.Reach)]
    public Vector2 origin;
    [Range(1, 100)]
    public int nx = 4;
    [Range(1, 100)]
    public int nz = 4;
    [Range(10, 5000)]
    public Vector2 spacing = new(120, 120);
    [Range(-MapLimits.Height, MapLimits.Height)]
    public float height;
    [Range(2, 100)]
    public float width = 10.5f;
    [Range(1, 12)]
    public int lanes = 2;
    [Range(0, 50)]
    public float pavement = 4f;
    public string surface = "asphalt";
    [Range(0, 100)]
    public int floorsMin = 3;
    [Range(0, 100)]
    public int floorsMax = 8;
    public string style = "modern";
    public int seed = 1;
    [Range(2, 1000)]
    public float lot = 16f;
    [Range(1, 1000)]
    public float depth = 16f;

    /// <summary>Blocks that are parks.</summary>
    public string[] parks = [];

    /// <summary>Blocks left empty (squares, or room for something else).</summary>
    public string[] empty = [];

    /// <summary>Junctions that are roundabouts, with the island radius and the ring's outer radius.</summary>
    public string[] roundabouts = [];
    [Range(0, 500)]
    public float island = 6f;
    [Range(1, 1000)]
    public float ring = 16f;

    /// <summary>Road pieces that are narrow one-way lanes.</summary>
    public string[] narrow = [];
    [Range(1, 100)]
    public float narrowWidth = 6f;

    /// <summary>Road pieces that are not built.</summary>
    public string[] missing = [];

    /// <summary>Road pieces that are bridges, arched up by <see cref="arch"/> metres in the middle.</summary>
    public string[] bridges = [];
    [Range(-100, 100)]
    public float arch = 1.5f;

    /// <summary>Lamp posts along every piece, this far apart; 0 for none.</summary>
    [Range(0, 10_000)]
    public float lampSpacing;

    /// <summary>Street trees along every piece, this far apart; 0 for none.</summary>
    [Range(0, 10_000)]
    public float treeSpacing;
}
