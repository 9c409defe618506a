using Kerbside.Engine;

namespace Kerbside.Game.Level;

/// <summary>The guide arrow: every frame it turns to face the object tagged "check".</summary>
public sealed class NewBehaviourScript : Behaviour
{
    public GameObject? Target;

    protected override void Update()
    {
        Target = GameObject.FindWithTag("check");
        if (Target != null) Transform.LookAt(Target.Transform.Position, System.Numerics.Vector3.UnitY);
    }
}
