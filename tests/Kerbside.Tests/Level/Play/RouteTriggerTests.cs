/*
 * Checks two trigger volumes that reveal a pair of hidden objects when the bus enters. A cube does
 * so on both entries tried here, while a Nextcube does so once and its game object is then
 * destroyed. Each test builds a fresh stage and sends an untagged crate through before the bus, so
 * the objects are known to be still hidden when the bus comes.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Play;
using static Kerbside.Tests.Level.Play.PlayStage;

namespace Kerbside.Tests.Level.Play;

public class RouteTriggerTests
{
    private static readonly Vector3 At = new(20, 0, 0);

    /// <summary>Brings a kinematic body of this tag into the trigger for a frame, then out again.</summary>
    private static void PassThrough(PlayStage s, Rigidbody body)
    {
        // One frame inside registers the entry, and one back at the origin, 20 m away, makes the
        // next call a new entry.
        body.position = At;
        s.Frames(1);
        body.position = Vector3.Zero;
        s.Frames(1);
    }

    [Fact]
    public void A_cube_shows_its_two_objects_on_every_entry_of_the_bus_and_ignores_anything_else()
    {
        var s = New();
        var next = Obj("cube1", active: false);
        var arrow = Obj("Arrow", active: false);
        var trigger = Volume("RouteCube", At, new Vector3(4, 3, 4), new cube { cube1 = next, Arrow = arrow });
        var crate = Body("crate", "Untagged", Vector3.Zero);
        var bus = Body("Bus", "Player", new Vector3(0, 0, 10));

        PassThrough(s, crate);
        // The crate did reach the trigger, so the objects staying hidden means it was ignored, not
        // missed.
        Assert.True(Entered("RouteCube"));
        Assert.False(next.ActiveSelf || arrow.ActiveSelf);

        PassThrough(s, bus);
        Assert.True(next.ActiveSelf && arrow.ActiveSelf);

        // Hidden again by hand, so only a fresh reveal can satisfy the check after the second
        // pass.
        next.SetActive(false);
        arrow.SetActive(false);
        PassThrough(s, bus);
        Assert.True(next.ActiveSelf && arrow.ActiveSelf);
        Assert.True(trigger.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_nextcube_shows_its_two_objects_once_for_the_bus_and_is_gone()
    {
        var s = New();
        var stop = Obj("c", active: false);
        var people = Obj("p", active: false);
        var trigger = Volume("NextCube", At, new Vector3(4, 3, 4), new Nextcube { c = stop, p = people });
        var crate = Body("crate", "Untagged", Vector3.Zero);
        var bus = Body("Bus", "Player", new Vector3(0, 0, 10));

        PassThrough(s, crate);
        Assert.True(Entered("NextCube"));
        Assert.False(stop.ActiveSelf || people.ActiveSelf);
        Assert.False(trigger.GameObject.IsDestroyed);

        PassThrough(s, bus);
        Assert.True(stop.ActiveSelf && people.ActiveSelf);
        Assert.True(trigger.GameObject.IsDestroyed);

        stop.SetActive(false);
        people.SetActive(false);
        PassThrough(s, bus);
        Assert.False(stop.ActiveSelf || people.ActiveSelf);
    }
}
