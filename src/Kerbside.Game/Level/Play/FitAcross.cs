using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Level.Play;

/// <summary>
/// Stretches a volume of a stop across the road: from <see cref="over"/> metres onto the pavement (its
/// object's x = 0 is the kerb line, the road on +x) to <see cref="reach"/> metres into the road, keeping
/// its height and length.
/// </summary>
public sealed class FitAcross : Behaviour, ISceneCheck
{
    [Range(0, 1000)]
    public float reach = 6f;

    /// <summary>How far the volume reaches over the kerb onto the pavement; below 0, how far out in the road it begins.</summary>
    [Range(-100, 100)]
    public float over = 0.5f;

    public void Check(SceneCheck check)
    {
        if (reach + over < 0.1f) check.Fail(this, "reach", $"must go past where the volume begins, {-over:0.##} m out from the kerb; is {reach:0.##}");
    }

    protected override void Awake()
    {
        var box = GetComponent<BoxCollider>();
        if (box == null) return;
        var s = box.size;
        box.size = new Vector3(reach + over, s.Y, s.Z);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3((reach - over) * 0.5f, p.Y, p.Z);
    }
}
