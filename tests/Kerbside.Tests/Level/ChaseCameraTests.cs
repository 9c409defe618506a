using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Map;

namespace Kerbside.Tests.Level;

/// <summary>The chase view on the real level keeps out of the buildings, and out in the open stays where it always was.</summary>
public sealed class ChaseCameraTests
{
    private static Transform Eye => GameRun.Obj("MainCamera").Transform;
    private static GameObject Bus => GameRun.Obj("Bus");

    private static MapBuilder Map => SceneManager.ComponentsOfType<MapBuilder>().First(m => m.GameObject.ActiveInHierarchy);

    /// <summary>The map's buildings (the solids taller than a lamp post), in the world.</summary>
    private static List<(Vector3 Center, Vector3 Half, Quaternion Turn)> Buildings()
    {
        var map = Map.Transform;
        return Map.Solids.Where(s => s.size.Y > 3.5f)
            .Select(s => (map.TransformPoint(s.center), s.size * 0.5f, map.Rotation * Transform.Euler(new Vector3(0, s.yaw, 0))))
            .ToList();
    }

    /// <summary>The building a point is inside (with a margin), or null.</summary>
    private static (Vector3 Center, Vector3 Half, Quaternion Turn)? Inside(List<(Vector3 Center, Vector3 Half, Quaternion Turn)> buildings, Vector3 p, float margin)
    {
        foreach (var b in buildings)
        {
            var local = Vector3.Transform(p - b.Center, Quaternion.Conjugate(b.Turn));
            if (MathF.Abs(local.X) < b.Half.X + margin && MathF.Abs(local.Y) < b.Half.Y + margin && MathF.Abs(local.Z) < b.Half.Z + margin) return b;
        }
        return null;
    }

    /// <summary>Where the chase view stands behind a bus at rest with nothing in the way.</summary>
    private static Vector3 UsualEye(DriveCamera cam)
    {
        var t = Bus.Transform;
        var back = Vector3.Normalize(new Vector3(-t.Forward.X, 0, -t.Forward.Z));
        return t.Position + back * cam.distance + new Vector3(0, cam.height, 0);
    }

    /// <summary>
    /// Puts the bus on the street in front of the building nearest its start, its back half a metre
    /// off the front, turned <paramref name="turn"/> degrees from facing straight away from it: with
    /// nothing done, the chase view would stand inside the building.
    /// </summary>
    private static void BackUpToWall(float turn)
    {
        var buildings = Buildings();
        var start = Bus.Transform.Position;
        var b = buildings.OrderBy(b => Vector2.Distance(new(b.Center.X, b.Center.Z), new(start.X, start.Z))).First();
        // The building's face towards the start, and the point of it nearest the start, kept off its ends.
        var local = Vector3.Transform(start - b.Center, Quaternion.Conjugate(b.Turn));
        bool alongX = MathF.Abs(local.X) - b.Half.X > MathF.Abs(local.Z) - b.Half.Z;
        var normal = Vector3.Transform(alongX ? new Vector3(MathF.Sign(local.X), 0, 0) : new Vector3(0, 0, MathF.Sign(local.Z)), b.Turn);
        var onFace = alongX
            ? new Vector3(MathF.Sign(local.X) * b.Half.X, 0, Math.Clamp(local.Z, -b.Half.Z + 2, b.Half.Z - 2))
            : new Vector3(Math.Clamp(local.X, -b.Half.X + 2, b.Half.X - 2), 0, MathF.Sign(local.Z) * b.Half.Z);
        var face = b.Center + Vector3.Transform(onFace, b.Turn);
        float a = turn * MathF.PI / 180f;
        float off = 6f * MathF.Abs(MathF.Cos(a)) + 1.3f * MathF.Abs(MathF.Sin(a)) + 0.5f;
        var at = face + normal * off;
        var mapAt = Map.Transform.InverseTransformPoint(at);
        at.Y = Map.Transform.TransformPoint(new Vector3(mapAt.X, Map.HeightAt(mapAt.X, mapAt.Z), mapAt.Z)).Y + 0.05f;
        var facing = Vector3.Transform(normal, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
        Placement.Teleport(Bus, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(facing.X, facing.Z)));
        Assert.NotNull(Inside(buildings, UsualEye(GameRun.Comp<DriveCamera>()), 0f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    [InlineData(40f)]
    public void Backed_up_to_a_wall_the_view_comes_in_front_of_it_and_goes_back_once_clear(float turn)
    {
        var run = GameRun.Level(1).Frames(2);
        var cam = GameRun.Comp<DriveCamera>();
        Assert.False(cam.Cockpit);
        var buildings = Buildings();
        run.Wait(1);
        var (start, startTurn) = (Bus.Transform.Position, Bus.Transform.Rotation);
        BackUpToWall(turn);
        run.Frames(1);
        // From the first frame on, and whatever the chase eases to.
        run.Wait(2, () => Assert.Null(Inside(buildings, Eye.Position, 0.3f)));
        Assert.True(cam.PulledIn);
        Assert.True(Vector3.Distance(Eye.Position, Bus.Transform.Position) > 3f, $"the eye at {Eye.Position} sits on the bus at {Bus.Transform.Position}");

        // Driving off, the view keeps out of the wall and moves with no jump.
        var last = Eye.Position - Bus.Transform.Position;
        float biggest = 0;
        Input.Override.Keys[(int)Key.W] = true;
        run.Wait(2.5f, () =>
        {
            var rel = Eye.Position - Bus.Transform.Position;
            biggest = MathF.Max(biggest, Vector3.Distance(rel, last));
            last = rel;
            Assert.Null(Inside(buildings, Eye.Position, 0.3f));
        });
        Input.Override.Keys[(int)Key.W] = false;
        Input.Override.Keys[(int)Key.S] = true;
        run.Until("the bus stops", () => Bus.GetComponent<Kerbside.Kits.Vehicles.VehicleController>()!.SpeedKmh < 0.5f, timeout: 10);
        Input.Override.Keys[(int)Key.S] = false;
        Assert.True(biggest < 0.5f, $"the view jumped {biggest:0.00} m in a frame");

        // Back in the open, it is the usual view again.
        Placement.Teleport(Bus, start, startTurn);
        run.Wait(4);
        Assert.False(cam.PulledIn);
        Assert.True(Vector3.Distance(UsualEye(cam), Eye.Position) < 0.01f, $"the eye at {Eye.Position}, not {UsualEye(cam)}");
    }

    [Fact]
    public void Out_in_the_open_the_view_stands_where_it_always_did()
    {
        var run = GameRun.Level(1).Frames(2);
        var cam = GameRun.Comp<DriveCamera>();
        run.Wait(3);
        Assert.False(cam.PulledIn);
        Assert.True(Vector3.Distance(UsualEye(cam), Eye.Position) < 0.01f, $"the eye at {Eye.Position}, not {UsualEye(cam)}");
    }
}
