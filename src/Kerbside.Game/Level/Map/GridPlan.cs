using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Level.Map;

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

    /// <summary>Radius of the kerbs at the junctions' corners, metres; 0 for square corners.</summary>
    [Range(0, 30)]
    public float corner;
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
