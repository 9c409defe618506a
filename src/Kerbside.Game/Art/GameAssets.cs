using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>The game's generated textures, meshes, clips and materials, registered by name for scene files.</summary>
public static class GameAssets
{
    internal static void Register()
    {
        Assets.RegisterMesh("cube", () => new MeshBuilder().Box(System.Numerics.Vector3.Zero, System.Numerics.Vector3.One, Color.White).Build("cube"));
        Assets.RegisterMesh("cylinder", () => new MeshBuilder().Cylinder(System.Numerics.Vector3.Zero, 0.5f, 1f, 16, Color.White).Build("cylinder"));
        Assets.RegisterMesh("sphere", () => new MeshBuilder().Sphere(System.Numerics.Vector3.Zero, 0.5f, 12, 8, Color.White).Build("sphere"));
        MapArt.Register();
        Assets.RegisterMesh("plane", () => new MeshBuilder().Plane(System.Numerics.Vector3.Zero, new System.Numerics.Vector2(10, 10), Color.White).Build("plane"));
    }

    /// <summary>Materials are process-wide and code changes them (paints): a fresh host defines them again.</summary>
    internal static void DefineMaterials()
    {
        MapArt.DefineMaterials();
    }
}
