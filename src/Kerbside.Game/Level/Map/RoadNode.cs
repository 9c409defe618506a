using System.Numerics;

namespace Kerbside.Game.Level.Map;

/// <summary>
/// Where roads meet: a junction of the plan (a grid's keep their j{i}_{k} names), or road ends that
/// touch (named after the first of them, like "track_farm.end"). An end that lies on another road
/// mid-way, like a slip road on a motorway, records that road and the distance along it.
/// </summary>
public sealed class RoadNode
{
    private readonly List<RoadEnd> _ends = new();

    internal RoadNode(string name, Vector3 center, Vector2 size, float island, float ring, bool junction)
    {
        Name = name;
        Center = center;
        Size = size;
        Island = island;
        Ring = ring;
        IsJunction = junction;
    }

    public string Name { get; }
    public Vector3 Center { get; }

    /// <summary>A junction's patch, metres across in x and z; zero where road ends simply meet.</summary>
    public Vector2 Size { get; }

    /// <summary>A roundabout's island radius and its ring's outer radius; both 0 elsewhere.</summary>
    public float Island { get; }
    public float Ring { get; }
    public bool IsRoundabout => Island > 0;
    public bool IsJunction { get; }

    public IReadOnlyList<RoadEnd> Ends => _ends;

    /// <summary>The road this node lies on mid-way, and how far along it.</summary>
    public Road? JoinsRoad { get; internal set; }
    public float JoinsAt { get; internal set; }

    internal void AddEnd(RoadEnd e) => _ends.Add(e);

    private List<KerbCorner> _corners = new();

    /// <summary>A junction's rounded corners (none where its kerbs meet square).</summary>
    public IReadOnlyList<KerbCorner> Corners => _corners;

    internal void SetCorners(List<KerbCorner> corners) => _corners = corners;

    /// <summary>The rounded corner between a road that ends here and one that leaves, on the side between them, or null.</summary>
    public KerbCorner? CornerBetween(Road a, Road b)
    {
        foreach (var c in _corners)
            if ((c.First == a && c.Second == b) || (c.First == b && c.Second == a)) return c;
        return null;
    }

    public override string ToString() => Name;
}
