using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Level.Map;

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

    /// <summary>Radius of the kerb where two roads at right angles meet at its corners, metres; 0 for a square corner.</summary>
    [Range(0, 30)]
    public float corner;
    public string surface = "asphalt";
}
