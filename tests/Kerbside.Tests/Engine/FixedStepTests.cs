/*
 * Checks how the host's Frame turns frame times into fixed steps and clock values. Each test opens
 * a bare host, feeds it frames of chosen length and reads Host.LastFixedSteps, a StepCounter
 * component or the static Time clocks. Time left over from one frame counts towards the next, so
 * the tests look at totals and sequences as well as single frames.
 */
using Kerbside.Engine;

namespace Kerbside.Tests.Engine;

public class FixedStepTests
{
    [Theory]
    [InlineData(30, 2, 2)]
    [InlineData(60, 1, 1)]
    [InlineData(144, 0, 1)]
    [InlineData(20, 3, 3)]
    public void Steps_per_frame_follow_the_frame_rate_and_add_up_to_sixty_a_second(int fps, int minPerFrame, int maxPerFrame)
    {
        var run = Bare.Start();
        var counter = Bare.Add<StepCounter>("c");
        run.Frames(1); // it starts before its first step
        counter.Steps = 0;
        int min = int.MaxValue, max = 0, total = 0;
        for (int i = 0; i < fps * 3; i++)
        {
            run.Host.Frame(1f / fps);
            min = Math.Min(min, run.Host.LastFixedSteps);
            max = Math.Max(max, run.Host.LastFixedSteps);
            total += run.Host.LastFixedSteps;
        }
        Assert.Equal((minPerFrame, maxPerFrame), (min, max));
        // Three seconds at sixty steps a second make 180; one fewer is allowed because summed
        // float frame times can fall just short of the last step.
        Assert.InRange(total, 179, 180);
        Assert.Equal(total, counter.Steps);
    }

    [Fact]
    public void A_long_stall_runs_at_most_five_steps_and_drops_the_rest()
    {
        var run = Bare.Start();
        Bare.Add<StepCounter>("c");
        run.Frames(10);
        var steps = new List<int>();
        // The 2.5 s and the 0.1 s frames both run five steps; the single steps after them show
        // that no backlog is carried over.
        foreach (var dt in new[] { 2.5f, Time.FixedDeltaTime, Time.FixedDeltaTime, 0.1f, Time.FixedDeltaTime })
        {
            run.Host.Frame(dt);
            steps.Add(run.Host.LastFixedSteps);
        }
        Assert.Equal([5, 1, 1, 5, 1], steps);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 30)]
    [InlineData(0.1f, 6)]
    [InlineData(0.00001f, 0)]
    public void Steps_advance_with_game_time(float timeScale, int expectedSteps)
    {
        var run = Bare.Start();
        var counter = Bare.Add<StepCounter>("c");
        run.Frames(1);
        counter.Steps = 0;
        Time.TimeScale = timeScale;
        run.Frames(60);
        Assert.Equal(expectedSteps, counter.Steps);
    }

    [Fact]
    public void Frame_time_is_capped_and_scaled_and_the_clocks_follow_it()
    {
        var run = Bare.Start();
        Time.TimeScale = 0.5f;
        run.Host.Frame(3f);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 6);
        Assert.Equal(0.05f, Time.DeltaTime, 6);
        // A negative frame time counts as zero: both clocks stand still while FrameCount still
        // rises.
        run.Host.Frame(-1f);
        Assert.Equal(0f, Time.UnscaledDeltaTime);
        Assert.Equal(0.05f, Time.Elapsed, 6);
        Assert.Equal(0.1f, Time.UnscaledElapsed, 6);
        Assert.Equal(2, Time.FrameCount);
    }
}
