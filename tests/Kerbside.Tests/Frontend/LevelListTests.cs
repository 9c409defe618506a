/*
 * Checks what the level tiles, list pages and mode cards show for a given stored progress. Most
 * tests go through Menu, which starts the front end on a preference store and switches every list
 * on, and then read the tiles through Tiles. Tests about finishing a level first run that level,
 * call LevelCmplte, and hand the same store to Menu, so what they check is what was really saved.
 * ContentFacts parses the scene files itself, so the expected limits and stops do not depend on
 * the game's own reader.
 */
using System.Text.Json.Nodes;
using Kerbside.Engine;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Play;
using Kerbside.Game.State;
using Kerbside.Tests.Engine;

namespace Kerbside.Tests.Frontend;

/// <summary>What the level tiles, the pages and the mode cards say about each level and the player's progress.</summary>
public class LevelListTests
{
    /// <summary>
    /// Four level pages, the four mode panels and the panel of mode cards. Each level has one tile
    /// on a page and one in a mode panel, which is why Tiles finds two per level.
    /// </summary>
    private static readonly string[] Lists =
        ["Levels", "Levels2", "Levels3", "Levels4", "Mode1_Selection", "Mode2_Selection", "Mode3_Selection", "Mode4_Selection", "Mode_Selection"];

    /// <summary>The menu from this stored state with every list shown once, as a player browsing them would see them.</summary>
    private static GameRun Menu(IPrefsStore? prefs = null)
    {
        var run = Front.Start(prefs: prefs);
        // The lists are switched on together, without pressing through the menu, so locked modes
        // can be read as well. The frame that follows runs before any test looks at them.
        foreach (var name in Lists) GameRun.Obj(name).SetActive(true);
        return run.Frames(1);
    }

    /// <summary>
    /// Gives both tiles of a level, the one on its page and the one in its mode panel; destroyed
    /// tiles are left out.
    /// </summary>
    private static List<LevelTileView> Tiles(int level) =>
        SceneManager.ComponentsOfType<LevelTileView>().Where(t => t.IsAlive && t.level == level).ToList();

