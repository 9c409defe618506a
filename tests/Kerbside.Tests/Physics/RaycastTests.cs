using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Tests.Physics;

public class RaycastTests
{
    [Theory]
    [InlineData(3.3f, 7.7f)] // inside a cell
    [InlineData(0f, 0f)] // exactly on a vertex
    [InlineData(5f, 0f)] // exactly on a cell edge
    [InlineData(5f, 5f)] // exactly on a cell's diagonal
    [InlineData(-20f, 30f)] // another vertex
    public void ADownwardRayHitsAMeshGroundAtItsHeight(float x, float z)
    {
        new Sandbox();
        // A 100 m slope rising 0.1 m per metre along +X, in 10 m cells.
        Sandbox.GroundMesh(100, 10, (px, _) => 0.1f * px);
        Assert.True(Kerbside.Engine.Physics.Raycast(new Vector3(x, 20, z), -Vector3.UnitY, 50, out var hit), "missed");
        Assert.Equal(20 - 0.1f * x, hit.distance, 3);
        Assert.Equal(0.1f * x, hit.point.Y, 3);
        Assert.True(Vector3.Distance(hit.normal, Vector3.Normalize(new Vector3(-0.1f, 1, 0))) < 1e-3f, $"normal {hit.normal}");
        Assert.Equal("terrain", hit.collider!.GameObject.Name);
        Assert.Null(hit.rigidbody);
    }

    [Fact]
    public void A_ray_passes_through_triggers_and_the_body_it_is_told_to_skip()
    {
        var s = new Sandbox();
        Sandbox.GroundBox();
        Sandbox.Volume("zone", new Vector3(0, 3, 0), new Vector3(4, 2, 4));
        var bus = Sandbox.BoxBody("bus", new Vector3(0, 8, 0), new Vector3(2, 2, 2), kinematic: true);
        s.Frames(1);
        var from = new Vector3(0, 8, 0); // inside the bus

        Assert.True(s.World.Raycast(from, -Vector3.UnitY, 20, out var hit, ignore: bus));
        Assert.Equal("ground", hit.collider!.GameObject.Name);
        Assert.Equal(8, hit.distance, 3);

        Assert.True(s.World.Raycast(new Vector3(0, 12, 0), -Vector3.UnitY, 20, out hit));
        Assert.Equal("bus", hit.collider!.GameObject.Name);
        Assert.Same(bus, hit.rigidbody);
        Assert.Equal(3, hit.distance, 3);

        Assert.False(s.World.Raycast(from, -Vector3.UnitY, 7.5f, out _, ignore: bus), "the ground lies beyond the reach");
    }

    [Fact]
    public void A_colliders_shape_follows_its_objects_scale_rotation_and_centre()
    {
        var s = new Sandbox();
        var g = new GameObject("wall");
        g.Transform.Position = new Vector3(10, 0, 0);
        g.Transform.Rotation = Transform.Euler(new Vector3(0, 90, 0));
        g.Transform.LocalScale = new Vector3(2, 1, 1);
        var box = g.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 0, 1);
        box.size = new Vector3(1, 1, 1);
        s.Frames(1);
        // Turned 90° about +Y, local +Z is world +X and local X (scaled 2) is world -Z: the box spans
        // x 10.5..11.5 and z -1..1.
        Assert.True(s.World.Raycast(new Vector3(0, 0, 0.9f), Vector3.UnitX, 20, out var hit));
        Assert.Equal(10.5f, hit.point.X, 3);
        Assert.False(s.World.Raycast(new Vector3(0, 0, 1.1f), Vector3.UnitX, 20, out _));

        // Moving the static object moves its shape.
        g.Transform.Position = new Vector3(20, 0, 0);
        s.Frames(1);
        Assert.True(s.World.Raycast(new Vector3(0, 0, 0), Vector3.UnitX, 40, out hit));
        Assert.Equal(20.5f, hit.point.X, 3);
    }

    [Fact]
    public void A_ray_skips_a_shape_it_starts_inside_and_faces_turned_too_far_from_it()
    {
        var s = new Sandbox();
        Sandbox.GroundBox(200);
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(0, 1.5f, 0);
        wall.AddComponent<BoxCollider>().size = new Vector3(1, 3, 10);
        s.Frames(1);

        // From inside the wall, straight down: the wall is not hit, the ground under it is.
        Assert.True(s.World.Raycast(new Vector3(0, 1, 0), -Vector3.UnitY, 5, out var hit));
        Assert.Equal("ground", hit.collider!.GameObject.Name);
        Assert.Equal(1, hit.distance, 3);

        // Steeply down past the wall's side, as a wheel's ray beside it: the side is hit, unless only
        // faces turned towards the ray by more than it (level ground) may be.
        var from = new Vector3(-0.8f, 2.5f, 0);
        var down = Vector3.Normalize(new Vector3(0.3f, -1, 0));
        Assert.True(s.World.Raycast(from, down, 5, out hit));
        Assert.Equal("wall", hit.collider!.GameObject.Name);
        Assert.Equal(-1, hit.normal.X, 3);
        Assert.True(s.World.Raycast(from, down, 5, out hit, facing: 0.64f));
        Assert.Equal("ground", hit.collider!.GameObject.Name);
        Assert.Equal(1, hit.normal.Y, 3);
    }
}
