using System.Numerics;

namespace Kerbside.Game;

/// <summary>A road along a centre line; y of each point is the surface height there.</summary>
public sealed class RoadPlan
{
    public string name = "";
    public Vector3[] points = [];

    /// <summary>Interpolate a smooth curve through the points (otherwise straight pieces with sharp corners).</summary>
    public bool smooth;
    public bool closed;

    /// <summary>Width of the carriageway in metres.</summary>
    public float width = 7f;
    public int lanes = 2;

    /// <summary>One-way roads have no centre line; all lane lines are dashed.</summary>
    public bool oneWay;

    /// <summary>"asphalt", "dirt" or "cobble".</summary>
    public string surface = "asphalt";

    /// <summary>Pavement width on each side, raised by the kerb; 0 for none.</summary>
    public float pavement;
    public float kerb = 0.15f;

    /// <summary>Flattened verge on each side where the road crosses terrain.</summary>
    public float shoulder = 2f;

    /// <summary>A deck on pillars with railings (over water or a valley).</summary>
    public bool bridge;

    /// <summary>Leave markings off (dirt tracks, old-town lanes).</summary>
    public bool plain;

    /// <summary>Steel guard rails along both edges and down the middle (a motorway).</summary>
    public bool barriers;
}

/// <summary>A flat junction patch where roads meet, optionally a roundabout around a central island.</summary>
public sealed class JunctionPlan
{
    /// <summary>Its name in the road network; a grid names its own j{i}_{k}, others default to junction{n}.</summary>
    public string name = "";
    public Vector3 center;
    public Vector2 size = new(14, 14);

    /// <summary>Radius of a roundabout's island; 0 for a plain crossing.</summary>
    public float island;

    /// <summary>Zebra crossings on the sides of the patch.</summary>
    public bool crossings = true;
    public float pavement;
    public string surface = "asphalt";
}

/// <summary>A city block filled with buildings along its edges.</summary>
public sealed class BlockPlan
{
    public Vector2 min;
    public Vector2 max;
    public float baseHeight;
    public int floorsMin = 2;
    public int floorsMax = 6;

    /// <summary>Frontage of one building in metres.</summary>
    public float lot = 14f;
    public float depth = 14f;
    public int seed = 1;

    /// <summary>"modern" or "old" (pitched roofs, warm colours).</summary>
    public string style = "modern";

    /// <summary>A park in the middle instead of a courtyard.</summary>
    public bool park;
}

/// <summary>Water: a canal, a river or a lake; its surface fails the level when the bus touches it.</summary>
public sealed class WaterPlan
{
    public string name = "Water";
    public Vector2 min;
    public Vector2 max;
    public float level;
    public float depth = 3f;

    /// <summary>Stone walls around the edge (a canal).</summary>
    public bool walls;

    /// <summary>Touching it fails the level; a shallow ford or a pond for looks does not.</summary>
    public bool hazard = true;
}

/// <summary>Ground from a height function: base height, hills and gentle noise, flattened along the roads.</summary>
public sealed class TerrainPlan
{
    public Vector2 min = new(-500, -500);
    public Vector2 max = new(500, 500);
    public float cell = 10f;
    public float baseHeight;
    public float noise = 2f;
    public float noiseScale = 120f;
    public int seed = 7;

    /// <summary>Hills as points (x, height, z) with <see cref="hillRadius"/>; negative heights make hollows.</summary>
    public Vector3[] hills = [];
    public float hillRadius = 120f;

    /// <summary>"grass" (green, darker with height), or "farmland" (fields and grass).</summary>
    public string look = "grass";
}

/// <summary>Trees scattered over an area, kept off the roads, the water and the blocks.</summary>
public sealed class TreePlan
{
    public Vector2 min;
    public Vector2 max;
    public int count = 100;
    public int seed = 3;

    /// <summary>"round", "pine" or "mixed".</summary>
    public string kind = "mixed";
    public float keepOff = 4f;
}

/// <summary>Lines of trees or lamp posts along a road side, every <see cref="spacing"/> metres.</summary>
public sealed class RowPlan
{
    public string road = "";
    public string kind = "lamp";
    public float spacing = 30f;
    public float offset = 1f;
    public bool bothSides = true;
}

/// <summary>
/// A grid of streets: junctions j{i}_{k} at origin + (i, k) x spacing, road pieces h{i}_{k} (to the
/// junction at i + 1) and v{i}_{k} (to k + 1), and blocks b{i}_{k} filled with buildings between them.
/// </summary>
public sealed class GridPlan
{
    public Vector2 origin;
    public int nx = 4;
    public int nz = 4;
    public Vector2 spacing = new(120, 120);
    public float height;
    public float width = 10.5f;
    public int lanes = 2;
    public float pavement = 4f;
    public string surface = "asphalt";
    public int floorsMin = 3;
    public int floorsMax = 8;
    public string style = "modern";
    public int seed = 1;
    public float lot = 16f;
    public float depth = 16f;

    /// <summary>Blocks that are parks.</summary>
    public string[] parks = [];

    /// <summary>Blocks left empty (squares, or room for something else).</summary>
    public string[] empty = [];

    /// <summary>Junctions that are roundabouts, with the island radius and the ring's outer radius.</summary>
    public string[] roundabouts = [];
    public float island = 6f;
    public float ring = 16f;

    /// <summary>Road pieces that are narrow one-way lanes.</summary>
    public string[] narrow = [];
    public float narrowWidth = 6f;

    /// <summary>Road pieces that are not built.</summary>
    public string[] missing = [];

    /// <summary>Road pieces that are bridges, arched up by <see cref="arch"/> metres in the middle.</summary>
    public string[] bridges = [];
    public float arch = 1.5f;

    /// <summary>Lamp posts along every piece, this far apart; 0 for none.</summary>
    public float lampSpacing;

    /// <summary>Street trees along every piece, this far apart; 0 for none.</summary>
    public float treeSpacing;
}
