/*
 * Checks when sequences started with StartCoroutine take their steps, what cancels them and which
 * yielded values they accept. The tests share the Steps iterator, which logs "first", yields the
 * wait under test and then logs "second", so the log shows how far a sequence has come. Frames are
 * run by hand through BareRun at 60 to the second, which lets a wait be checked to the exact
 * frame. Tests of the order within a frame also log the hooks of a HookProbe into the same list.
 */
using Kerbside.Engine;

namespace Kerbside.Tests.Engine;

public class TimedSequenceTests
{
    /// <summary>
    /// As an iterator it runs nothing when called: "first" appears only once something advances it,
    /// and "second" only once the wait is over.
    /// </summary>
    private static IEnumerator<object?> Steps(List<string> log, object wait)
    {
        log.Add("first");
        yield return wait;
        log.Add("second");
    }

    /// <summary>Frames from the start of the sequence to its second step, or -1 if it never came within the limit.</summary>
    private static int FramesUntilSecondStep(BareRun run, List<string> log, int limit)
    {
        // Counts from 1 because the check follows the frame. The log must hold nothing but the
        // entries of one Steps sequence, or the count of 2 would be reached too early.
        for (int f = 1; f <= limit; f++)
        {
            run.Frames(1);
            if (log.Count == 2) return f;
        }
        return -1;
    }

    /// <summary>
    /// Game time advances by the real frame time multiplied by the scale. One second therefore
    /// takes 60 / 0.1 = 600 frames at a tenth of the speed, 30 at double speed, and never passes at
    /// scale 0, where the limit of 1200 frames gives -1. The real-time wait takes 60 frames
    /// whatever the scale.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 60)]
    [InlineData(0.1f, false, 600)]
    [InlineData(0f, false, -1)]
    [InlineData(2f, false, 30)]
    [InlineData(0f, true, 60)]
    [InlineData(0.1f, true, 60)]
    public void A_one_second_wait_takes_game_time_or_real_time(float timeScale, bool realtime, int expectedFrames)
    {
        var run = Bare.Start();
        var owner = Bare.Add<StepCounter>("owner");
        Time.TimeScale = timeScale;
        var log = new List<string>();
        owner.StartCoroutine(Steps(log, realtime ? new WaitForSecondsRealtime(1) : new WaitForSeconds(1)));
        // No frame has run yet, so the first step must have been taken inside StartCoroutine
        // itself.
        Assert.Equal(["first"], log);
        Assert.Equal(expectedFrames, FramesUntilSecondStep(run, log, 1200));
    }

    /// <summary>
    /// Hooks and steps go into one list, so the expected log gives their order within each frame,
    /// one row per frame.
    /// </summary>
    [Fact]
    public void A_sequence_started_inside_a_frame_runs_its_first_step_at_once_and_resumes_after_the_frame_hooks()
    {
        var run = Bare.Start();
        var log = new List<string>();
        HookProbe.OnHook = (p, hook) =>
        {
            log.Add(hook);
            // The frame check makes the sequence start once; without it each Update would start
            // another.
            if (hook == "Update" && Time.FrameCount == 2) p.StartCoroutine(Steps(log, new WaitForSeconds(1f / 30f)));
        };
        // The probe is added after OnHook is set, or Awake and OnEnable would be missing from the
        // log.
        Bare.Add<HookProbe>("p");
        run.Frames(4);
        // Started in frame 2's Update, due after two frames' time: resumes in frame 4, after Update and before LateUpdate.
        Assert.Equal([
            "Awake", "OnEnable", "Start", "Update", "LateUpdate",
            "Update", "first", "LateUpdate",
            "Update", "LateUpdate",
            "Update", "second", "LateUpdate",
        ], log);
    }

    /// <summary>
    /// A null wait lasts exactly one frame. The start is made inside Update, ahead of the point
    /// where waiting sequences resume, so an early resume in the same frame would show up as
    /// "second" after frame 1.
    /// </summary>
    [Fact]
    public void Waiting_for_null_resumes_in_the_next_frame_not_the_same_one()
    {
        var run = Bare.Start();
        var log = new List<string>();
        int startedIn = 0;
        HookProbe.OnHook = (p, hook) =>
        {
            if (hook == "Update" && Time.FrameCount == 1)
            {
                startedIn = Time.FrameCount;
                p.StartCoroutine(Steps(log, null!));
            }
        };
        Bare.Add<HookProbe>("p");
        run.Frames(1);
        Assert.Equal(1, startedIn);
        Assert.Equal(["first"], log);
        run.Frames(1);
        Assert.Equal(["first", "second"], log);
    }

