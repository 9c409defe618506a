using Kerbside.Engine;

namespace Kerbside.Game.Level.Map;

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
