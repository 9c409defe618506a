/*
 * Checks the bus model by geometry, without drawing anything. Bus builds one in an empty run, and
 * the tests then read its meshes, its seated children and the constants of BusModel. In the bus's
 * own space positive X is left, negative X is right and positive Z is forward, and every check of
 * a side or an end depends on that.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Art;

namespace Kerbside.Tests.Art;

/// <summary>What shows through the bus's windows, and where its doors are.</summary>
public sealed class BusCabinTests
{
    /// <summary>
    /// The object is created inactive so that paint and seated are set before the component wakes.
    /// Activating it first would build the bus from the default values.
    /// </summary>
    private static BusModel Bus(int seated)
    {
        GameRun.Empty();
        var go = GameObject.Create("TestBus", null, active: false);
        var bus = go.AddComponent<BusModel>();
        bus.paint = Material.Get("truck");
        bus.seated = seated;
        go.SetActive(true);
        return bus;
    }

    /// <summary>
    /// Inactive children are left out, so a passenger counts as gone whether hidden or destroyed.
    /// </summary>
    private static List<GameObject> Seated(BusModel bus) =>
        bus.GameObject.Children.Where(c => c.Name.StartsWith("Seated_", StringComparison.Ordinal) && c.ActiveSelf).ToList();

    [Fact]
    public void Every_seat_place_shows_a_seated_persons_head_and_shoulders_through_a_pane_of_its_side()
    {
        var bus = Bus(0);
        var glass = new Dictionary<bool, Mesh>
        {
            [true] = bus.GameObject.FindChild("WindowsLeft")!.GetComponent<MeshRenderer>()!.mesh!,
            [false] = bus.GameObject.FindChild("WindowsRight")!.GetComponent<MeshRenderer>()!.mesh!,
        };
        // The upper limit matches the eight passengers that the seating test below expects from a
        // full bus.
        Assert.True(BusModel.Seats.Length is > 0 and <= 8);
        var parts = new FigureRenderer.Part[FigureRenderer.MaxParts];
        foreach (var (pos, yaw) in BusModel.Seats)
        {
            var mesh = glass[pos.X > 0];
            var go = GameObject.Create("Sitter", bus.GameObject);
            go.Transform.LocalPosition = pos;
            go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180);
            var f = go.AddComponent<SkinnedMeshRenderer>();
            f.seated = true;
            int n = f.Pose(parts);
            // The head is read as the second part from the end and the shoulders as a point on
            // part 7, so both lines depend on the order in which Pose fills the array. Parts are
            // in world space and the panes in mesh space; the two compare directly only while the
            // bus and its window objects have no offset or turn.
            var head = Vector3.Transform(Vector3.Zero, parts[n - 2].World);
            var shoulders = Vector3.Transform(new Vector3(0, 0.5f, 0), parts[7].World);
            // Inside the cabin, and in front of a pane of glass of its own side, seen from outside.
            Assert.InRange(MathF.Abs(pos.X), 0.3f, BusModel.Width / 2 - 0.3f);
            Assert.True(shoulders.Y > mesh.BoundsMin.Y && head.Y + 0.1f < mesh.BoundsMax.Y, $"seat at {pos}: shoulders at {shoulders.Y:0.00} m and head at {head.Y:0.00} m, panes from {mesh.BoundsMin.Y:0.00} to {mesh.BoundsMax.Y:0.00} m");
            bool behindPane = false;
            // Each triangle is tried alone, by its extent along the bus less 5 cm at both ends. A
            // pane from z 1.0 to 2.0 thus accepts a head from 1.05 to 1.95, while a head in the
            // gap between two panes matches neither.
            for (int t = 0; t < mesh.Indices.Length; t += 3)
            {
                float z0 = mesh.Positions[mesh.Indices[t]].Z, z1 = mesh.Positions[mesh.Indices[t + 1]].Z, z2 = mesh.Positions[mesh.Indices[t + 2]].Z;
                if (head.Z > MathF.Min(z0, MathF.Min(z1, z2)) + 0.05f && head.Z < MathF.Max(z0, MathF.Max(z1, z2)) - 0.05f) behindPane = true;
            }
            Assert.True(behindPane, $"the head of the seat at {pos} is behind a pillar or a door");
            GameObject.DestroyImmediate(go);
        }
    }

    [Fact]
    public void Seated_passengers_come_and_go_in_seat_order_each_a_different_person()
    {
        var bus = Bus(3);
        Assert.Equal(["Seated_0", "Seated_1", "Seated_2"], Seated(bus).Select(g => g.Name));
        Assert.All(Seated(bus), g => Assert.True(g.GetComponent<SkinnedMeshRenderer>()!.seated));
        for (int i = 0; i < 3; i++)
            Assert.Equal(BusModel.Seats[i].Position, Seated(bus)[i].Transform.LocalPosition);

        // The same bus goes from 3 to 8, to 99 and to 0, so both adding and removing are covered.
        // A request beyond the seats is cut to 8, not refused.
        bus.ShowSeated(8);
        Assert.Equal(8, Seated(bus).Count);
        // Shirts may repeat, but eight passengers need at least four different ones.
        Assert.True(Seated(bus).Select(g => g.GetComponent<SkinnedMeshRenderer>()!.shirt).Distinct().Count() >= 4, "the passengers look alike");
        bus.ShowSeated(99);
        Assert.Equal(8, Seated(bus).Count);
        bus.ShowSeated(0);
        Assert.Empty(Seated(bus));
        Assert.Empty(Seated(Bus(0)));
        // This looks at all children, hidden ones too: a bus that starts empty must not create
        // passengers at all.
        Assert.DoesNotContain(Bus(0).GameObject.Children, c => c.Name.StartsWith("Seated_", StringComparison.Ordinal));
    }

    [Fact]
    public void The_doors_are_on_the_right_side_towards_the_front_and_the_bus_keeps_to_its_budget()
    {
        var bus = Bus(8);
        foreach (var door in new[] { BusModel.FrontDoor, BusModel.MiddleDoor })
        {
            Assert.Equal(-BusModel.Width / 2, door.X, 3);
            Assert.Equal(0, door.Y);
        }
        // The nose is at half the length, so the front door's centre lies 0.5 to 1.5 m behind it.
        // The middle door must be more than 3 m further back.
        Assert.InRange(BusModel.Length / 2 - BusModel.FrontDoor.Z, 0.5f, 1.5f);
        Assert.True(BusModel.MiddleDoor.Z < BusModel.FrontDoor.Z - 3);
        // No seat stands in a doorway.
        foreach (var (pos, _) in BusModel.Seats)
            if (pos.X < 0)
                foreach (var door in new[] { BusModel.FrontDoor, BusModel.MiddleDoor })
                    Assert.True(MathF.Abs(pos.Z - door.Z) > 0.9f, $"the seat at {pos} blocks the door at {door}");

        // A full bus is the dearest case. Figures are counted apart because their meshes come from
        // Pose, which refills one shared array; each sum is finished before the next figure
        // overwrites it.
        var renderers = new List<MeshRenderer>();
        bus.GameObject.GetComponentsInChildren(renderers);
        var parts = new FigureRenderer.Part[FigureRenderer.MaxParts];
        var figures = new List<SkinnedMeshRenderer>();
        bus.GameObject.GetComponentsInChildren(figures);
        int triangles = renderers.Sum(r => r.mesh!.TriangleCount) + figures.Sum(f => parts.Take(f.Pose(parts)).Sum(p => p.Mesh.TriangleCount));
        Assert.True(triangles <= BusModel.TriangleBudget, $"{triangles} triangles, budget {BusModel.TriangleBudget}");
    }
}
