using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.App;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Play;
using Kerbside.Kits.Vehicles;

namespace Kerbside.Tests.Level;

/// <summary>
/// A level driven by the autopilot in a fresh headless process, as the level buttons enter it, with a
/// watch kept on how the bus went: how far its wheels strayed past the kerbs and whether its body ever
/// met a solid of the map.
/// </summary>
internal sealed class AutopilotDrive
{
    public required AutopilotRun Run { get; init; }

    /// <summary>The furthest any wheel stood beyond the carriageway's edge, metres (0: never off it; open country does not count).</summary>
    public float WorstKerb { get; private set; }

    /// <summary>Where the wheel stood that strayed furthest.</summary>
    public Vector3 WorstKerbAt { get; private set; }

    /// <summary>Where the body first met a solid, or null.</summary>
    public Vector3? Touched { get; private set; }

    /// <summary>The levels of the shipped content that have a route, in order.</summary>
    public static IEnumerable<object[]> RoutedLevels()
    {
        var run = GameRun.Start("Level", beforeLoad: () => Main_Menu.levlnum = 1);
        var manager = SceneManager.ComponentsOfType<Level_Manager>().Single();
        for (int i = 0; i < manager.Levels.Length; i++)
            if (manager.Levels[i].GetComponent<LevelRoute>() != null) yield return [i + 1];
        _ = run;
    }

    /// <summary>Plays a level to its end (or <paramref name="maxSeconds"/> of game time) and returns what happened.</summary>
    public static AutopilotDrive Level(int level, float maxSeconds = 900f, Action? onceBegun = null)
    {
        var game = GameRun.Level(level);
        var drive = new AutopilotDrive { Run = new AutopilotRun() };
        AutopilotGround? ground = null;
        Rigidbody? body = null;
        VehicleController? controller = null;
        var vehicle = new VehicleParameters();
        try
        {
            while (drive.Run.Tick() && drive.Run.Elapsed < maxSeconds)
            {
                if (drive.Run.Driver != null && ground == null)
                {
                    var (route, bus) = AutopilotDriver.ActiveLevel()!.Value;
                    ground = AutopilotGround.Of(route.map);
                    body = bus.GetComponent<Rigidbody>()!;
                    controller = bus.GetComponent<VehicleController>()!;
                    vehicle = controller.parameters;
                    onceBegun?.Invoke();
                }
                game.Frames(1);
                if (ground != null) drive.Watch(ground, body!, controller!, vehicle);
            }
        }
        finally
        {
            AutopilotDriver.LetGo();
        }
        return drive;
    }

    private void Watch(AutopilotGround ground, Rigidbody body, VehicleController controller, VehicleParameters vehicle)
    {
        foreach (var w in controller.Wheels)
        {
            if (!w.Grounded) continue;
            float inside = ground.Inside(w.ContactPoint);
            if (inside == float.MaxValue || -inside <= WorstKerb) continue;
            WorstKerb = -inside;
            WorstKerbAt = w.ContactPoint;
        }
        var fwd = Vector3.Transform(Vector3.UnitZ, body.rotation);
        var middle = body.position + fwd * vehicle.bodyCenter.Z;
        if (Touched == null && !ground.Clear(middle, fwd, vehicle.bodySize.Z * 0.5f, vehicle.bodySize.X * 0.5f, 0f)) Touched = middle;
    }
}
