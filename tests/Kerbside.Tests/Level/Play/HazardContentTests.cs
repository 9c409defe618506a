using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Map;
using Kerbside.Game.Level.Play;

namespace Kerbside.Tests.Level.Play;

/// <summary>The water of each map is there to be driven into by a careless driver, and it fails the level.</summary>
public class HazardContentTests
{
    [Theory]
    [InlineData(6, "h1_2", 30f)]
    [InlineData(7, "h3_2", 12f)]
    [InlineData(9, "h1_3", 70f)]
    [InlineData(10, "h0_2", 12f)]
    [InlineData(16, "track_shore", -40f)]
    [InlineData(20, "track_lake", 560f)]
    public void Steering_off_the_route_into_the_water_fails_the_level(int level, string road, float distance)
    {
        var run = GameRun.Level(level).Frames(2);
        var map = SceneManager.ComponentsOfType<MapBuilder>().Single(m => m.Built);
        var route = GameRun.Comp<Level_Manager>().Levels[level - 1].GetComponent<LevelRoute>()!;
        var leg = route.legs.First(l => l.road == road);
        var r = map.Network.Road(road);
        bool reverse = r.Resolve(leg.to) < r.Resolve(leg.from);
        var pose = r.At(distance, leg.lane, reverse);
        var bus = GameRun.Obj("Bus");
        bus.Transform.SetPositionAndRotation(pose.Position + new Vector3(0, 0.3f, 0), pose.Rotation);
        run.Frames(30);
        // Throttle and a turn towards the water on the right, held until the bus heads for it.
        var water = map.WaterVolumes.Where(w => w.hazard).Select(w => (w.min + w.max) * 0.5f)
            .MinBy(c => Vector2.Distance(c, new Vector2(pose.Position.X, pose.Position.Z)));
        Input.Override.Keys[(int)Key.UP] = true;
        for (int i = 0; i < 60 * 20 && !GameRun.Shown("CrashPanel"); i++)
        {
            var p = bus.Transform.Position;
            var f = bus.Transform.Forward;
            var to = new Vector2(water.X - p.X, water.Y - p.Z);
            // Seen from above with +x to the bus's left: a target on the right has a negative cross.
            float cross = f.Z * to.X - f.X * to.Y;
            Input.Override.Keys[(int)Key.RIGHT] = cross < -0.05f * to.Length();
            Input.Override.Keys[(int)Key.LEFT] = cross > 0.05f * to.Length();
            run.Frames(1);
        }
        Input.Override.Keys[(int)Key.UP] = false;
        Input.Override.Keys[(int)Key.RIGHT] = false;
        Input.Override.Keys[(int)Key.LEFT] = false;
        Assert.True(GameRun.Shown("CrashPanel"), $"the bus at {bus.Transform.Position} never reached the water");
        Assert.Equal(0f, Time.TimeScale);
        Assert.Contains("Fail hona chaeiya", GameRun.Log);
        Assert.Equal(0, GameRun.Comp<Bus_Colliders>().demage);
    }
}
