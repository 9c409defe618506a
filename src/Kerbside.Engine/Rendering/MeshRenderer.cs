namespace Kerbside.Engine;

/// <summary>Draws a mesh with a shared material at its object's pose.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? mesh;
    public Material? material;

    /// <summary>Beyond this distance from the camera the mesh is not drawn (0 = always).</summary>
    [Range(0, 1e6)]
    public float drawDistance;

    /// <summary>
    /// Drawn in one call with the other batched renderers of its mesh and material: for many small
    /// copies standing about, where a call each costs more than their triangles.
    /// </summary>
    public bool batched;

    protected internal override void OnEnable() => RenderRegistry.Renderers.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Renderers.Remove(this);
}