    /// <summary>
    /// The wait of 0.5 s would end after 30 frames, and the owner goes away after 10. The 60 frames
    /// that follow are more than enough for a sequence that was not cancelled to give itself away.
    /// </summary>
    [Theory]
    [InlineData("own object")]
    [InlineData("ancestor")]
    [InlineData("removed")]
    public void Deactivating_or_removing_the_owner_cancels_a_waiting_sequence_for_good(string how)
    {
        var run = Bare.Start();
        var top = GameObject.Create("top", null);
        var owner = Bare.Add<StepCounter>("owner", parent: top);
        var log = new List<string>();
        owner.StartCoroutine(Steps(log, new WaitForSeconds(0.5f)));
        run.Frames(10);
        switch (how)
        {
            case "own object": owner.GameObject.SetActive(false); break;
            case "ancestor": top.SetActive(false); break;
            // Destroys the parent, so the owner goes as its child and not by a call of its own.
            case "removed": GameObject.Destroy(top); break;
        }
        run.Frames(60);
        // Switching the objects back on must not revive the sequence: deactivation cancels it
        // rather than pausing it. A destroyed owner cannot be switched back on, so that case skips
        // this.
        if (how != "removed")
        {
            top.SetActive(true);
            owner.GameObject.SetActive(true);
            run.Frames(60);
        }
        Assert.Equal(["first"], log);
    }

    [Fact]
    public void Sequences_of_other_objects_keep_running_when_one_object_is_deactivated()
    {
        var run = Bare.Start();
        var a = Bare.Add<StepCounter>("a");
        var b = Bare.Add<StepCounter>("b");
        var logA = new List<string>();
        var logB = new List<string>();
        a.StartCoroutine(Steps(logA, new WaitForSeconds(0.5f)));
        b.StartCoroutine(Steps(logB, new WaitForSeconds(0.5f)));
        a.GameObject.SetActive(false);
        // Half a second is 30 frames; the extra one leaves room for rounding in the summed time.
        run.Frames(31);
        Assert.Equal(["first"], logA);
        Assert.Equal(["first", "second"], logB);
    }

    /// <summary>
    /// The refusal is not an exception: the caller gets a coroutine that is already done, not even
    /// the first step runs, and a debug line names the object.
    /// </summary>
    [Fact]
    public void A_sequence_cannot_start_on_an_inactive_object()
    {
        Bare.Start();
        var owner = Bare.Add<StepCounter>("sleepy", active: false);
        var log = new List<string>();
        var co = owner.StartCoroutine(Steps(log, new WaitForSeconds(0)));
        Assert.Empty(log);
        Assert.True(co.IsDone);
        Assert.Contains(Debug.Lines, l => l.Contains("sleepy", StringComparison.Ordinal));
    }

    /// <summary>
    /// The condition holds from the start in the first half, yet the sequence still waits for the
    /// next frame. In the second half it stays false for 30 frames, and one frame after it turns
    /// true is enough.
    /// </summary>
    [Fact]
    public void Waiting_until_a_condition_resumes_in_the_first_frame_after_it_holds_and_never_in_the_yielding_one()
    {
        var run = Bare.Start();
        var owner = Bare.Add<StepCounter>("owner");
        var log = new List<string>();
        bool open = true;
        owner.StartCoroutine(Steps(log, new WaitUntil(() => open)));
        Assert.Equal(["first"], log);
        run.Frames(1);
        Assert.Equal(["first", "second"], log);

        log.Clear();
        open = false;
        owner.StartCoroutine(Steps(log, new WaitUntil(() => open)));
        run.Frames(30);
        Assert.Equal(["first"], log);
        open = true;
        run.Frames(1);
        Assert.Equal(["first", "second"], log);
    }

    /// <summary>
    /// The leading null puts the bad yield inside a frame, so the error comes out of run.Frames and
    /// not out of StartCoroutine.
    /// </summary>
    private static IEnumerator<object?> YieldsBadly(object what)
    {
        yield return null;
        yield return what;
    }

    [Theory]
    [InlineData("seconds as a number", "Int32")]
    [InlineData("a word", "String")]
    [InlineData("a finished sequence", "Coroutine")]
    public void Yielding_anything_but_a_wait_stops_the_sequence_with_an_error_naming_it(string what, string typeName)
    {
        var run = Bare.Start();
        var owner = Bare.Add<StepCounter>("door");
        // Three values that might be mistaken for waits: a bare number, a string and another
        // sequence's Coroutine. The error gives the runtime type name, so the number 2 is reported
        // as Int32.
        object wait = what switch
        {
            "seconds as a number" => 2,
            "a word" => "later",
            _ => owner.StartCoroutine(Steps([], new WaitForSeconds(0))),
        };
        var co = owner.StartCoroutine(YieldsBadly(wait));
        var e = Assert.Throws<InvalidOperationException>(() => run.Frames(2));
        Assert.Contains("TimedSequenceTests.YieldsBadly on 'door'", e.Message);
        Assert.Contains($"yielded a {typeName}", e.Message);
        // The failed sequence counts as done, so it is not resumed in later frames.
        Assert.True(co.IsDone);
    }
}
