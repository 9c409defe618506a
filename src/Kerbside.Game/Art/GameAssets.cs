/*
 * Names are the only link between the two halves of this code. Register hands the engine's Assets
 * a builder under each name, directly for the buses, cards and menu scenery and through the
 * Register calls of other art classes for their own. The builders in MenuArtPieces then ask Assets
 * for some of those names, and BuildMenuArt runs one such entry per call. Register therefore has
 * to come first, and a renamed asset must be changed in both places.
 */
using Kerbside.Engine;
using Kerbside.Game.Level.Map;

namespace Kerbside.Game.Art;

/// <summary>The game's generated textures, meshes, clips and materials, registered by name for scene files.</summary>
public static class GameAssets
{
    /// <summary>
    /// Each asset is passed as a function, not as a finished texture or mesh, so the drawing is not
    /// done on the way into these calls. BuildMenuArt depends on that to spread the work over
    /// frames.
    /// </summary>
    internal static void Register()
    {
        Assets.RegisterMesh("cube", () => new MeshBuilder().Box(System.Numerics.Vector3.Zero, System.Numerics.Vector3.One, Color.White).Build("cube"));
        Assets.RegisterMesh("cylinder", () => new MeshBuilder().Cylinder(System.Numerics.Vector3.Zero, 0.5f, 1f, 16, Color.White).Build("cylinder"));
        Assets.RegisterMesh("sphere", () => new MeshBuilder().Sphere(System.Numerics.Vector3.Zero, 0.5f, 12, 8, Color.White).Build("sphere"));
        MapLook.Register();
        MapLook.RegisterMaterials();
        LevelArt.Register();
        LevelArt.RegisterMaterials();
        SoundBank.Register();
        TrafficArt.Register();
        StopLook.Register();
        Assets.RegisterMesh("plane", () => new MeshBuilder().Plane(System.Numerics.Vector3.Zero, new System.Numerics.Vector2(10, 10), Color.White).Build("plane"));

        // Make also names the texture it returns from the livery's own Name, "bus_white" here, so
        // the key and that field should be changed together.
        Assets.RegisterTexture("bus_white", () => BusPaint.Make(BusPaint.White));
        Assets.RegisterTexture("bus_red", () => BusPaint.Make(BusPaint.Red));
        Assets.RegisterTexture("bus_blue", () => BusPaint.Make(BusPaint.Blue));
        Assets.RegisterTexture("card_city", ModeCards.City);
        Assets.RegisterTexture("card_dusk", ModeCards.Dusk);
        Assets.RegisterTexture("card_highway", ModeCards.Highway);
        Assets.RegisterTexture("card_hills", ModeCards.Hills);
        Assets.RegisterTexture("splash_bus", SplashArt.BusSide);

        BusModel.RegisterMaterials();
        BusCab.Register();
        Assets.RegisterMesh("ghost_bus", GhostLook.Make);
        Assets.RegisterMesh("bus_body", BusModel.BodyMesh);
        Assets.RegisterMesh("bus_glass", BusModel.GlassMesh);
        // The lambda fixes the side, so one builder serves two names; the wheels below do the
        // same.
        Assets.RegisterMesh("bus_windows_left", () => BusModel.WindowsMesh(left: true));
        Assets.RegisterMesh("bus_windows_right", () => BusModel.WindowsMesh(left: false));
        Assets.RegisterMesh("bus_interior", BusModel.InteriorMesh);
        Assets.RegisterMesh("bus_trim", BusModel.TrimMesh);
        Assets.RegisterMesh("bus_fittings", BusModel.FittingsMesh);
        Assets.RegisterMesh("bus_headlights", BusModel.HeadlightMesh);
        Assets.RegisterMesh("bus_taillights", BusModel.TaillightMesh);
        Assets.RegisterMesh("bus_board", BusModel.BoardMesh);
        Assets.RegisterMesh("bus_wheel_left", () => BusModel.WheelMesh(left: true));
        Assets.RegisterMesh("bus_wheel_right", () => BusModel.WheelMesh(left: false));
        Assets.RegisterMesh("menu_stage", MenuScenery.Stage);
        Assets.RegisterMesh("menu_ground", MenuScenery.Ground);
        Assets.RegisterMesh("menu_city", MenuScenery.City);
        Assets.RegisterMesh("menu_city_walls", MenuScenery.CityWalls);
    }


    /// <summary>The menu's art, in the order the splash builds it ahead of time, one piece a frame.</summary>
    private static readonly Action[] MenuArtPieces =
    [
        () => Assets.Texture("bus_white"),
        () => Assets.Texture("bus_red"),
        () => Assets.Texture("bus_blue"),
        () => Assets.Texture("card_city"),
        () => Assets.Texture("card_dusk"),
        () => Assets.Texture("card_highway"),
        () => Assets.Texture("card_hills"),
        () =>
        {
            // The returned meshes are dropped, as the calls are made for the building they cause.
            // All these names form one piece, so they share a single frame, and a bus mesh is
            // built ahead here only if it is listed.
            foreach (var m in new[] { "bus_body", "bus_glass", "bus_windows_left", "bus_windows_right", "bus_interior", "bus_trim", "bus_headlights", "bus_taillights", "bus_board", "bus_wheel_left", "bus_wheel_right" })
                Assets.Mesh(m);
        },
        () =>
        {
            Assets.Mesh("menu_stage");
            Assets.Mesh("menu_ground");
            Assets.Mesh("menu_city");
            Assets.Mesh("menu_city_walls");
            Assets.Texture("tex_windows");
        },
    ];

    /// <summary>Builds piece <paramref name="piece"/> of the menu's art; false once every piece is built.</summary>
    internal static bool BuildMenuArt(int piece)
    {
        // The caller counts up from 0. With nine entries, piece 8 builds the scenery and still
        // returns true, and piece 9 builds nothing and returns false. A negative index gets past
        // this test and throws at the array.
        if (piece >= MenuArtPieces.Length) return false;
        MenuArtPieces[piece]();
        return true;
    }
}
