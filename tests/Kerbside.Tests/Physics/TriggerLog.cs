using Kerbside.Engine;

namespace Kerbside.Tests.Physics;

/// <summary>
/// Writes every trigger event it receives to a shared log, as "volume: enter box+rb@12": the other
/// collider's object, "+rb" when that collider moves with a body, and the frame number.
/// </summary>
public sealed class TriggerLog : Behaviour
{
    public static readonly List<string> Lines = new();

    protected internal override void OnTriggerEnter(Collider other) => Lines.Add($"{GameObject.Name}: enter {Describe(other)}@{Time.FrameCount}");

    protected internal override void OnTriggerExit(Collider other) => Lines.Add($"{GameObject.Name}: exit {Describe(other)}@{Time.FrameCount}");

    private static string Describe(Collider c) => c.GameObject.Name + (c.attachedRigidbody != null ? "+rb" : "");
}
