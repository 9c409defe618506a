using System.Numerics;

namespace Kerbside.Engine;

/// <summary>Lists of what is on screen, kept up to date by the components themselves, for the backend to walk.</summary>
public static class RenderRegistry
{
    internal static readonly List<MeshRenderer> Renderers = new(1024);
    internal static readonly List<Camera> Cameras = new(4);
    internal static readonly List<SkinnedMeshRenderer> Figures = new(64);

    public static IReadOnlyList<MeshRenderer> MeshRenderers => Renderers;
    public static IReadOnlyList<SkinnedMeshRenderer> SkinnedRenderers => Figures;

    /// <summary>The enabled camera that draws the 3D view, or null for none.</summary>
    public static Camera? CurrentCamera
    {
        get
        {
            for (int i = 0; i < Cameras.Count; i++)
                if (Cameras[i].IsActiveAndEnabled) return Cameras[i];
            return null;
        }
    }

    internal static void Reset()
    {
        Renderers.Clear();
        Cameras.Clear();
        Figures.Clear();
    }
}

/// <summary>Draws a mesh with a shared material at its object's pose.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? mesh;
    public Material? material;

    /// <summary>Beyond this distance from the camera the mesh is not drawn (0 = always).</summary>
    public float drawDistance;

    protected internal override void OnEnable() => RenderRegistry.Renderers.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Renderers.Remove(this);
}

/// <summary>A perspective camera; at most one enabled camera draws the 3D view.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float near = 0.3f;
    public float far = 1000f;

    protected internal override void OnEnable() => RenderRegistry.Cameras.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Cameras.Remove(this);
}

/// <summary>The look of a scene's air: sky gradient, fog, sun and ambient light.</summary>
public sealed class SceneLighting : Behaviour
{
    public Color skyTop = Color.Hex("#6CB4EE");
    public Color skyHorizon = Color.Hex("#D8ECFA");
    public Color fogColor = Color.Hex("#D8ECFA");
    public float fogStart = 120f;
    public float fogEnd = 600f;
    public Color sunColor = Color.Hex("#FFF4E0");
    public Color ambient = Color.Hex("#8A9BB0");

    /// <summary>Direction the sunlight travels, in world space.</summary>
    public Vector3 sunDirection = new(-0.4f, -0.8f, 0.45f);

    /// <summary>0 by day, 1 at night: lamps and lit windows glow by this much.</summary>
    public float night;

    public static SceneLighting? Current { get; private set; }

    protected internal override void OnEnable() => Current = this;

    protected internal override void OnDisable()
    {
        if (Current == this) Current = null;
    }

    internal static void Reset() => Current = null;
}

/// <summary>Shows or hides a passenger figure; the figure's pose comes from an <see cref="Animator"/> beside it.</summary>
public sealed class SkinnedMeshRenderer : Behaviour
{
    public Color shirt = Color.Hex("#3A7CA5");
    public Color trousers = Color.Hex("#2B2D42");
    public Color skin = Color.Hex("#E0AC69");
    public float height = 1.75f;

    protected internal override void OnEnable() => RenderRegistry.Figures.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Figures.Remove(this);

    /// <summary>The walk cycle phase of the animator on the same object, 0 when it stands.</summary>
    public float Phase => GameObject.GetComponent<Animator>() is { } a ? a.Phase : 0f;
}

/// <summary>A procedural walk: while enabled, its phase advances with game time and the figure swings its limbs.</summary>
public sealed class Animator : Behaviour
{
    /// <summary>Steps per second.</summary>
    public float speed = 1.8f;

    public float Phase { get; private set; }

    protected internal override void Update() => Phase += Time.DeltaTime * speed * MathF.PI;

    protected internal override void OnDisable() => Phase = 0;
}

/// <summary>How much the renderer draws: "low" shortens every draw distance for slow machines.</summary>
public static class Detail
{
    /// <summary>Multiplies every draw distance and the distance beyond which nothing is drawn (1 = full detail).</summary>
    public static float DistanceScale { get; set; } = 1f;

    public static string Level => DistanceScale >= 1f ? "high" : "low";
}
