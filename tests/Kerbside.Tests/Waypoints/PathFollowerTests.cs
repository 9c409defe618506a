/*
 * Walks a PathFollower along short paths in simulated time and checks where its mover stands,
 * which way it faces, which events fired and what state it reports. Each test gets a run, a
 * follower and a mover from Make, finishes its setup, enables the follower, advances the clock
 * with run.Wait and then reads the mover's transform. Expected distances are the speed of 6 times
 * the seconds waited, mostly with a small tolerance for frame steps.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Kits.Waypoints;

namespace Kerbside.Tests.Waypoints;

public class PathFollowerTests
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<int> Reached = new();
        public void Hit(int i) => Reached.Add(i);
    }

    private static (GameRun run, PathFollower f, GameObject mover) Make(bool closed, params Vector3[] pts)
    {
        var run = GameRun.Empty();
        var pathGo = new GameObject("Path");
        var path = pathGo.AddComponent<WaypointPath>();
        path.points = pts;
        path.closed = closed;
        var mover = GameObject.Create("Mover", null, active: true);
        var f = new PathFollower { path = path, speed = 6f, turnRate = 0 };
        // Switched off before it is attached to the active mover, so a test can still place the
        // mover or add events before the walk begins.
        f.Enabled = false;
        mover.AddComponent(f);
        return (run, f, mover);
    }

    [Fact]
    public void Starts_only_when_first_switched_on_then_moves_at_its_speed_facing_its_way()
    {
        var (run, f, mover) = Make(false, Vector3.Zero, new Vector3(0, 0, 30));
        mover.Transform.Position = new Vector3(5, 0, 5);
        run.Wait(1);
        Assert.Equal(new Vector3(5, 0, 5), mover.Transform.Position);

        f.Enabled = true;
        run.Wait(2);
        Assert.InRange(mover.Transform.Position.Z, 11.8f, 12.2f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, mover.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void A_path_filled_after_it_was_switched_on_is_walked_from_its_first_point()
    {
        var (run, f, mover) = Make(false);
        f.Enabled = true;
        run.Wait(0.5f);
        Assert.False(f.HasStarted);
        // The walk counts from here, not from the enabling: one second at speed 6 gives Z near 6,
        // and X = 2 shows it began at the first point.
        f.path!.points = [new Vector3(2, 0, 0), new Vector3(2, 0, 60)];
        run.Wait(1);
        Assert.True(f.IsMoving);
        Assert.InRange(mover.Transform.Position.Z, 5.5f, 6.5f);
        Assert.Equal(2f, mover.Transform.Position.X, 3);
    }

    [Fact]
    public void Speed_scale_slows_without_pausing_and_resume_does_not_undo_it()
    {
        var (run, f, mover) = Make(false, Vector3.Zero, new Vector3(0, 0, 100));
        f.Enabled = true;
        f.speedScale = 0.5f;
        run.Wait(2);
        Assert.InRange(mover.Transform.Position.Z, 5.8f, 6.2f);
        f.Pause();
        f.Resume();
        run.Wait(2);
        // Two more seconds at half speed add 6 to the earlier 6. Had Resume put the scale back to
        // 1, Z would be near 18.
        Assert.InRange(mover.Transform.Position.Z, 11.8f, 12.2f);
        f.speedScale = 0f;
        run.Wait(1);
        Assert.True(f.IsMoving, "a follower held by its speed scale is not paused");
        Assert.InRange(mover.Transform.Position.Z, 11.8f, 12.2f);
    }

    [Fact]
    public void Pause_holds_until_resume_which_goes_on_from_where_it_stood()
    {
        var (run, f, mover) = Make(false, Vector3.Zero, new Vector3(0, 0, 100));
        f.Enabled = true;
        run.Wait(1);
        f.Pause();
        var held = mover.Transform.Position;
        run.Wait(3);
        Assert.Equal(held, mover.Transform.Position);
        f.Resume();
        run.Wait(1);
        // Measured from the held position, so paused time must not count: one second gives 6,
        // where catching up on the pause would give 24.
        Assert.InRange(mover.Transform.Position.Z - held.Z, 5.8f, 6.2f);
    }

    [Fact]
    public void Fires_each_reached_points_events_and_ends_an_open_path()
    {
        var (run, f, mover) = Make(false, Vector3.Zero, new Vector3(0, 0, 6), new Vector3(6, 0, 6));
        var rec = mover.AddComponent<Recorder>();
        for (int i = 0; i < 3; i++)
        {
            var e = new WaypointEvent { index = i };
            // A for loop shares one variable among its lambdas, so without this copy each handler
            // would record 3.
            int k = i;
            e.onReached.Add(() => rec.Hit(k));
            f.events.Add(e);
        }
        f.Enabled = true;
        // The path is 12 long and takes two seconds; the third leaves room to finish exactly on
        // the last point.
        run.Wait(3);
        Assert.Equal([0, 1, 2], rec.Reached);
        Assert.True(f.IsFinished);
        Assert.Equal(new Vector3(6, 0, 6), mover.Transform.Position);
    }

    [Fact]
    public void A_closed_path_goes_round_again_and_time_scale_zero_stops_it()
    {
        var (run, f, mover) = Make(true, Vector3.Zero, new Vector3(0, 0, 3), new Vector3(3, 0, 3), new Vector3(3, 0, 0));
        f.Enabled = true;
        run.Wait(3).Frames(1); // 18 m (the first frame has no step: it starts after the physics): 1.5 rounds of 12 m
        Assert.False(f.IsFinished);
        // After one full round, the remaining 6 covers two sides of 3, ending at the third point.
        Assert.True(Vector3.Distance(new Vector3(3, 0, 3), mover.Transform.Position) < 0.05f, mover.Transform.Position.ToString());
        Time.TimeScale = 0;
        var at = mover.Transform.Position;
        run.Wait(2);
        Assert.Equal(at, mover.Transform.Position);
    }
}