    /// <summary>The content's own limit and stop count of each level, read here apart from the game's reader.</summary>
    private static (int Seconds, int Stops)[] ContentFacts()
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(GameRun.ContentDir, "scenes", "level.json")))!;
        // Objects without components count as empty. Single makes the read fail loudly if the
        // scene has no TimerGame or more than one.
        var times = scene["objects"]!.AsArray().SelectMany(o => o!["components"]?.AsArray() ?? [])
            .Single(c => (string?)c!["type"] == "TimerGame")!["LevelTime"]!.AsArray();
        var files = scene["include"]!.AsArray();
        // Both arrays are zero-based and in level order: index 0 holds the limit and the included
        // file of level 1.
        return Enumerable.Range(0, 20).Select(i =>
        {
            var level = JsonNode.Parse(File.ReadAllText(Path.Combine(GameRun.ContentDir, (string)files[i]!["file"]!)))!;
            // The route has to sit on the first object of the level's file; anywhere else, Single
            // throws.
            var route = level["objects"]![0]!["components"]!.AsArray().Single(c => (string?)c!["type"] == "LevelRoute")!;
            return ((int)times[i]!, route["stops"]!.AsArray().Count);
        }).ToArray();
    }

    [Fact]
    public void Every_tile_says_its_levels_time_limit_and_stops_as_the_content_has_them_through_the_padlock_too()
    {
        Menu();
        var facts = ContentFacts();
        for (int n = 1; n <= 20; n++)
        {
            // Levels count from 1 and the facts from 0, hence n - 1.
            var (seconds, stops) = facts[n - 1];
            // Integer division gives the minutes and the remainder is padded to two digits, so 90
            // seconds reads 1:30. The plural s is dropped for exactly one stop.
            var expected = $"{seconds / 60}:{seconds % 60:00} · {stops} stop{(stops == 1 ? "" : "s")}";
            var tiles = Tiles(n);
            Assert.Equal(2, tiles.Count);
            foreach (var t in tiles)
            {
                Assert.Equal(expected, t.facts!.text);
                Assert.Equal(expected, t.lockFacts!.text);
            }
        }
        // A fixed text for level 1, so the format is not checked only against a string built by
        // the same rule.
        Assert.Equal("1:30 · 2 stops", Tiles(1)[0].facts!.text);
    }

    [Fact]
    public void Facts_that_cannot_be_read_are_left_out_and_the_menu_still_opens()
    {
        // A host over content with no level scene.
        GameRun.Empty();
        // With nothing to read, the limit falls back to 0 and the line to an empty text, and the
        // reason goes to the log.
        Assert.Equal(0, LevelFacts.TimeLimit(1));
        Assert.Equal("", Progress.FactsLine(1));
        Assert.Contains(GameRun.Log, l => l.Contains("level facts for the menu not read (no scene at index 1)", StringComparison.Ordinal));
        // The next host reads the shipped content again.
        Front.Start();
        // The failed read must not stick: a host started afterwards has to get level 1's 90
        // seconds.
        Assert.Equal(90, LevelFacts.TimeLimit(1));
    }

    /// <summary>
    /// Best times are stored in hundredths of a second: 8325 is 83 whole seconds, shown as 1:23.
    /// UnlockStatus 3 means levels 1 to 3 are done and 4 is next, so the first card counts 4 of 5
    /// open. With all twenty done the next level is 0, which matches no tile.
    /// </summary>
    public static TheoryData<(string, object)[], int[], Dictionary<int, string>, int, bool[], string[]> Progressions => new()
    {
        // stored, done levels, captions, next level, hint shown on pages 1 to 4, mode card lines
        { [], [], new() { [1] = "PLAY NEXT", [2] = "LEVEL" }, 1, [true, true, true, true],
          ["1 of 5 open · 0 done", "Locked: finish level 5", "Locked: finish level 10", "Locked: finish level 15"] },
        { [("UnlockStatus", 3), ("best.2", 8325)], [1, 2, 3], new() { [1] = "DONE", [2] = "Best 1:23 left", [4] = "PLAY NEXT", [5] = "LEVEL" }, 4,
          [true, true, true, true], ["4 of 5 open · 3 done", "Locked: finish level 5", "Locked: finish level 10", "Locked: finish level 15"] },
        // The most recent finish counts before the locks raise their mark.
        { [("Unlock", 5), ("UnlockStatus", 2), ("best.5", 100)], [1, 2, 3, 4, 5], new() { [5] = "Best 0:01 left", [6] = "PLAY NEXT" }, 6,
          [false, true, true, true], ["5 of 5 open · 5 done", "1 of 5 open · 0 done", "Locked: finish level 10", "Locked: finish level 15"] },
        { [("UnlockStatus", 20)], Enumerable.Range(1, 20).ToArray(), new() { [20] = "DONE" }, 0,
          [false, false, false, false], ["5 of 5 open · 5 done", "5 of 5 open · 5 done", "5 of 5 open · 5 done", "5 of 5 open · 5 done"] },
    };

    [Theory]
    [MemberData(nameof(Progressions))]
    public void Tiles_pages_and_cards_follow_the_stored_progress((string, object)[] stored, int[] done, Dictionary<int, string> captions, int next, bool[] hints, string[] cards)
    {
        Menu(Front.Prefs(stored));
        for (int n = 1; n <= 20; n++)
            foreach (var t in Tiles(n))
            {
                // Checked in both directions: a tick on a level that is not done fails just like a
                // missing one.
                Assert.True(done.Contains(n) == t.tick!.ActiveSelf, $"level {n}: tick");
                Assert.True((n == next) == t.highlight!.ActiveSelf, $"level {n}: next");
                // Captions are compared only for the levels a case lists; the others are not
                // checked.
                if (captions.TryGetValue(n, out var c)) Assert.Equal(c, t.caption!.text);
            }
        string[] pages = ["Levels", "Levels2", "Levels3", "Levels4"];
        string[] modes = ["Mode1_Selection", "Mode2_Selection", "Mode3_Selection", "Mode4_Selection"];
        for (int p = 0; p < 4; p++)
        {
            // A page and the mode panel with the same number cover the same five levels, so they
            // must agree on the hint.
            Assert.Equal(hints[p], GameRun.Obj(pages[p]).FindChild("Hint")!.ActiveSelf);
            Assert.Equal(hints[p], GameRun.Obj(modes[p]).FindChild("Hint")!.ActiveSelf);
        }
        string[] cardNames = ["City1", "City2", "Highway", "Offroad"];
        for (int i = 0; i < 4; i++)
            Assert.Equal(cards[i], GameRun.Obj(cardNames[i]).GetComponent<ModeCardProgress>()!.label.text);
    }

    /// <summary>
    /// Time left is cut, not rounded, to hundredths: 83.456 becomes 8345. A tie is not a new best,
    /// and 0.001 is kept as 1, not cut to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 83.456f, 8345)]
    [InlineData(9000, 83.456f, 9000)]
    [InlineData(8000, 83.456f, 8345)]
    [InlineData(8345, 83.456f, 8345)]
    [InlineData(0, 0.001f, 1)]
    public void A_finish_keeps_the_time_left_only_when_it_beats_the_best(int best, float left, int kept)
    {
        // A best of 0 stands for no stored record, so the key is left out.
        var prefs = best > 0 ? Front.Prefs(("best.3", best)) : Front.Prefs();
        var run = GameRun.Level(3, prefs).Frames(2);
        var finish = GameRun.Comp<LevelComplete>();
        // Set right before the finish, with no frame between, so the countdown cannot change it.
        GameRun.Comp<TimerGame>().Timer = left;

        finish.LevelCmplte();

        Assert.Equal(kept, run.Int("best.3"));
        // NewBest is expected only when the stored number changes, so an equal time gives false.
        Assert.Equal(kept != best, finish.NewBest);
    }

    [Fact]
    public void The_best_time_of_a_finish_shows_on_the_levels_tile_at_the_next_menu()
    {
        // The level is chosen before the scene loads, both in the static field and in the
        // preferences.
        var run = GameRun.Start("Level", Front.Prefs(), beforeLoad: () =>
        {
            Main_Menu.levlnum = 2;
            PlayerPrefs.SetInt(PrefKeys.Levels, 2);
        }).Frames(2);
        GameRun.Comp<TimerGame>().Timer = 95.5f;
        GameRun.Comp<LevelComplete>().LevelCmplte();

        // The menu starts on the store the finish wrote to. 95.5 seconds left is saved as 9550 and
        // shown as 1:35.
        Menu(run.Prefs);
        foreach (var t in Tiles(2))
        {
            Assert.Equal("Best 1:35 left", t.caption!.text);
            Assert.True(t.tick!.ActiveSelf);
        }
        // Finishing level 2 moves the highlight on to level 3.
        Assert.All(Tiles(3), t => Assert.True(t.highlight!.ActiveSelf));
    }

    /// <summary>How many of a tile's stars are lit, or -1 when its row is hidden.</summary>
    private static int LitStars(LevelTileView t) =>
        t.starRow!.ActiveSelf ? t.stars.Count(s => s.iconColor == Color.Hex("#F2B705")) : -1;

    [Fact]
    public void A_done_levels_tile_lights_its_best_stars_and_one_at_least_for_a_finish_from_before_stars()
    {
        Menu(Front.Prefs(("UnlockStatus", 3), ("stars.1", 3), ("stars.2", 2), ("stars.5", 3)));
        // Level 3 is done but has no stored stars, so it shows one. Level 5 has three stored but
        // is not done, so its row stays hidden, as does level 4's.
        int[] lit = [3, 2, 1, -1, -1];
        for (int n = 1; n <= 5; n++)
            foreach (var t in Tiles(n)) Assert.True(lit[n - 1] == LitStars(t), $"level {n}: {LitStars(t)} stars lit");
    }

    [Fact]
    public void The_stars_of_a_finish_show_on_the_levels_tile_at_the_next_menu_and_a_worse_finish_keeps_them()
    {
        var run = GameRun.Level(2, Front.Prefs()).Frames(2);
        GameRun.Comp<TimerGame>().Timer = 100f;
        var finish = GameRun.Comp<LevelComplete>();
        finish.LevelCmplte();
        Assert.Equal((3, true), (finish.Result.Stars, finish.Result.NewBestStars));

        // The second finish runs on the first one's store, with damage set to 3 to bring it down
        // to one star.
        run = GameRun.Level(2, run.Prefs).Frames(2);
        GameRun.Comp<Bus_Colliders>().demage = 3;
        finish = GameRun.Comp<LevelComplete>();
        finish.LevelCmplte();
        // Result holds the stars of this finish, while the tile read below must still show the
        // stored three.
        Assert.Equal((1, false), (finish.Result.Stars, finish.Result.NewBestStars));

        Menu(run.Prefs);
        Assert.All(Tiles(2), t => Assert.Equal(3, LitStars(t)));
    }

    /// <summary>
    /// Levels 0 and 21 lie just outside the range 1 to 20, and NaN stands for a missing time.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(21, 50f, false)]
    [InlineData(3, float.NaN, false)]
    public void A_finish_outside_the_twenty_levels_or_without_a_time_records_nothing(int level, float left, bool kept)
    {
        GameRun.Empty();
        Assert.Equal(kept, Progress.RecordFinish(level, left));
        // An empty store shows that nothing at all was written, not merely that no best time was.
        Assert.Empty(PlayerPrefs.Store.Snapshot());
    }
}
