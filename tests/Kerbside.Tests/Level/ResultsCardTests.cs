using Kerbside.Engine;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Hud;
using Kerbside.Game.Level.Play;

namespace Kerbside.Tests.Level;

/// <summary>The complete panel's results card on the real level scene: its figures, its stars and the new-best marks.</summary>
public class ResultsCardTests
{
    private static string Text(string name) => GameRun.Obj(name).GetComponent<Text>()!.text;

    /// <summary>Level 2 (125 s) finished with this much time left and these hits, and its panel open a while.</summary>
    private static ResultsCard Finish(IPrefsStore prefs, float left, int hits, bool rough = false)
    {
        var run = GameRun.Level(2, prefs).Frames(2);
        if (rough)
        {
            // A rider aboard for a hard stop.
            GameRun.Obj("Seat0").SetActive(true);
            run.Hold(Key.W, 7).Hold(Key.S, 4);
            GameRun.Obj("Seat0").SetActive(false);
        }
        GameRun.Comp<TimerGame>().Timer = left;
        GameRun.Comp<Bus_Colliders>().demage = hits;
        GameRun.Comp<LevelComplete>().LevelCmplte();
        run.Until("the panel shows", () => GameRun.Shown("CompletePanel"), 8);
        // The stars light in real time behind the slowed game.
        run.Wait(2);
        return GameRun.Comp<ResultsCard>();
    }

    public static TheoryData<float, int, int, string, string, string, string, int, bool> Cards => new()
    {
        // time left, hits, stars stored before: the card's time, its note, the hits' note, the comfort's note, stars, new best
        { 100.4f, 0, 0, "1:40", "", "", "", 3, true },
        { 100.4f, 0, 3, "1:40", "", "", "", 3, false },
        // Short of the third star on time and on hits: it says what the third asks for.
        { 20f, 1, 1, "0:20", "needs 0:25", "needs 0", "", 2, true },
        // Short of the second: what the second asks for.
        { 10f, 3, 2, "0:10", "needs 0:13", "needs 2", "", 1, false },
    };

    [Theory]
    [MemberData(nameof(Cards))]
    public void The_card_shows_how_the_run_went_and_what_the_next_star_needs(float left, int hits, int before, string time, string timeNote, string hitsNote,
        string comfortNote, int stars, bool newBest)
    {
        // A best time no finish here beats, so the time's note is free for what the next star needs.
        var card = Finish(Frontend.Front.Prefs(("stars.2", before), ("best.2", 18000)), left, hits);

        Assert.Equal(time, Text("ResultTimeValue"));
        Assert.Equal(timeNote, Text("ResultTimeNote"));
        Assert.Equal(hits.ToString(System.Globalization.CultureInfo.InvariantCulture), Text("ResultHitsValue"));
        Assert.Equal(hitsNote, Text("ResultHitsNote"));
        Assert.Equal("100%", Text("ResultComfortValue"));
        Assert.Equal(comfortNote, Text("ResultComfortNote"));
        Assert.Equal(stars, card.LitStars);
        Assert.Equal(newBest, GameRun.Shown("NewBestStars"));
        Assert.Equal(Math.Max(before, stars), PlayerPrefs.GetInt("stars.2"));
        // The pay counts up as it always has.
        Assert.Equal("200", Text("CoinAmount"));
    }

    [Fact]
    public void A_rough_ride_shows_its_comfort_and_a_new_best_time_is_marked()
    {
        var card = Finish(Frontend.Front.Prefs(("best.2", 5000)), 120f, 0, rough: true);
        float comfort = GameRun.Comp<RideComfort>().Comfort;
        Assert.InRange(comfort, 1f, 95f);
        Assert.Equal($"{(int)comfort}%", Text("ResultComfortValue"));
        Assert.Equal("NEW BEST", Text("ResultTimeNote"));
        Assert.Equal(card.Shown.Stars, Stars.For(120f, 185f, 0, comfort));
        Assert.Equal(comfort < Stars.ThreeStarComfort ? "needs 75%" : "", Text("ResultComfortNote"));
    }
}
