using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// A posed, tinted figure: a few shared meshes, each in one colour at its own world matrix, worked out
/// afresh every frame by <see cref="Pose"/>. What the figure is (its anatomy, how it moves, what it
/// wears) is the deriving class's; the backends draw whatever parts they are given, and draw the parts
/// of many figures that share a mesh together. A figure is at most <see cref="MaxParts"/> parts and
/// <see cref="TriangleBudget"/> triangles.
/// </summary>
public abstract class FigureRenderer : Behaviour
{
    public const int TriangleBudget = 280;
    public const int MaxParts = 20;

    /// <summary>One piece of a posed figure: a shared mesh in one colour at a world pose.</summary>
    public struct Part
    {
        public Mesh Mesh;
        public Color Color;
        public Matrix4x4 World;
    }

    /// <summary>
    /// Fills <paramref name="into"/> (at least <see cref="MaxParts"/> long) with the figure's parts posed
    /// in the world, and returns how many. Runs every frame for every figure in view: it allocates nothing.
    /// </summary>
    public abstract int Pose(Span<Part> into);

    /// <summary>A sphere in the figure's own space that holds it in every pose, for culling.</summary>
    public abstract (Vector3 Center, float Radius) LocalBounds { get; }

    protected internal sealed override void OnEnable() => RenderRegistry.Figures.Add(this);
    protected internal sealed override void OnDisable() => RenderRegistry.Figures.Remove(this);
}
