using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Level.Map;
using Kerbside.Kits.Waypoints;

namespace Kerbside.Tests.Level.Play;

/// <summary>Roadworks close a lane: driving on in it shows the wrong-way banner, and the lane beside it stays open.</summary>
public class RoadworksContentTests
{
    [Theory]
    [InlineData(5.8f, true)]
    [InlineData(1.9f, false)]
    public void Driving_into_the_closed_lane_of_level_14_shows_the_banner(float lane, bool shown)
    {
        var run = GameRun.Level(14).Frames(2);
        var map = SceneManager.ComponentsOfType<MapBuilder>().Single(m => m.Built);
        // Southbound, 60 m short of the roadworks' head, straight at it.
        var pose = map.Network.Road("hw_north").At(1465f, lane, reverse: true);
        var bus = GameRun.Obj("Bus");
        bus.Transform.SetPositionAndRotation(pose.Position + new Vector3(0, 0.3f, 0), pose.Rotation);
        run.Frames(30);
        Assert.False(GameRun.Shown("WrongWay"));
        Input.Override.Keys[(int)Key.UP] = true;
        for (int i = 0; i < 60 * 12 && !GameRun.Shown("WrongWay"); i++) run.Frames(1);
        Input.Override.Keys[(int)Key.UP] = false;
        Assert.True(GameRun.Shown("WrongWay") == shown, $"the bus at {bus.Transform.Position}: banner shown {GameRun.Shown("WrongWay")}");
    }
}
