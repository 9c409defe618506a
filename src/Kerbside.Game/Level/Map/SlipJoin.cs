namespace Kerbside.Game.Level.Map;

/// <summary>
/// A slip road's end on another road, checked and resolved: the road it meets (an index into the
/// plan's roads) and its half width, the distance along it, which side (-1 right, +1 left, along that
/// road's left vector), and whether the slip leaves there or joins.
/// </summary>
internal sealed record SlipJoin(int Main, float MainHalf, float At, float Side, float Alongside, float Taper, bool Leaving)
{
    /// <summary>The way the slip drives along the main road: +1 its own direction, -1 against it.</summary>
    public float Dir => -Side;
}
