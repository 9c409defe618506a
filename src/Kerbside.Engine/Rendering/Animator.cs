namespace Kerbside.Engine;

/// <summary>A procedural walk: while enabled, its phase advances with game time and the figure swings its limbs.</summary>
public sealed class Animator : Behaviour
{
    /// <summary>Steps per second.</summary>
    [Range(0, 100)]
    public float speed = 1.8f;

    public float Phase { get; private set; }

    protected internal override void Update() => Phase += Time.DeltaTime * speed * MathF.PI;

    protected internal override void OnDisable() => Phase = 0;
}
