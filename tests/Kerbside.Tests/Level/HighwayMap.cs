using Kerbside.Game.Level.Map;

namespace Kerbside.Tests.Level;

/// <summary>The shipped highway map, alone in a scene; built (geometry and solids) or only planned.</summary>
internal static class HighwayMap
{
    public static MapBuilder Load(bool build)
    {
        GameRun.Start("Maps", catalog: MapGeometryTests.MapCatalog("map_highway"));
        var root = GameRun.Obj("Highway");
        if (build) root.SetActive(true);
        return root.GetComponent<MapBuilder>()!;
    }

    private static RouteLeg Leg(string road, float from, float to, float lane) => new() { road = road, from = from, to = to, lane = lane };

    /// <summary>
    /// Level 11's way: north up hw_south in the right lane, off into the service area and back on, over
    /// the river, and off hw_north to the terminus. Each lane change off or onto the motorway takes 70 m.
    /// </summary>
    public static RouteLeg[] ServiceAreaToTerminus =>
    [
        Leg("hw_south", 200, 530, 5.6f), Leg("service_off", 0, -0f, 0), Leg("service", 0, -0f, 0), Leg("service_on", 0, -0f, 0),
        Leg("hw_south", 1090, -0f, 5.6f), Leg("hw_bridge", 0, -0f, 5.6f), Leg("hw_north", 0, 260, 5.6f), Leg("north_exit", 0, -0f, 0),
        Leg("terminus", 0, 70, 0),
    ];
}
