namespace Kerbside.Engine;

/// <summary>A perspective camera; of the enabled cameras, the one of the highest <see cref="depth"/> draws the 3D view (the first enabled of them on a tie).</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    [Range(1, 179)]
    public float fieldOfView = 60f;
    [Range(0.001, 1000)]
    public float near = 0.3f;
    [Range(0.01, 1e6)]
    public float far = 1000f;

    /// <summary>Which enabled camera draws: the highest. A viewer's camera stands over the game's own.</summary>
    [Range(-100, 100)]
    public float depth;

    protected internal override void OnEnable() => RenderRegistry.Cameras.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Cameras.Remove(this);
}
