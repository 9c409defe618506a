/*
 * Plays the pick-up stop, the end of boarding and the drop-off stop on a small stage, with real
 * triggers and game time. PickUp and DropOff each set up two cameras, a bus at the origin and a
 * stop ahead, and their Entry steps the stage until that stop's volume logs an entry. Boarded
 * carries a PickUp on until its boarders walk, which is where the tests of picked begin. Delays
 * are measured with AssertAfter from the time of the entry or of the call, so that time has to be
 * read before the stage is stepped further.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Art;
using Kerbside.Game.Level.Play;
using Kerbside.Kits.Vehicles;
using Kerbside.Tests.Physics;
using static Kerbside.Tests.Level.Play.PlayStage;

namespace Kerbside.Tests.Level.Play;

public class StopTests
{
    private static readonly Vector3 StopAt = new(20, 0, 0);

    /// <summary>A pick-up stop ahead of a bus driving at it at 10 m/s, and the two cameras.</summary>
    private sealed class PickUp
    {
        /// <summary>
        /// Made by a field initializer, which runs before the constructor body, so the stage exists
        /// when the cameras, stop and bus are put on it.
        /// </summary>
        public readonly PlayStage S = New();
        public readonly Camera Main, StopCam;
        public readonly pickpassanger Stop;
        public readonly Rigidbody Bus;

        /// <summary>
        /// The speed is set once and nothing drives the bus after that: it coasts the 20 m to the
        /// stop in about two seconds. The tag decides whether the stop takes it.
        /// </summary>
        public PickUp(string busTag = "Player")
        {
            (Main, StopCam) = Cameras();
            Stop = Volume("PickStop", StopAt, new Vector3(4, 3, 4), new pickpassanger());
            Bus = PlayStage.Bus(Vector3.Zero, tag: busTag);
            Bus.velocity = new Vector3(10, 0, 0);
        }

        public float Entry()
        {
            // Steps frame by frame, and the entry's effects can be checked as soon as this
            // returns, with no further frame.
            S.Until("the bus's entry", () => Entered("PickStop"));
            return Now;
        }
    }

    /// <summary>
    /// The second tag differs from the bus's own by case alone, so the match has to be
    /// case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("Untagged")]
    [InlineData("player")]
    public void A_pick_up_entered_by_anything_but_the_bus_changes_nothing(string tag)
    {
        var p = new PickUp(tag);
        var w = Walker("boarder", "pickpassangers");
        p.Entry();
        // Longer than the three seconds a real pick-up waits, so a sequence started by mistake
        // would have shown itself by now.
        p.S.Wait(5);

        Assert.False(p.Bus.isKinematic);
        Assert.True(p.Bus.velocity.X > 9f);
        Assert.True(p.Main.Enabled);
        Assert.False(p.StopCam.Enabled);
        Assert.True(w.Still);
        Assert.True(p.Stop.GameObject.ActiveSelf);
        Assert.Empty(p.Stop.passangers);
    }

    [Fact]
    public void The_bus_halts_at_entry_and_every_active_boarder_in_the_scene_walks_three_seconds_later()
    {
        var p = new PickUp();
        var here = Walker("boarder", "pickpassangers");
        // One of a later stop's passengers left active by the scene: the lookup is scene-wide.
        var later = Walker("laterBoarder", "pickpassangers", parent: Obj("NextStop"));
        // Inactive at the entry, so it is left out of the stop's list and still stands when the
        // others walk.
        var waiting = Walker("waitingBoarder", "pickpassangers", active: false);
        // Active but with the leavers' tag: being in the scene is not enough to be taken as a
        // boarder.
        var bystander = Walker("bystander", "droppassanger");

        float entry = p.Entry();
        var halted = p.Bus.position;
        Assert.True(p.Bus.isKinematic);
        Assert.Equal(Vector3.Zero, p.Bus.velocity);
        Assert.True(p.StopCam.Enabled);
        Assert.False(p.Main.Enabled);
        Assert.Equal([here.Go, later.Go], p.Stop.passangers);
        Assert.True(here.Still && later.Still);

        p.S.Until("the boarders' start", () => here.Follower.Enabled);
        float walking = Now;
        AssertAfter(3f, entry, walking);
        Assert.True(here.Walking && later.Walking);
        Assert.Equal(false, here.AnimatorOnAtStart); // the follower first, then the animator
        Assert.True(waiting.Still && bystander.Still);
        // The stop switches its own object off once the boarders have started.
        Assert.False(p.Stop.GameObject.ActiveSelf);

        // Nothing but the boarding end gives the bus back.
        p.S.Wait(3);
        Assert.True(p.Bus.isKinematic);
        Assert.True(Vector3.Distance(halted, p.Bus.position) < 1e-4f);
        Assert.True(p.StopCam.Enabled);
        Assert.False(p.Main.Enabled);
    }

    [Fact]
    public void A_second_entry_during_the_wait_repeats_the_entry_but_the_boarders_start_once_at_the_first_entrys_time_with_the_latest_list()
    {
        var p = new PickUp();
        var first = Walker("boarder", "pickpassangers");
        float entry = p.Entry();
        // A spot known to lie inside the volume, used below to bring the halted bus back in.
        var inside = p.Bus.position;

        p.S.Wait(1);
        var late = Walker("lateBoarder", "pickpassangers");
        // The bus is kinematic by now, so it is moved by hand; two frames outside let the volume
        // see it leave.
        p.Bus.position = new Vector3(-30, 0, 0);
        p.S.Frames(2);
        // Back to the driving view, so the camera checks below hold only if the second entry
        // switches them again.
        p.Main.Enabled = true;
        p.StopCam.Enabled = false;
        // The log still holds the first entry, which would end the next wait at once.
        TriggerLog.Lines.Clear();
        p.Bus.position = inside;
        p.S.Until("the second entry", () => Entered("PickStop"));
        float second = Now;
        Assert.True(p.StopCam.Enabled);
        Assert.False(p.Main.Enabled);
        // The second entry replaces the list instead of adding to it: the first boarder appears
        // once, not twice.
        Assert.Equal([first.Go, late.Go], p.Stop.passangers);

        p.S.Until("the boarders' start", () => first.Follower.Enabled);
        float walking = Now;
        // Counted from the first entry: with entries at 2 s and 3 s the walk starts at 5 s, not 6
        // s. The late boarder walks too, as the list is read when the wait ends.
        AssertAfter(3f, entry, walking);
        Assert.True(late.Walking);
        Assert.False(p.Stop.GameObject.ActiveSelf);

        // The second entry's own sequence went with the stop: nothing switches them on again.
        late.Animator.Enabled = false;
        // Runs to 3.5 s after the second entry, half a second past the moment its own sequence
        // would have come due.
        p.S.Wait(second + 3.5f - Now);
        Assert.False(late.Animator.Enabled);
    }

    /// <summary>A pick-up run to its end: the bus halted, the stop camera on, two boarders walking.</summary>
    private static (PickUp p, Walker[] boarders, GameObject[] models, startvehcafterpick end) Boarded()
    {
        var p = new PickUp();
        var boarders = new[] { Walker("boarder1", "pickpassangers"), Walker("boarder2", "pickpassangers") };
        // Hidden at first, so their showing later is the boarding end's doing.
        var models = Models(3, shown: false);
        var end = Wake(Obj("BoardingEnd"), new startvehcafterpick { models = models });
        p.Entry();
        p.S.Until("the boarders' start", () => boarders[0].Walking);
        return (p, boarders, models, end);
    }

    [Fact]
    public void Two_seconds_after_picked_the_boarders_go_the_bus_is_released_the_driving_camera_is_back_and_the_models_show()
    {
        var (p, boarders, models, end) = Boarded();
        float called = Now;
        end.picked();

        p.S.Until("the boarding end", () => !boarders[0].Go.ActiveSelf);
        float done = Now;
        AssertAfter(2f, called, done);
        Assert.All(boarders, b =>
        {
            Assert.False(b.Go.ActiveSelf);
            Assert.False(b.Animator.Enabled);
        });
        Assert.False(p.Bus.isKinematic);
        Assert.False(p.StopCam.Enabled);
        Assert.True(p.Main.Enabled);
        Assert.Equal([true, true, true], ShownAll(models));

        // Physics moves the bus again.
        var at = p.Bus.position;
        // A kinematic body would stay put. At 5 m/s for one second the bus should cover about 5 m,
        // and the range allows for some loss of speed.
        p.Bus.velocity = new Vector3(0, 0, 5);
        p.S.Wait(1);
        Assert.InRange(p.Bus.position.Z - at.Z, 4f, 5.5f);
    }

    [Fact]
    public void A_second_picked_finds_no_boarder_so_it_switches_the_cameras_and_shows_the_models_but_leaves_the_bus_kinematic()
    {
        var (p, _, models, end) = Boarded();
        float called = Now;
        end.picked();
        p.S.Wait(1);
        end.picked();
        // The driving camera has been off since the entry, so its return marks the end of the
        // first sequence.
        p.S.Until("the first boarding end", () => p.Main.Enabled);

        // Put back what the first undid, as a later pick-up would: the second sequence is still to come.
        foreach (var m in models) m.SetActive(false);
        p.Bus.isKinematic = true;
        p.Main.Enabled = false;
        p.StopCam.Enabled = true;
        p.S.Until("the second boarding end", () => p.Main.Enabled);
        float second = Now;
        // Each call runs its own two-second wait: the second came 1 s after the first, so it ends
        // at 1 + 2 = 3 s.
        AssertAfter(3f, called, second);
        Assert.False(p.StopCam.Enabled);
        Assert.Equal([true, true, true], ShownAll(models));
        // The first end switched both boarders off, and the bus is released only along with a
        // boarder that is found.
        Assert.True(p.Bus.isKinematic);
    }

    /// <summary>
    /// A drop-off stop ahead of the bus (which carries a vehicle controller), its guide arrow, the bus's
    /// seated models, two leaving passengers and, when asked, their two figures.
    /// </summary>
    private sealed class DropOff
    {
        public readonly PlayStage S = New();
        public readonly Camera Main, StopCam;
        public readonly droppassangers Stop;
        public readonly Rigidbody Bus;
        public readonly VehicleController Controller;
        public readonly GameObject Arrow;
        public readonly GameObject[] Models;
        public readonly Walker[] Leavers;
        public readonly SkinnedMeshRenderer[] Figures;

        /// <summary>
        /// No speed is given here, so each test chooses which body drives into the stop.
        /// </summary>
        public DropOff(int models, bool figures)
        {
            (Main, StopCam) = Cameras();
            Bus = PlayStage.Bus(Vector3.Zero, controller: true);
            Controller = Bus.GameObject.GetComponent<VehicleController>()!;
            Arrow = Obj("GuideArrow", parent: Bus.GameObject);
            Models = PlayStage.Models(models, shown: true);
            Leavers = [Walker("leaver1", "droppassanger"), Walker("leaver2", "droppassanger")];
            Figures = figures ? [Figure("figure1"), Figure("figure2")] : [];
            Stop = Volume("DropStop", StopAt, new Vector3(4, 3, 4), new droppassangers { Arrow = Arrow, Bus = Bus.GameObject, models = Models });
        }

        public float Entry()
        {
            // The log is asked by the volume's name, so this returns for whichever body came in,
            // bus or crate.
            S.Until("an entry", () => Entered("DropStop"));
            return Now;
        }
    }

    [Fact]
    public void The_bus_at_a_drop_off_halts_for_good_and_two_seconds_later_four_models_go_and_the_leavers_walk_into_view()
    {
        // Two models more than the four that go, to show that the rest stay seated.
        var d = new DropOff(models: 6, figures: true);
        d.Bus.velocity = new Vector3(10, 0, 0);

        float entry = d.Entry();
        Assert.False(d.Arrow.ActiveSelf);
        Assert.True(d.Bus.isKinematic);
        Assert.Equal(Vector3.Zero, d.Bus.velocity);
        Assert.False(d.Controller.Enabled);
        Assert.True(d.StopCam.Enabled);
        Assert.False(d.Main.Enabled);
        Assert.Equal(d.Leavers.Select(l => l.Go), d.Stop.passangers);
        // The seated models stay through the wait and go only when the sequence runs.
        Assert.All(d.Models, m => Assert.True(m.ActiveSelf));

        d.S.Until("the drop-off sequence", () => !d.Models[0].ActiveSelf);
        float gone = Now;
        AssertAfter(2f, entry, gone);
        Assert.Equal([false, false, false, false, true, true], ShownAll(d.Models));
        Assert.All(d.Leavers, l =>
        {
            Assert.True(l.Walking);
            Assert.Equal(false, l.AnimatorOnAtStart);
        });
        Assert.All(d.Figures, f => Assert.True(f.Enabled));
        Assert.False(d.Stop.GameObject.ActiveSelf);

        // Nothing hands the bus back.
        d.S.Wait(3);
        Assert.False(d.Controller.Enabled);
        Assert.True(d.Bus.isKinematic);
        Assert.True(d.StopCam.Enabled);
    }

    [Fact]
    public void Anything_else_with_a_body_runs_the_drop_off_too_except_the_arrow_and_no_figure_to_show_still_ends_it()
    {
        // Exactly four models, so the sequence empties the bus, and no figures, so its list of
        // them is empty.
        var d = new DropOff(models: 4, figures: false);
        // Starts 10 m nearer the stop than the bus, which stands still, so the entry is the
        // crate's.
        var crate = Body("crate", "Untagged", new Vector3(10, 0, 0), kinematic: false);
        crate.velocity = new Vector3(10, 0, 0);

        float entry = d.Entry();
        Assert.True(d.Arrow.ActiveSelf);
        Assert.True(crate.isKinematic);
        // The halt falls on the body that entered, while the controller switched off is that of
        // the bus handed to the stop. Here the bus loses its controller without being made
        // kinematic.
        Assert.False(d.Bus.isKinematic);
        Assert.False(d.Controller.Enabled);
        Assert.True(d.StopCam.Enabled);
        Assert.False(d.Main.Enabled);

        d.S.Until("the stop's end", () => !d.Stop.GameObject.ActiveSelf);
        float gone = Now;
        AssertAfter(2f, entry, gone);
        // An empty list does not break the sequence: the models still go and the leavers still
        // walk.
        Assert.Empty(d.Stop.skinnedmesh);
        Assert.Equal([false, false, false, false], ShownAll(d.Models));
        Assert.All(d.Leavers, l => Assert.True(l.Walking));
    }
}
