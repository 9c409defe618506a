using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Art;
using Kerbside.Kits.Ads;
using Kerbside.Kits.Vehicles;
using Kerbside.Kits.Waypoints;

namespace Kerbside.Tests.Level.Play;

/// <summary>A stop met off the road: driven along its pavement, into its shelter, as a new player might.</summary>
public class StopPavementTests
{
    private static readonly Vector3 Shelter = StopLook.ShelterCentre;

    /// <summary>How far the bus's footprint reaches into the shelter's, metres (0: clear of it), the bus square to the bay.</summary>
    private static float IntoShelter(Vector3 centre)
    {
        float x = MathF.Min(centre.X + BusModel.Width / 2, Shelter.X + StopLook.ShelterDepth / 2) - MathF.Max(centre.X - BusModel.Width / 2, Shelter.X - StopLook.ShelterDepth / 2);
        float z = MathF.Min(centre.Z + BusModel.Length / 2, Shelter.Z + StopLook.ShelterLength / 2) - MathF.Max(centre.Z - BusModel.Length / 2, Shelter.Z - StopLook.ShelterLength / 2);
        return MathF.Max(0, MathF.Min(x, z));
    }

    [Theory]
    // level, stop, metres of the bus's middle from the kerb (- over the pavement), where its front starts along the bay, km/h (- the wrong way), taken by the stop
    [InlineData(3, 0, -1.6f, -14f, 30f, false)]
    [InlineData(3, 1, -2.0f, -14f, 40f, false)]
    [InlineData(1, 0, -1.2f, -14f, 30f, false)]
    [InlineData(3, 0, -1.6f, 26f, -40f, false)]
    // Its right wheels up on the kerb, its middle over the road: still the stop's, and halted clear of the shelter.
    [InlineData(3, 0, 0.4f, -14f, 30f, true)]
    public void A_bus_on_the_pavement_meets_the_shelter_and_is_not_taken_by_the_stop(int level, int stop, float x, float z, float kmh, bool taken)
    {
        var s = AtStop.Level(level, stop, before: 40f, speed: 0f);
        var t = s.Stop.Transform;
        var way = kmh >= 0 ? t.Forward : -t.Forward;
        var start = t.TransformPoint(new Vector3(x, StopLook.Pavement + 0.3f, z)) - way * (BusModel.Length / 2);
        s.Bus.Transform.SetPositionAndRotation(start, Transform.LookRotation(way, Vector3.UnitY));
        s.Run.Frames(1);
        s.Bus.velocity = way * MathF.Abs(kmh) / 3.6f;
        float worst = 0;
        bool held = false;
        Input.Override.Keys[(int)Key.W] = true;
        try
        {
            for (int i = 0; i < 5 * 60 && !held; i++)
            {
                s.Run.Frames(1);
                held = s.Bus.isKinematic;
                worst = MathF.Max(worst, IntoShelter(t.InverseTransformPoint(s.Bus.position)));
            }
            // A taken bus is slowed over up to two seconds, wherever it is headed.
            for (int i = 0; i < 2 * 60; i++)
            {
                s.Run.Frames(1);
                worst = MathF.Max(worst, IntoShelter(t.InverseTransformPoint(s.Bus.position)));
            }
        }
        finally
        {
            Input.Override.Keys[(int)Key.W] = false;
        }
        Assert.True(held == taken, held ? $"the stop took a bus on its pavement; it came to rest {worst:0.00} m into the shelter" : "the stop let a bus over the road pass");
        Assert.True(worst < 0.15f, $"the bus drove {worst:0.00} m into the shelter");
    }
}
