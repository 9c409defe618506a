using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Level.Map;
using Kerbside.Game.Level.Play;
using Kerbside.Kits.Vehicles;
using Kerbside.Tests.Level.Play;
using Xunit.Abstractions;

namespace Kerbside.Tests.Vehicles;

/// <summary>Lamp posts, signs, bins and bollards give way to a bus: knocked over, they fall as light bodies, thud, and cost it a little speed.</summary>
public class FurnitureTests(ITestOutputHelper output)
{
    /// <summary>How a drive through one piece went.</summary>
    private readonly record struct Knock(bool Down, float Before, float After, float TopAfter, bool Thud, float Health, int Hits, float Upright, bool FallenBatched, bool StandingBatched);

    /// <summary>Level 1's first piece of a kind, met by the bus at a speed with its front a little to the side of its middle.</summary>
    private static Knock DriveThrough(FurnitureKind kind, float kmh)
    {
        var run = GameRun.Level(1).Frames(2);
        var map = SceneManager.ComponentsOfType<MapBuilder>().Single(m => m.Built);
        var furniture = map.GameObject.GetComponentInChildren<StreetFurniture>()!;
        // On a pavement of v2_0, the street running north along x = 0.
        int i = Enumerable.Range(0, furniture.Count).First(k => furniture.KindOf(k) == kind && MathF.Abs(map.FurniturePlaces[k].Foot.X) is > 7f and < 9.25f
            && map.FurniturePlaces[k].Foot.Z is > -225f and < -130f);
        var foot = map.FurniturePlaces[i].Foot;
        var bus = GameRun.Obj("Bus");
        var body = bus.GetComponent<Rigidbody>()!;
        var sim = bus.GetComponent<VehicleController>()!.Sim!;
        // Along the street (north, +z), up on the pavement: the piece a metre to the side of the nose's
        // middle, towards the buildings and well clear of them, after a second's run up.
        var fwd = Vector3.UnitZ;
        var start = foot - fwd * (kmh / 3.6f + 6f) - Vector3.UnitX * MathF.Sign(foot.X);
        start.Y = map.HeightAt(start.X, start.Z) + 0.05f;
        body.position = start;
        body.rotation = Transform.LookRotation(fwd, Vector3.UnitY);
        body.velocity = fwd * (kmh / 3.6f);
        run.Frames(20);
        float before = sim.SpeedKmh, after = float.MaxValue;
        int played = Audio.Log.Count;
        bool down = false;
        // Held at its speed until the piece goes, then coasting on a moment.
        for (int f = 0; f < 120 && !down; f++)
        {
            Input.Override.Keys[(int)Key.W] = sim.SpeedKmh < kmh;
            run.Frames(1);
            down = furniture.IsDown(i);
        }
        Input.Override.Keys[(int)Key.W] = false;
        for (int f = 0; f < 30; f++)
        {
            run.Frames(1);
            after = MathF.Min(after, sim.SpeedKmh);
        }
        // On over what fell, as a driver would: the bus rides over it upright.
        float upright = 1;
        Input.Override.Keys[(int)Key.W] = true;
        for (int f = 0; f < 120; f++)
        {
            run.Frames(1);
            upright = MathF.Min(upright, Vector3.Transform(Vector3.UnitY, body.rotation).Y);
        }
        Input.Override.Keys[(int)Key.W] = false;
        var piece = furniture.Piece(i);
        float top = piece.TransformPoint(new Vector3(0, StreetFurniture.Of(kind).Box.Y, 0)).Y - foot.Y;
        bool thud = Audio.Log.Skip(played).Any(p => p.Clip == "hit");
        // Standing, a piece is drawn with the others of its kind; fallen, as the body it now is.
        bool Batched(int k)
        {
            var renderers = new List<MeshRenderer>();
            furniture.Piece(k).GameObject.GetComponentsInChildren(renderers);
            return renderers.Count > 0 && renderers.Any(r => r.batched);
        }
        int standing = Enumerable.Range(0, furniture.Count).First(k => !furniture.IsDown(k) && furniture.KindOf(k) == kind);
        return new Knock(down, before, after, top, thud, GameRun.Comp<Bus_Colliders>().sliderhealth.value, GameRun.Comp<Bus_Colliders>().demage, upright,
            Batched(i), Batched(standing));
    }

    [Theory]
    // what, km/h, the least the bus keeps (a lamp has a bin beside it, bollards stand in threes)
    [InlineData(FurnitureKind.Lamp, 40f, 30f)]
    [InlineData(FurnitureKind.Bin, 40f, 35f)]
    [InlineData(FurnitureKind.Bollard, 40f, 31f)]
    [InlineData(FurnitureKind.Sign, 40f, 35f)]
    [InlineData(FurnitureKind.Lamp, 15f, 10f)]
    public void A_piece_the_bus_drives_into_is_knocked_over_with_a_thud_and_costs_a_few_kmh(FurnitureKind kind, float kmh, float atLeast)
    {
        var k = DriveThrough(kind, kmh);
        output.WriteLine($"{kind} at {k.Before:0.0} km/h: down {k.Down}, the bus on at {k.After:0.0} km/h, its top {k.TopAfter:0.00} m up 2 s on, thud {k.Thud}");
        Assert.True(k.Down, $"the {kind} stood");
        Assert.True(k.After > atLeast, $"the bus was slowed to {k.After:0.0} km/h");
        Assert.True(k.After < k.Before, "breaking it cost something");
        Assert.True(k.TopAfter < 0.6f * StreetFurniture.Of(kind).Box.Y, $"the {kind} did not fall: its top is {k.TopAfter:0.00} m up");
        Assert.True(k.Thud, "no thud");
        Assert.True(k.Upright > 0.97f, $"driving on over it tipped the bus to {MathF.Acos(k.Upright) * 180 / MathF.PI:0}°");
        Assert.Equal(100f, k.Health);
        Assert.Equal(0, k.Hits);
        Assert.False(k.FallenBatched, "the fallen piece is still drawn with the standing ones");
        Assert.True(k.StandingBatched, "the standing pieces are drawn one by one");
    }

    [Fact]
    public void A_piece_that_rolls_into_the_terminus_is_not_the_bus_arriving()
    {
        var s = AtStop.Level(1, stop: -1, before: 25f, speed: 0f);
        var map = SceneManager.ComponentsOfType<MapBuilder>().Single(m => m.Built);
        var furniture = map.GameObject.GetComponentInChildren<StreetFurniture>()!;
        furniture.Knock(0, s.Bus);
        var piece = furniture.Piece(0).GameObject.GetComponent<Rigidbody>()!;
        // Dropped through the middle of the bay, tumbling.
        var v = s.Volume.Transform;
        piece.position = v.TransformPoint(s.Volume.center) + Vector3.UnitY;
        piece.velocity = new Vector3(0, -2f, 0);
        piece.angularVelocity = new Vector3(3f, 0, 1f);
        s.Run.Wait(3);
        Assert.True(s.Stop.ActiveSelf && s.Volume.GameObject.ActiveSelf, "the terminus was used up by a piece of furniture");
        Assert.False(s.Bus.isKinematic);
        Assert.True(GameRun.Obj("GuideArrow").ActiveSelf);
        Assert.False(GameRun.Shown("CompletePanel"));

        // The bus itself still arrives.
        s.Bus.velocity = Vector3.Transform(Vector3.UnitZ, s.Bus.rotation) * 8f;
        s.UntilEntered();
    }
}
