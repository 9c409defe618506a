using Kerbside.Engine;
using Kerbside.Game.Level;

namespace Kerbside.Tests.Level;

/// <summary>A finish's stars: the thresholds of content/levels/README.md, and the best a level keeps.</summary>
public class StarsTests
{
    // A limit of 200 s: 40 s left is a fifth of it, 20 s a tenth.
    [Theory]
    [InlineData(40f, 0, 75f, 3)]
    [InlineData(200f, 0, 100f, 3)]
    [InlineData(39.9f, 0, 100f, 2)]  // a little under a fifth left
    [InlineData(40f, 1, 100f, 2)]    // one hit
    [InlineData(40f, 0, 74.9f, 2)]   // a little short on comfort
    [InlineData(20f, 2, 50f, 2)]
    [InlineData(19.9f, 0, 100f, 1)]  // under a tenth left
    [InlineData(100f, 3, 100f, 1)]   // three hits
    [InlineData(100f, 0, 49.9f, 1)]  // a rough ride
    [InlineData(0f, 4, 0f, 1)]       // every finish earns one
    [InlineData(-0.5f, 0, 100f, 1)]  // finished on the last tick
    [InlineData(float.NaN, 0, float.NaN, 1)]
    public void A_finish_earns_the_most_stars_whose_every_threshold_it_meets(float left, int hits, float comfort, int stars) =>
        Assert.Equal(stars, Stars.For(left, 200f, hits, comfort));

    [Fact]
    public void A_level_keeps_its_best_stars_under_a_key_of_its_own_and_reads_damage_as_what_it_can_mean()
    {
        GameRun.Empty();
        Assert.Equal(0, Stars.Best(4));
        Assert.True(Stars.Record(4, 2));
        Assert.False(Stars.Record(4, 1));
        Assert.False(Stars.Record(4, 2));
        Assert.Equal(2, PlayerPrefs.GetInt("stars.4"));
        Assert.True(Stars.Record(4, 3));
        Assert.Equal(3, Stars.Best(4));
        Assert.Equal(0, Stars.Best(5));
        Assert.False(Stars.Record(0, 3));
        Assert.False(Stars.Record(21, 3));

        PlayerPrefs.SetInt("stars.6", 99);
        Assert.Equal(3, Stars.Best(6));
        PlayerPrefs.SetInt("stars.7", -5);
        Assert.Equal(0, Stars.Best(7));
        Assert.True(Stars.Record(7, 1));
    }
}
