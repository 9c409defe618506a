using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Map;
using Kerbside.Game.Level.Play;

namespace Kerbside.Tests.Level.Play;

/// <summary>A closed road beside a route: the route keeps out of it, and a bus that turns in is told it is the wrong way.</summary>
public class ClosedRoadContentTests
{
    [Theory]
    [InlineData(4, "h1_3", 2.6f)]
    [InlineData(9, "market", 1.9f)]
    public void The_route_keeps_clear_of_the_closed_road_and_driving_in_shows_the_wrong_way_banner(int level, string road, float lane)
    {
        var run = GameRun.Level(level).Frames(2);
        var root = GameRun.Comp<Level_Manager>().Levels[level - 1];
        var zones = new List<failcube>();
        root.GetComponentsInChildren(zones);
        Assert.NotEmpty(zones);
        var line = root.GetComponent<LevelRoute>()!.Line;
        foreach (var zone in zones)
        {
            var box = zone.GetComponent<BoxCollider>()!;
            var t = zone.Transform;
            // The bus's half width round the volume: its side may not brush it either.
            var half = box.size * 0.5f + new Vector3(1.3f, 0, 1.3f);
            for (float d = 0; d < line.Length; d += 1f)
            {
                var local = t.InverseTransformPoint(line.PoseAt(d).Position) - box.center;
                Assert.False(MathF.Abs(local.X) < half.X && MathF.Abs(local.Z) < half.Z, $"the route runs into {zone.GameObject.Path} {d:0} m along");
            }
        }

        var map = SceneManager.ComponentsOfType<MapBuilder>().Single(m => m.Built);
        // In the junction, facing into the closed road: the bus is longer than the way to its zone.
        var pose = map.Network.Road(road).At(0f, lane);
        var bus = GameRun.Obj("Bus");
        bus.Transform.SetPositionAndRotation(pose.Position - pose.Forward * 6f + new Vector3(0, 0.3f, 0), pose.Rotation);
        run.Frames(30);
        Assert.False(GameRun.Shown("WrongWay"));
        Input.Override.Keys[(int)Key.UP] = true;
        for (int i = 0; i < 60 * 10 && !GameRun.Shown("WrongWay"); i++) run.Frames(1);
        Input.Override.Keys[(int)Key.UP] = false;
        Assert.True(GameRun.Shown("WrongWay"), $"the bus at {bus.Transform.Position} never met the closed road's zone");
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(GameRun.Shown("CrashPanel"));
    }
}
