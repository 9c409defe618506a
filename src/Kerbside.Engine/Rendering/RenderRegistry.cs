namespace Kerbside.Engine;

/// <summary>Lists of what is on screen, kept up to date by the components themselves, for the backend to walk.</summary>
public static class RenderRegistry
{
    internal static readonly List<MeshRenderer> Renderers = new(1024);
    internal static readonly List<Camera> Cameras = new(4);
    internal static readonly List<FigureRenderer> Figures = new(64);

    public static IReadOnlyList<MeshRenderer> MeshRenderers => Renderers;
    public static IReadOnlyList<FigureRenderer> FigureRenderers => Figures;

    /// <summary>The enabled camera that draws the 3D view (the highest depth, the first enabled on a tie), or null for none.</summary>
    public static Camera? CurrentCamera
    {
        get
        {
            Camera? best = null;
            for (int i = 0; i < Cameras.Count; i++)
                if (Cameras[i].IsActiveAndEnabled && (best == null || Cameras[i].depth > best.depth)) best = Cameras[i];
            return best;
        }
    }

    static RenderRegistry() => ProcessState.Join(Reset);

    private static void Reset()
    {
        Renderers.Clear();
        Cameras.Clear();
        Figures.Clear();
    }
}
