/*
 * Checks that the ground's surface reaches the wheels and changes how the bus drives, and that the
 * game's maps report the expected surface at given points. Drive covers a flat test ground with
 * one surface and returns the speed after ten seconds of full throttle and the distance rolled
 * afterwards. The map test loads levels with GroundOf, which must run before MapOf, as MapOf
 * searches the scene that GroundOf has loaded.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Level.Map;
using Kerbside.Kits.Vehicles;
using Kerbside.Tests.Physics;
using Xunit.Abstractions;

namespace Kerbside.Tests.Vehicles;

/// <summary>What the ground is made of: the maps say, and the bus drives accordingly.</summary>
public class SurfaceDriveTests(ITestOutputHelper output)
{
    private sealed class Everywhere : Component, IDriveSurfaces
    {
        public DriveSurface Surface = DriveSurface.Road;
        public DriveSurface At(Vector3 point) => Surface;
    }

    private static (float speed, float stop) Drive(DriveSurface surface)
    {
        var rig = new TestDrive(() =>
        {
            var g = TestDrive.FlatGround();
            // Attached while the ground is being built, so it is in place before the bus exists.
            g.AddComponent<Everywhere>().Surface = surface;
            return g;
        }, start: new Vector3(0, 0, -900));
        rig.Input.Throttle = 1;
        rig.Wait(10);
        // Without this check, a surface that failed to reach the wheels would still give a speed,
        // just that of another surface.
        Assert.All(rig.Sim.Wheels.ToArray(), w => Assert.Equal(surface.Name, w.Surface.Name));
        var speed = rig.SpeedKmh;
        // Let go at that speed: how far it rolls.
        rig.Input = default;
        var from = rig.Position;
        rig.Until("under 1 km/h", () => rig.SpeedKmh < 1, 120);
        return (speed, Vector3.Distance(from, rig.Position));
    }

    [Fact]
    public void Grass_and_dirt_drag_more_than_the_road_so_leaving_it_costs_time()
    {
        var road = Drive(MapGround.Tarmac);
        var track = Drive(MapGround.Track);
        var grass = Drive(MapGround.Grass);
        output.WriteLine($"after 10 s of full throttle: road {road.speed:0.0} km/h, track {track.speed:0.0}, grass {grass.speed:0.0}; let go, it rolls {road.stop:0} m, {track.stop:0} m, {grass.stop:0} m");
        Assert.True(road.speed > track.speed && track.speed > grass.speed, "the road is quickest, the grass slowest");
        Assert.True(grass.speed < 0.85f * road.speed, $"grass costs only {100 - 100 * grass.speed / road.speed:0}% of the speed");
        Assert.True(road.stop > track.stop && track.stop > grass.stop, "the rougher the ground, the sooner the bus rolls to a stop");
    }

    private static MapGround GroundOf(int level)
    {
        GameRun.Level(level).Frames(1);
        // Single throws unless exactly one ground is active, so an active leftover from the level
        // before would fail the test.
        return SceneManager.ComponentsOfType<MapGround>().Single(g => g.IsActiveAndEnabled);
    }

    private static MapBuilder MapOf() => SceneManager.ComponentsOfType<MapBuilder>().Single(m => m.Built);

    [Fact]
    public void The_maps_know_their_roads_pavements_junctions_tracks_and_grass()
    {
        var ground = GroundOf(1);
        var map = MapOf();
        // Captures the variable map, not its value, so it follows each later assignment. The
        // offset is negated: left = 5.1 asks for -5.1, at 50 along the road.
        Vector3 On(string road, float left) => map.Network.Road(road).At(50, -left).Position;
        Assert.Equal("road", ground.At(On("v2_0", -2.6f)).Name);
        Assert.Equal("road", ground.At(On("v2_0", 5.1f)).Name);
        Assert.Equal("pavement", ground.At(On("v2_0", 5.5f)).Name);
        Assert.Equal("pavement", ground.At(On("v2_0", -9f)).Name);
        Assert.Equal("grass", ground.At(On("v2_0", -9.6f)).Name);
        // Junction j2_0 at (0, -240), 10.5 m square, its corners' kerbs rounded on 7 m with 4 m of pavement behind.
        Assert.Equal("road", ground.At(new Vector3(4, 0, -236)).Name);
        // The square's corner is (5.25, -234.75), so the 7 m arc is centred on (12.25, -227.75).
        // This point is 8.1 m from there, outside the arc and so road; the next two are both 5.3 m
        // away, inside 7 and beyond 7 - 4 = 3, so pavement.
        Assert.Equal("road", ground.At(new Vector3(6.5f, 0, -233.5f)).Name);
        Assert.Equal("pavement", ground.At(new Vector3(8.5f, 0, -231.5f)).Name);
        Assert.Equal("pavement", ground.At(new Vector3(12f, 0, -233f)).Name);
        Assert.Equal("grass", ground.At(new Vector3(0, 0, -300)).Name);

        ground = GroundOf(6);
        map = MapOf();
        Assert.Equal("cobbles", ground.At(On("v1_0", 1)).Name);

        ground = GroundOf(16);
        map = MapOf();
        Assert.Equal("track", ground.At(On("track_farm", 2.5f)).Name);
        Assert.Equal("grass", ground.At(On("track_farm", 4)).Name);
    }
}
