namespace Kerbside.Engine;

/// <summary>Draws a mesh with a shared material at its object's pose.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? mesh;
    public Material? material;

    /// <summary>Beyond this distance from the camera the mesh is not drawn (0 = always).</summary>
    [Range(0, 1e6)]
    public float drawDistance;

    protected internal override void OnEnable() => RenderRegistry.Renderers.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Renderers.Remove(this);
}
