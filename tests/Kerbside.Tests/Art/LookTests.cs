/*
 * Holds the art to its stated numbers by measuring mesh vertices, colours and triangle counts. The
 * budget test asks for meshes by name and poses figures directly, while the vehicle, stop and
 * misspelling tests load prefabs through ArtScene.Start, so the real scene loading is exercised
 * too. Bounds and Area do the shared measuring. Most limits come from TrafficArt, StopLook and
 * FigureRenderer, so changing a size there moves the expectation with it.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.App;
using Kerbside.Game.Art;

namespace Kerbside.Tests.Art;

/// <summary>The look prefabs and meshes: budgets, sizes, names and where things stand.</summary>
public sealed class LookTests
{
    /// <summary>
    /// A name that appears twice in the list is counted twice, as a mesh used twice would be.
    /// </summary>
    private static int Triangles(IEnumerable<string> meshes) => meshes.Sum(m => Assets.Mesh(m).TriangleCount);

    /// <summary>
    /// Gives the box around the vertices in the root's own space, so where the object stands and
    /// how it is turned do not matter. The optional test picks parts by object name. If no renderer
    /// is left, min stays at the largest float and max at the smallest, which fails any size check.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Bounds(GameObject root, Func<string, bool>? parts = null)
    {
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        if (parts != null) renderers.RemoveAll(r => !parts(r.GameObject.Name));
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        // A matrix that cannot be inverted, such as one with a zero scale, falls back to identity,
        // and the result is then in world space.
        var toLocal = Matrix4x4.Invert(root.Transform.WorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        foreach (var r in renderers)
            foreach (var p in r.mesh!.Positions)
            {
                var q = Vector3.Transform(Vector3.Transform(p, r.Transform.WorldMatrix), toLocal);
                min = Vector3.Min(min, q);
                max = Vector3.Max(max, q);
            }
        return (min, max);
    }

    [Fact]
    public void Every_piece_keeps_to_its_triangle_budget()
    {
        // ArtScene.Start does this for the other tests; this one does not go through it and has to
        // register for itself.
        GameSetup.RegisterOnce();
        var over = new List<string>();
        // Overruns are collected, not asserted at once, so one failing run lists every piece that
        // is too heavy. A count equal to the budget passes.
        void Check(string what, int triangles, int budget)
        {
            if (triangles > budget) over.Add($"{what}: {triangles} triangles, budget {budget}");
        }
        foreach (var m in TrafficArt.All) Check(m.Kind.ToString(), Triangles(TrafficArt.MeshNames(m.Kind)), m.TriangleBudget);
        foreach (var v in StopLook.Variants) Check("stop " + v, Triangles(StopLook.StopMeshes.Append("stop_sign_" + v)), StopLook.StopBudget);
        Check("barrier", Triangles(StopLook.BarrierMeshes), StopLook.BarrierBudget);

        // Every look a figure can have, standing and seated.
        var run = GameRun.Empty();
        // One figure serves for all combinations, since Pose works from the fields as they are at
        // the call. Only the first n entries belong to the current look; later ones can be left
        // from a bigger one.
        var f = new GameObject("Figure").AddComponent<SkinnedMeshRenderer>();
        var parts = new FigureRenderer.Part[FigureRenderer.MaxParts];
        foreach (var hair in Enum.GetValues<SkinnedMeshRenderer.HairStyle>())
            foreach (var bag in Enum.GetValues<SkinnedMeshRenderer.BagKind>())
                foreach (var seated in new[] { false, true })
                {
                    (f.hairStyle, f.bag, f.seated) = (hair, bag, seated);
                    int n = f.Pose(parts);
                    Check($"figure {hair} {bag}{(seated ? " seated" : "")}", parts.Take(n).Sum(p => p.Mesh.TriangleCount), FigureRenderer.TriangleBudget);
                }
        Assert.True(over.Count == 0, string.Join("\n", over));
    }

    /// <summary>
    /// The rows come from the enum, so a new vehicle kind is tested without touching this class.
    /// </summary>
    public static TheoryData<VehicleKind> Kinds => new(Enum.GetValues<VehicleKind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_vehicle_fills_its_stated_size_on_the_ground_facing_forward_with_four_named_wheels(VehicleKind kind)
    {
        // The car is placed off the origin and turned a quarter, so a measurement that forgot the
        // root's transform would fail. It is then found by the prefab's object name, not by the id
        // given here.
        ArtScene.Start($$"""{ "prefab": "vehicle_look", "id": "Car", "pos": [3, 0, 7], "rot": [0, 90, 0], "with": { "kind": "{{kind}}", "paint": "Teal" } }""");
        var car = GameRun.Obj("Vehicle");
        var m = TrafficArt.Measures(kind);

        var (min, max) = Bounds(car);
        // The stated width is the body's and the wheels', without the mirrors.
        var (bodyMin, bodyMax) = Bounds(car, name => name != "Trim");
        Assert.Equal(0, min.Y, 2);
        foreach (var (axis, lo, hi, size) in new[] { ("x", bodyMin.X, bodyMax.X, m.Width), ("y", min.Y, max.Y, m.Height), ("z", min.Z, max.Z, m.Length) })
        {
            // A width of 2.00 m passes from 1.88 to 2.16. The sum of the two ends is twice the
            // centre, so 0.16 lets the car sit up to 8 cm off; height is left out because it
            // starts at the ground.
            Assert.InRange(hi - lo, size - 0.12f, size + 0.16f);
            if (axis != "y") Assert.True(MathF.Abs(lo + hi) < 0.16f, $"{kind} is off centre along {axis}: {lo:0.00}..{hi:0.00}");
        }
        Assert.Same(Material.Get(TrafficArt.PaintMaterial(VehiclePaint.Teal)), car.FindChild("Body")!.GetComponent<MeshRenderer>()!.material);

        // Lamps: white at the front end, red at the back.
        var lamps = car.FindChild("Lights")!.GetComponent<MeshRenderer>()!.mesh!;
        // Pairs each vertex with its colour by index. One matching vertex is enough, so this
        // proves that a lamp is there, not how many there are.
        bool Any(Func<Vector3, Color, bool> test) => lamps.Positions.Select((p, i) => (p, lamps.Colors![i])).Any(t => test(t.p, t.Item2));
        Assert.True(Any((p, c) => p.Z > m.Length / 2 - 0.3f && c.R > 240 && c.G > 230), $"{kind} has no headlamp at the front");
        // The rear zone is 1.6 m deep against 0.3 m at the front, so red lamps may sit well ahead
        // of the tail.
        Assert.True(Any((p, c) => p.Z < -m.Length / 2 + 1.6f && c.R > 180 && c.G < 60), $"{kind} has no red lamp at the back");

        foreach (var (name, front, left) in new[] { ("Wheel_FL", true, true), ("Wheel_FR", true, false), ("Wheel_RL", false, true), ("Wheel_RR", false, false) })
        {
            var w = car.FindChild(name) ?? throw new Xunit.Sdk.XunitException($"{kind} has no {name}");
            var mesh = w.GetComponent<MeshRenderer>()!.mesh!;
            float r = front ? m.FrontWheelRadius : m.RearWheelRadius;
            // Centred on an axle along x, so turning about local x keeps the tyre in place.
            Assert.True(new Vector2(mesh.BoundsCenter.Y, mesh.BoundsCenter.Z).Length() < 0.01f, $"{kind} {name} centre {mesh.BoundsCenter}");
            // The tyre's height is twice the radius and its origin sits one radius up, so it just
            // touches the ground: radius 0.35 gives a 0.70 m tyre centred at y 0.35.
            Assert.Equal(2 * r, mesh.BoundsMax.Y - mesh.BoundsMin.Y, 2);
            // The track values are used whole as the distance from the centre line to each wheel,
            // not as the distance between the two wheels.
            Assert.Equal(new Vector3(left ? 1 : -1, 0, 0) * (front ? m.FrontTrack : m.RearTrack) + new Vector3(0, r, front ? m.FrontAxleZ : m.RearAxleZ), w.Transform.LocalPosition);
            // The axle origin is not the middle of the tyre's width: the mesh has to lie towards
            // the outside, to positive X on the left.
            Assert.Equal(left, mesh.BoundsCenter.X > 0);
        }
    }

    [Fact]
    public void A_stop_has_its_bay_on_the_road_side_and_its_sign_above_the_shelter_and_the_terminus_a_sign_of_its_own()
    {
        ArtScene.Start("""
            { "prefab": "stop_look", "id": "A", "pos": [0, 0, 0] },
            { "prefab": "stop_look", "id": "B", "pos": [0, 0, 40], "with": { "variant": "terminus" } }
            """);
        var stops = GameRun.All("Stop");
        Assert.Equal(2, stops.Count);
        var signs = stops.Select(s => s.FindChild("Sign")!.GetComponent<MeshRenderer>()!.mesh!).ToList();
        // Sorting the names makes the check independent of the order in which the stops are found.
        Assert.Equal(["stop_sign_stop", "stop_sign_terminus"], signs.Select(m => m.Name).Order());

        // In the stop's space the road is towards positive X and the bay runs along Z. The bay
        // must start within 20 cm of the kerb line at X 0, and its top must be 1 to 5 cm high.
        var bay = stops[0].FindChild("Bay")!.GetComponent<MeshRenderer>()!.mesh!;
        Assert.Equal(StopLook.BayLength, bay.BoundsMax.Z - bay.BoundsMin.Z, 2);
        Assert.InRange(bay.BoundsMax.X, StopLook.BayWidth - 0.01f, StopLook.BayWidth + 0.01f);
        Assert.InRange(bay.BoundsMin.X, 0, 0.2f);
        Assert.InRange(bay.BoundsMax.Y, 0.01f, 0.05f);

        var shelter = stops[0].FindChild("Shelter")!.GetComponent<MeshRenderer>()!.mesh!;
        Assert.True(shelter.BoundsMax.X < 0, $"the shelter reaches x {shelter.BoundsMax.X} into the road");
        foreach (var sign in signs)
        {
            // Sign and shelter are compared by raw mesh bounds, which holds only while both
            // objects share the same origin and turn.
            Assert.True(sign.BoundsMin.Y > shelter.BoundsMax.Y, $"{sign.Name} starts at {sign.BoundsMin.Y:0.00} m, under the shelter's roof at {shelter.BoundsMax.Y:0.00} m");
            // With a bay 12 m long, the sign would have to reach beyond z 4.
            Assert.True(sign.BoundsMax.Z > StopLook.BayLength / 2 - 2, $"{sign.Name} is not at the front end of the bay");
        }
        // The plain stop's board is mostly the accent; the terminus board is half dark and half light.
        var plain = signs.Single(m => m.Name == "stop_sign_stop");
        var terminus = signs.Single(m => m.Name == "stop_sign_terminus");
        float all = Area(plain, _ => true);
        // Shares of the whole area are compared, so resizing a sign does not matter, only the
        // balance of its colours. The accent must match exactly, while dark and light are ranges.
        Assert.InRange(Area(plain, c => c == StopLook.Accent) / all, 0.3f, 0.9f);
        Assert.InRange(Area(terminus, c => c.R < 40) / Area(terminus, _ => true), 0.2f, 0.5f);
        Assert.InRange(Area(terminus, c => c.R > 220 && c.B > 200) / Area(terminus, _ => true), 0.2f, 0.5f);
    }

    /// <summary>The area of a mesh's faces whose colour passes the test.</summary>
    private static float Area(Mesh m, Func<Color, bool> colour)
    {
        float a = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var p0 = m.Positions[m.Indices[t]];
            // A face is judged by the colour of its first corner alone, so a face with mixed
            // corner colours counts wholly as that one.
            if (!colour(m.Colors![m.Indices[t]])) continue;
            // Half the length of the cross product is the triangle's area: sides of 2 and 3 at a
            // right angle give 6, so 3.
            a += Vector3.Cross(m.Positions[m.Indices[t + 1]] - p0, m.Positions[m.Indices[t + 2]] - p0).Length() / 2;
        }
        return a;
    }

    /// <summary>
    /// The two mistakes surface in different places. A bad kind fails on the field set in the
    /// scene, so the message names art.json. A bad variant becomes part of a mesh name inside the
    /// prefab, so the message names stop_look.json and the mesh stop_sign_final.
    /// </summary>
    [Fact]
    public void A_misspelt_kind_or_variant_stops_the_load_naming_the_file_object_and_field()
    {
        var e = Assert.ThrowsAny<Exception>(() => ArtScene.Start("""{ "prefab": "vehicle_look", "id": "Car", "with": { "kind": "Lorry" } }"""));
        foreach (var part in new[] { "art.json", "Vehicle", "VehicleLook.kind", "Lorry" }) Assert.Contains(part, e.Message);
        e = Assert.ThrowsAny<Exception>(() => ArtScene.Start("""{ "prefab": "stop_look", "id": "S", "with": { "variant": "final" } }"""));
        foreach (var part in new[] { "stop_look.json", "Stop/Sign", "MeshRenderer.mesh", "stop_sign_final" }) Assert.Contains(part, e.Message);
    }
}
