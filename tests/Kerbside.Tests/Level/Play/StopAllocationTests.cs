using Kerbside.Engine;
using Kerbside.Game.App;
using Kerbside.Game.Level;

namespace Kerbside.Tests.Level.Play;

public class StopAllocationTests
{
    /// <summary>
    /// Level 5 driven by the autopilot, a second time so that its code has run once: every frame the
    /// bus stands at a stop (halted, riders boarding, released; the terminus's drop-off up to the
    /// finish) allocates nothing, as what the stops need is made with the scene.
    /// </summary>
    [Fact]
    [Trait("Category", "Slow")]
    public void Boarding_and_the_drop_off_allocate_nothing_after_load()
    {
        Drive();
        var (stops, frames, bytes) = Drive();
        Assert.Equal(4, stops);
        Assert.True(frames > 300, $"only {frames} frames at the stops");
        Assert.Equal(0, bytes);
    }

    /// <summary>How many stops the bus was halted at, for how many frames, and the bytes those frames made.</summary>
    private static (int Stops, int Frames, long Bytes) Drive()
    {
        var game = GameRun.Level(5);
        var run = new AutopilotRun();
        Rigidbody? bus = null;
        int stops = 0, frames = 0;
        long bytes = 0, last = 0;
        bool wasHalted = false;
        try
        {
            while (run.Tick() && !run.Finished)
            {
                Assert.True(run.Elapsed < 600, "level 5 was not finished in ten minutes");
                // The frame before this one was not the finishing one: the finish builds the level's results.
                bytes += last;
                last = 0;
                bus ??= run.Driving ? GameObject.FindWithTag("Player")?.GetComponent<Rigidbody>() : null;
                bool halted = bus != null && bus.isKinematic;
                long before = GC.GetAllocatedBytesForCurrentThread();
                game.Frames(1);
                long made = GC.GetAllocatedBytesForCurrentThread() - before;
                bool haltedAfter = bus != null && bus.isKinematic;
                if (haltedAfter && !wasHalted) stops++;
                wasHalted = haltedAfter;
                if (halted || haltedAfter)
                {
                    last = made;
                    frames++;
                }
            }
        }
        finally
        {
            AutopilotDriver.LetGo();
        }
        Assert.True(run.Finished, "level 5 was not finished");
        return (stops, frames, bytes);
    }
}
