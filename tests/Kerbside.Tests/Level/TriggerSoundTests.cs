/*
 * Drives a kinematic box through two trigger zones, one carrying Playsound and the other
 * Playsound1, and checks which zone sounds for the box's tag. DriveThrough builds the scene,
 * records audio while the box goes out and back, and returns the plays for the tests to inspect.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Level;
using Kerbside.Tests.Physics;

namespace Kerbside.Tests.Level;

public class TriggerSoundTests
{
    /// <summary>A sound trigger of each kind, and a body of the given tag driven through both, twice.</summary>
    private static List<Audio.Played> DriveThrough(string tag)
    {
        var s = new Sandbox();
        Audio.Recording = true;
        foreach (var (name, x, kind) in new[] { ("checkSound", 10f, "check"), ("busSound", 20f, "bus") })
        {
            var zone = Sandbox.Volume(name, new Vector3(x, 0, 0), new Vector3(2, 3, 3), log: false).GameObject;
            var src = zone.AddComponent<AudioSource>();
            src.volume = 0.5f;
            if (kind == "check") zone.AddComponent(new Playsound { clp = Assets.Clip("chime"), volume = 0.8f });
            else zone.AddComponent(new Playsound1 { clp = Assets.Clip("chime"), volume = 0.8f });
        }
        // The zones span x 9 to 11 and 19 to 21. At 10 m/s for 3 s the box ends near x = 30, clear
        // of both, so the way back makes a second entry into each.
        var car = Sandbox.BoxBody("car", new Vector3(0, 0, 0), new Vector3(1, 1, 1), kinematic: true);
        car.GameObject.Tag = tag;
        car.velocity = new Vector3(10, 0, 0);
        s.Wait(3f);
        car.velocity = new Vector3(-10, 0, 0);
        s.Wait(3f);
        return Audio.Log.ToList();
    }

    [Theory]
    [InlineData("check", "checkSound")]
    [InlineData("Player", "busSound")]
    public void Each_entry_of_the_right_tag_plays_the_clip_once_at_its_volume(string tag, string where)
    {
        var played = DriveThrough(tag);
        Assert.Equal(2, played.Count);
        Assert.All(played, p =>
        {
            Assert.Equal(where, p.Source);
            Assert.Equal("chime", p.Clip);
            Assert.Equal(0.8f, p.VolumeScale);
            // The source's own volume of 0.5 times the script's 0.8.
            Assert.Equal(0.4f, p.Volume, 5);
        });
    }

    [Fact]
    public void Other_tags_play_nothing() => Assert.Empty(DriveThrough("Untagged"));
}
