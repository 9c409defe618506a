using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Ads;
using Kerbside.Game.Art;
using Kerbside.Game.Level.Hud;
using Kerbside.Kits.Ads;
using Kerbside.Kits.Vehicles;
using Kerbside.Kits.Waypoints;

namespace Kerbside.Tests.Level.Play;

/// <summary>A stop in the real level as a player meets it: the halt, the boarding, the count, the drop-off and the panel.</summary>
public class StopFlowTests
{
    /// <summary>What a stop looked like frame by frame from the bus's entry: times are game seconds after it.</summary>
    private sealed class Watch
    {
        public readonly List<float> Speeds = new();
        public float Rest = -1, Cut = -1, Walking = -1, Released = -1, Panel = -1;
        public float RestFront, RestRear;
        public bool CutWhileMoving, MovedAtRest;
        public readonly List<(float at, string shown)> Counts = new();

        public static Watch Of(AtStop s, float seconds, Func<bool>? until = null)
        {
            var w = new Watch();
            var stopCam = GameObject.FindWithTag("dummycam")!.GetComponent<Camera>()!;
            var count = GameRun.Obj("SeatedText").GetComponent<Text>()!;
            var first = s.Walkers[0].GetComponent<PathFollower>()!;
            float entry = s.UntilEntered();
            Vector3 restAt = default;
            for (int i = 0; i < (int)(seconds / Time.FixedDeltaTime); i++)
            {
                s.Run.Frames(1);
                float t = Time.Elapsed - entry;
                float speed = s.Bus.velocity.Length();
                if (w.Rest < 0)
                {
                    w.Speeds.Add(speed);
                    if (stopCam.Enabled && speed > 1e-3f) w.CutWhileMoving = true;
                    if (speed < 1e-3f)
                    {
                        w.Rest = t;
                        restAt = s.Bus.position;
                        w.RestFront = s.FrontAlongBay();
                        w.RestRear = w.RestFront - BusModel.Length;
                    }
                }
                else if (s.Bus.isKinematic && Vector3.Distance(restAt, s.Bus.position) > 1e-3f) w.MovedAtRest = true;
                if (w.Cut < 0 && stopCam.Enabled) w.Cut = t;
                if (w.Walking < 0 && first.Enabled) w.Walking = t;
                if (w.Released < 0 && !s.Bus.isKinematic) w.Released = t;
                if (w.Panel < 0 && GameRun.Shown("CompletePanel") && !FullScreenAd.Showing) w.Panel = t;
                if (w.Counts.Count == 0 || w.Counts[^1].shown != count.text) w.Counts.Add((t, count.text));
                if (until != null && until()) break;
            }
            return w;
        }
    }

    private const float BayEnd = StopLook.BayLength / 2;

    [Theory]
    // metres a second the bus drives in at: the autopilot's crawl, 30 km/h, 50 km/h; at a pick-up and the terminus
    [InlineData(0, 3.3f)]
    [InlineData(0, 8.3f)]
    [InlineData(0, 13.9f)]
    [InlineData(-1, 13.9f)]
    public void The_stop_brings_the_bus_to_rest_as_hard_braking_would_inside_the_bay_and_the_view_cuts_once_it_stands(int stop, float speed)
    {
        var s = AtStop.Level(1, stop, before: 0.5f, speed: speed);
        var w = Watch.Of(s, 5f);

        // Held by the stop at once, then slowed steadily to a stand over about a second.
        Assert.InRange(w.Rest, speed > 5 ? 0.6f : 1f, 1.85f);
        for (int i = 1; i < w.Speeds.Count; i++)
            Assert.True(w.Speeds[i] <= w.Speeds[i - 1] + 1e-3f, $"the bus sped up from {w.Speeds[i - 1]:0.00} to {w.Speeds[i]:0.00} m/s while halting");
        Assert.True(w.Speeds[0] > speed * 0.8f, $"the first step after the entry was already down to {w.Speeds[0]:0.00} m/s");
        // The whole bus in the bay, the front at the stop's line when the speed allows it.
        Assert.InRange(w.RestRear, -BayEnd, BayEnd);
        Assert.InRange(w.RestFront, -BayEnd, BayEnd);
        if (speed == 8.3f) Assert.InRange(w.RestFront, 7.1f, 7.7f);
        // The view stays with the bus while it slows and cuts the moment it stands.
        Assert.False(w.CutWhileMoving, "the view cut away while the bus still moved");
        Assert.InRange(w.Cut - w.Rest, 0f, 2 * Time.FixedDeltaTime + 1e-3f);
        Assert.False(w.MovedAtRest, "the halted bus moved");
    }

