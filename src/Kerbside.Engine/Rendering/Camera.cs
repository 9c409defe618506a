namespace Kerbside.Engine;

/// <summary>A perspective camera; at most one enabled camera draws the 3D view.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    [Range(1, 179)]
    public float fieldOfView = 60f;
    [Range(0.001, 1000)]
    public float near = 0.3f;
    [Range(0.01, 1e6)]
    public float far = 1000f;

    protected internal override void OnEnable() => RenderRegistry.Cameras.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Cameras.Remove(this);
}
