using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Art;

namespace Kerbside.Game.Level.Play;

/// <summary>
/// Sizes a traffic vehicle from its kind: the solid box of its body, the halt volume ahead of its bonnet
/// (the child named "Halt") and the length its driver keeps distances by.
/// </summary>
public sealed class TrafficBody : Behaviour
{
    public VehicleKind kind;

    /// <summary>How far ahead of the bonnet the halt volume reaches, metres.</summary>
    [Range(0, 1000)]
    public float haltReach = 5f;

    protected override void Awake()
    {
        var m = TrafficArt.Measures(kind);
        var box = GetComponent<BoxCollider>();
        if (box != null)
        {
            box.center = new Vector3(0, m.Height * 0.5f + 0.05f, 0);
            box.size = new Vector3(m.Width, m.Height - 0.1f, m.Length);
        }
        var halt = GameObject.FindChild("Halt");
        var volume = halt?.GetComponent<BoxCollider>();
        if (halt != null && volume != null)
        {
            halt.Transform.LocalPosition = new Vector3(0, 1.2f, m.Length * 0.5f + haltReach * 0.5f);
            volume.size = new Vector3(m.Width + 0.8f, 2.2f, haltReach);
        }
        var driver = GetComponent<TrafficDriver>();
        if (driver == null) return;
        driver.length = m.Length;
        driver.width = m.Width;
    }
}