    [Theory]
    [InlineData(3.3f)]
    [InlineData(8.3f)]
    [InlineData(13.9f)]
    public void Four_riders_board_briskly_one_after_another_and_the_driver_has_the_bus_back_within_8_s_of_the_halt(float speed)
    {
        var s = AtStop.Level(1, stop: 0, before: 0.5f, speed: speed);
        Assert.Equal(4, s.Walkers.Count);
        // Waiting at the kerb by where the front door stops, the first at the head of the queue.
        var kerb = s.Stop.Transform;
        foreach (var r in s.Walkers)
        {
            var local = kerb.InverseTransformPoint(r.Transform.Position);
            Assert.InRange(local.X, -1.5f, 0f);
            Assert.InRange(local.Z, 2.5f, 7.5f);
        }
        var w = Watch.Of(s, 12f, () => !s.Bus.isKinematic);

        // The stop's own waits: walking 3 s after the entry, the bus released 2 s after the last is aboard.
        Assert.InRange(w.Walking, 3f - 1e-3f, 3f + Time.FixedDeltaTime + 1e-3f);
        Assert.InRange(w.Released, 0, 8f);
        var steps = w.Counts.Where(c => c.shown != "0").ToList();
        Assert.Equal(["1", "2", "3", "4"], steps.Select(c => c.shown));
        Assert.InRange(w.Released - steps[^1].at, 2f - 1e-3f, 2f + Time.FixedDeltaTime + 1e-3f);
        // One after another, as each steps in.
        Assert.True(steps[0].at > w.Walking, "a rider counted before anyone walked");
        for (int i = 1; i < steps.Count; i++)
            Assert.InRange(steps[i].at - steps[i - 1].at, 0.3f, 1.2f);

        var controller = s.Bus.GetComponent<VehicleController>()!;
        Assert.True(controller.IsActiveAndEnabled);
        Assert.True(GameRun.Obj("MainCamera").GetComponent<Camera>()!.Enabled);
        Assert.Equal(4, GameRun.Comp<SeatedCount>().Seated);
        Assert.All(s.Walkers, r => Assert.False(r.GameObject.ActiveSelf));
    }

    [Fact]
    public void At_the_terminus_the_count_falls_as_each_leaver_steps_off_and_the_panel_shows_within_10_s_of_the_halt()
    {
        var s = AtStop.Level(1, stop: -1, before: 0.5f, speed: 8.3f);
        // Four seated, as the pick-up left them.
        for (int i = 0; i < 4; i++) GameRun.Obj($"Seat{i}").SetActive(true);
        s.Run.Frames(1);
        int interstitials = AdManager.Calls.Interstitial;
        var w = Watch.Of(s, 12f, () => GameRun.Shown("CompletePanel") && !FullScreenAd.Showing);

        Assert.Equal(["4", "3", "2", "1", "0"], w.Counts.Select(c => c.shown));
        // The doors open 2 s after the entry; the passengers step off one after another.
        Assert.InRange(w.Counts[1].at, 2f, 4f);
        for (int i = 2; i < w.Counts.Count; i++)
            Assert.InRange(w.Counts[i].at - w.Counts[i - 1].at, 0.1f, 1.2f);
        Assert.InRange(w.Panel, 5f, 10f);
        Assert.Equal(interstitials + 1, AdManager.Calls.Interstitial);
    }
}
