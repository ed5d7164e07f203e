/*
 * Drives the game scene through a simulated host to check chapter paging, the map's tiles, star
 * counts and the buttons that lead home from the result panels. A test builds a PlayRig, swaps in
 * its own level table through the shared RemoteConfig.instance, opens the map or plays a level,
 * and then reads the live UI objects. Input goes in as clicks, swipes and keys on the host, and
 * frames have to run afterwards before the result is read. Indices mix two bases: level ids, pages
 * and chapters count from 0, while captions and the keys of LevelStars count from 1.
 */
using System.Numerics;
using Flushline.Content;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Tests.Play;

/// <summary>Chapters, the level map, the stars of a win and the result panels' ways home, in the game scene.</summary>
public class MapAndStarsTests
{
    /// <summary>A level table of <paramref name="count"/> levels, each its own template (copies of the first level).</summary>
    private static PlayRig Rig(int count, int? par = null, int templates = -1)
    {
        // A negative templates value means one template per level; a test that wants the two
        // counts to differ passes its own number.
        var rig = new PlayRig(templates: templates < 0 ? count : templates);
        // The table is replaced after the rig is built, so it has to be set before the map opens
        // or a level loads. Entry i is level i + 1 played from template i + 1, and a null par
        // leaves the level without one of its own.
        RemoteConfig.instance.levelConfig.levels = Enumerable.Range(0, count).Select(i => new LevelData(i + 1, i + 1) { par = par }).ToArray();
        return rig;
    }

    /// <summary>
    /// Opens the map through the menu's own button, so the menu has to be showing when this is
    /// called. The map is searched for from the menu's parent with inactive objects included, and
    /// the assertion then makes sure that it really opened.
    /// </summary>
    private static LevelMap OpenMap(PlayRig rig)
    {
        rig.Host.RunSeconds(0.5f);
        rig.Host.Click(PlayRig.Center(PlayRig.Find(rig.Gp.mainUI, "Map")));
        rig.Host.RunFrames(2);
        var map = rig.Gp.mainUI.transform.parent.gameObject.GetComponentInChildren<LevelMap>(true);
        Assert.True(map.gameObject.activeSelf, "the map did not open");
        return map;
    }

    /// <summary>
    /// Tiles that the current page doesn't use stay in the array but are inactive, so counting
    /// map.tiles itself would not give the page's size. The order is kept: index 0 is the first
    /// level on the page.
    /// </summary>
    private static List<LevelTile> Shown(LevelMap map) => map.tiles.Where(t => t.gameObject.activeSelf).ToList();

    [Theory]
    [InlineData(12, 1, new[] { 12 })]
    [InlineData(13, 2, new[] { 12, 1 })]
    [InlineData(24, 2, new[] { 12, 12 })]
    public void Levels_fall_into_chapters_of_twelve_and_the_map_turns_its_pages_by_arrows_and_swipes(int levels, int pages, int[] perPage)
    {
        Assert.Equal(pages, ChapterBook.ChapterCount(levels));
        // LevelsOf gives the 0-based first level and the count. With 13 levels, page 0 is (0, 12)
        // and page 1 is (12, 1).
        for (int p = 0; p < pages; p++) Assert.Equal((p * 12, perPage[p]), ChapterBook.LevelsOf(p, levels));

        using var rig = Rig(levels);
        var map = OpenMap(rig);
        Assert.Equal(pages, map.pageCount);
        Assert.Equal(0, map.page);
        Assert.False(map.prevBtn.activeSelf);
        // With a single page both arrows stay hidden; with two, only the forward one shows on page
        // 0.
        Assert.Equal(pages > 1, map.nextBtn.activeSelf);
        Assert.Equal(perPage[0], Shown(map).Count);
        Assert.Equal(Enumerable.Range(1, perPage[0]).Select(n => n.ToString()), Shown(map).Select(t => t.number.text));
        Assert.Equal("Chapter 1: Sunny Meadow", map.title.text);
        if (pages == 1)
        {
            // Escape goes back to the menu.
            rig.Host.Input.SetKey(Key.Escape, true);
            rig.Host.RunFrames(1);
            // The key is released and a frame run, so that the press is over before the state is
            // read.
            rig.Host.Input.SetKey(Key.Escape, false);
            rig.Host.RunFrames(1);
            Assert.False(map.gameObject.activeSelf);
            Assert.True(rig.Gp.mainUI.activeSelf);
            return;
        }

        rig.Host.Click(PlayRig.Center(map.nextBtn));
        Assert.Equal(1, map.page);
        Assert.Equal(perPage[1], Shown(map).Count);
        Assert.Equal("13", Shown(map)[0].number.text);
        Assert.True(map.prevBtn.activeSelf);
        Assert.False(map.nextBtn.activeSelf);
        Assert.StartsWith("Chapter 2: ", map.title.text);
        // The expected ribbon colour is parsed from the chapter file in the test's output folder,
        // not copied here, so a recoloured chapter doesn't break the test. LookOf takes a 0-based
        // chapter, so 1 is Chapter 2.
        Assert.Equal(ChapterBook.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "settings", ChapterBook.FileName)), out _).LookOf(1).ribbon, map.titleRibbon.color);
        rig.Host.Click(PlayRig.Center(map.nextBtn)); // hidden on the last page: nothing past it
        Assert.Equal(1, map.page);

        // A sideways swipe across the tiles turns the page back (and plays no level), a short one does not.
        var c = PlayRig.Center(Shown(map)[0].gameObject);
        // Both drags start on a tile and go right, towards the previous page. 60 pixels is too
        // short to turn it, 400 is enough.
        rig.Host.Swipe(c, c + new Vector2(60, 0));
        Assert.Equal(1, map.page);
        rig.Host.Swipe(c, c + new Vector2(400, 0));
        Assert.Equal(0, map.page);
        // The swipe began on level 13's tile; a level here would mean the drag was also taken as a
        // tap.
        Assert.Null(rig.Level);
        rig.Host.Swipe(c + new Vector2(400, 0), c);
        Assert.Equal(1, map.page);

        // And the arrow keys.
        foreach (var (key, expected) in new[] { (Key.Left, 0), (Key.Left, 0), (Key.Right, 1) })
        {
            rig.Host.Input.SetKey(key, true);
            rig.Host.RunFrames(1);
            rig.Host.Input.SetKey(key, false);
            rig.Host.RunFrames(1);
            Assert.Equal(expected, map.page);
        }
    }

    [Fact]
    public void The_map_opens_on_the_chapter_of_the_progress_and_the_backdrop_follows_the_chapter_in_view()
    {
        using var rig = Rig(13);
        // Twelve finishes move the 0-based progress id from 0 to 12, which is level 13 and the
        // first level of the second chapter.
        for (int i = 0; i < 12; i++) rig.Data.FinishCurrentLevel();
        var dresser = EngineObject.FindFirstObjectByType<ChapterDresser>();
        var backdrop = dresser.backdrop;
        rig.Host.RunFrames(1);
        Assert.Equal(1, dresser.dressedChapter); // the menu wears the progress level's chapter
        Assert.Equal(dresser.book.LookOf(1).skyTop, backdrop.skyTop);

        var map = OpenMap(rig);
        Assert.Equal(1, map.page);
        // The progress stays in chapter 2 while page 0 is in view, so a backdrop tied to the
        // progress alone would fail the next assertions.
        map._PrevPage();
        rig.Host.RunFrames(1);
        Assert.Equal(0, dresser.dressedChapter);
        Assert.Equal(dresser.book.LookOf(0).skyTop, backdrop.skyTop);

        // Level 13 from the map: the second chapter's sky, and the level's ground in its colours.
        map._NextPage();
        // The first tile of page 1 stands for level 13, hence the level id of 12 below.
        rig.Host.Click(PlayRig.Center(Shown(map)[0].gameObject));
        rig.Host.RunFrames(2);
        Assert.Equal(12, rig.Gp.levelId);
        Assert.Equal(1, dresser.dressedChapter);
        var look = dresser.book.LookOf(1);
        Assert.Equal(look.skyTop, backdrop.skyTop);
        Assert.Equal(look.skyBottom, Camera.main.backgroundColor);
        // If both chapters had the same sky, the checks above would pass without any change of
        // chapter, so the two looks must differ.
        Assert.NotEqual(dresser.book.LookOf(0).skyTop, look.skyTop);
        var ground = rig.Level.GetComponentsInChildren<GroundBlock>();
        Assert.NotEmpty(ground);
        Assert.All(ground, g => { Assert.Equal(look.dirt, g.dirt); Assert.Equal(look.grass, g.grassColor); });
        // The template itself keeps the colours it was authored with.
        Assert.All(rig.Gp.levelPrefabs[12].GetComponentsInChildren<GroundBlock>(true), g => Assert.Equal(dresser.book.LookOf(0).dirt, g.dirt));
    }

    [Fact]
    public void A_passed_level_replays_from_the_map_without_first_time_rewards_and_its_stars_rise_while_a_locked_one_does_nothing()
    {
        // A par of 1 on all four levels makes the stars easy to follow: one action earns three,
        // two actions earn two.
        using var rig = Rig(4, par: 1);
        var gp = rig.Gp;
        rig.Data.FinishCurrentLevel();
        rig.Data.FinishCurrentLevel(); // levels 1 and 2 passed, 3 current, 4 locked
        var map = OpenMap(rig);
        var tiles = Shown(map);
        Assert.Equal(new[] { LevelAccess.Passed, LevelAccess.Passed, LevelAccess.Current, LevelAccess.Locked }, tiles.Select(t => t.access));
        Assert.Equal("Locked", tiles[3].note.text);
        Assert.True(tiles[3].lockIcon.activeSelf);

        // A locked tile: nothing happens, the map stays.
        rig.Host.Click(PlayRig.Center(tiles[3].gameObject));
        rig.Host.RunFrames(2);
        Assert.Null(rig.Level);
        Assert.True(map.gameObject.activeSelf);
        Assert.False(gp.mainUI.activeSelf); // the map stands in for the menu while it is open

        // Level 1, won in two actions against a par of one: two stars, and the progress stays at level 3.
        rig.Host.Click(PlayRig.Center(tiles[0].gameObject));
        rig.Host.RunFrames(2);
        Assert.Equal(0, gp.levelId);
        Assert.True(gp.replayed);
        Assert.False(map.gameObject.activeSelf);
        Assert.False(gp.mainUI.activeSelf);
        // The empty swipe is one action and the swipe along the hint is the second, one over par.
        rig.EmptySwipe();
        rig.WinByHint();
        Assert.Equal(2, gp.actionsTaken);
        Assert.Equal(2, gp.lastStars);
        // Progress id 2 is level 3; winning level 1 again must not move it.
        Assert.Equal(2, rig.Data.currentLevelId);
        Assert.False(gp.mainSkipBtn.activeSelf);
        rig.Host.RunSeconds(1f);
        // A second has passed since the win, giving a bonus time to be written. The default of 0
        // lets the check pass when the key doesn't exist at all.
        Assert.Equal(0, rig.Host.Prefs.GetInt(SkinProgressUI.PercentKey, 0)); // no skin-bar bonus for a replay

        // Home from the victory panel, and back on the map the tile shows the two stars; a replay at par raises them to three.
        rig.Host.RunSeconds(0.6f);
        rig.Host.Click(PlayRig.Center(PlayRig.Find(gp.victoryUI, "Home")));
        rig.Host.RunFrames(2);
        Assert.True(gp.mainUI.activeSelf);
        Assert.False(gp.victoryUI.activeSelf);
        // The map is opened again because its tiles have to pick up the result of the win. Both
        // the number a tile holds and the star objects it switches on are checked next.
        map = OpenMap(rig);
        Assert.Equal(2, Shown(map)[0].shownStars);
        Assert.Equal(2, Shown(map)[0].stars.Count(s => s.activeSelf));
        rig.Host.Click(PlayRig.Center(Shown(map)[0].gameObject));
        rig.Host.RunFrames(2);
        rig.WinByHint();
        Assert.Equal(3, gp.lastStars);
        // Three beats the two recorded by the replay before, so this win counts as a new best.
        Assert.True(gp.lastStarsNewBest);
        Assert.Equal(2, rig.Data.currentLevelId);
        Assert.Equal(3, LevelStars.Of(rig.Host).Best(1));
        gp._Back2Main();
        rig.Host.RunFrames(2);
        // Level 1 gives its best of 3, not 3 + 2 from both wins. Finishing levels through the
        // record earned no stars, so the sum is 3 out of 4 × 3 = 12.
        Assert.Equal("3 / 12", gp.mainUI.GetComponent<StarTotal>().label.text); // the best of each level, against three per level
    }

    [Theory]
    [InlineData(0, 1, 3)]   // at par
    [InlineData(1, 1, 2)]   // par + 1
    [InlineData(2, 1, 1)]   // par + 2
    [InlineData(1, null, 2)] // no par in the table: the hint's one swipe is the par
    public void The_victory_panel_shows_the_stars_of_the_win_one_after_another_and_a_worse_win_keeps_the_best(int extraSwipes, int? par, int stars)
    {
        using var rig = Rig(1, par);
        var gp = rig.Gp;
        // Seeding a best of two lets one test cover all the outcomes: three stars raise it, two
        // equal it and one must leave it alone.
        LevelStars.Of(rig.Host).Record(1, 2); // an earlier best of two
        rig.Play();
        for (int i = 0; i < extraSwipes; i++) rig.EmptySwipe();
        rig.WinByHint();
        // The winning swipe along the hint is an action too, so two extra swipes make three
        // actions, which is par + 2 and one star.
        Assert.Equal(extraSwipes + 1, gp.actionsTaken);
        Assert.Equal(stars, gp.lastStars);

        var panel = gp.victoryUI.GetComponent<VictoryStars>();
        // The win is already scored here, but the panel has not revealed a star yet; lastStars and
        // shown are separate values.
        Assert.Equal(0, panel.shown);
        var seen = new List<int>();
        var chimes = new HashSet<string>();
        // 120 steps of 1/60 s give two seconds, and the reveal has to finish within them. The
        // count is noted only when it changes, so three stars must leave 0, 1, 2, 3; a jump from 0
        // to 2 would fail.
        for (int i = 0; i < 120; i++)
        {
            rig.Host.Step(1f / 60f);
            if (seen.Count == 0 || seen[^1] != panel.shown) seen.Add(panel.shown);
            // Chimes are caught by polling the sound pool after each step. A clip plays across
            // several steps, so a set keeps each name once.
            foreach (var s in SoundManager.instance.asPool)
                if (s.isPlaying && s.clip != null && s.clip.name.StartsWith("star_")) chimes.Add(s.clip.name);
        }
        Assert.Equal(Enumerable.Range(0, stars + 1), seen); // one at a time, up to the stars won
        // A set has no promised order, so the names are sorted before the comparison. This proves
        // which chimes played, not their sequence.
        Assert.Equal(Enumerable.Range(1, stars).Select(n => "star_" + n), chimes.Order()); // each with its chime
        Assert.Equal(stars, panel.stars.Count(s => s.activeSelf));
        Assert.Equal(Math.Max(2, stars), LevelStars.Of(rig.Host).Best(1));
        // Equalling the earlier two is no new best; only three stars set the flag.
        Assert.Equal(stars > 2, gp.lastStarsNewBest);
        // Below three stars the caption names the par. The row without a par in the table also
        // expects 1, the length of its hint.
        Assert.Contains(stars == 3 ? "within par" : "par 1", panel.caption.text);
    }

    [Fact]
    public void Swipes_that_cost_a_cut_and_drags_that_move_a_platform_count_as_actions_while_a_press_that_moves_nothing_does_not()
    {
        using var rig = Rig(1);
        var gp = rig.Gp;
        rig.Play();
        // A drag platform in the level's sky, clear of its props.
        var track = new GameObject("Track", rig.Level.transform);
        // The position matters: a swipe or drag here must not touch the level's own props, or they
        // would change the counts below.
        track.transform.position = new Vector2(-2.5f, 5.5f);
        var rb = Flushline.Tests.Mechanisms.MechanismRig.Body("Platform", track.transform.position, new Vector2(1.2f, 0.3f), RigidbodyType2D.Kinematic, Layers.Item, parent: track.transform);
        var drag = rb.gameObject.AddComponent<DragPlatform>();
        drag.platform = rb;
        rig.Host.RunFrames(2);

        // Pointer input is in screen pixels, so the body's world position is converted first.
        var at = rig.Screen(rb.position);
        rig.Host.Click(at); // pressed, not moved
        rig.Host.RunFrames(2);
        Assert.Equal(0, gp.actionsTaken);
        Assert.Equal(3, rig.Cutter.cutRemain); // a press on the platform is no swipe
        rig.Host.Swipe(at, at + new Vector2(150, 0), 8);
        rig.Host.RunFrames(2);
        // Without this check, a drag that missed the platform would look like a fault in the
        // counting.
        Assert.True(drag.localPos.X > 0.5f, "the platform did not move");
        Assert.Equal(1, gp.actionsTaken);
        rig.EmptySwipe();
        Assert.Equal(2, gp.actionsTaken);
        // Actions and cuts part ways here: drag and empty swipe make two actions, but only the
        // swipe used a cut, 3 down to 2.
        Assert.Equal(2, rig.Cutter.cutRemain); // the drag cost no cut

        // A new copy starts the count again.
        gp.ReloadLevel();
        rig.Host.RunFrames(2);
        Assert.Equal(0, gp.actionsTaken);
    }

    [Fact]
    public void The_map_follows_the_table_in_use_and_a_reordered_table_keeps_each_puzzles_stars()
    {
        using var rig = Rig(3);
        // Stars are recorded under the template number, so a puzzle keeps them when its place in
        // the table changes.
        LevelStars.Of(rig.Host).Record(1, 3);
        LevelStars.Of(rig.Host).Record(3, 1);
        // Two finishes leave levels 1 and 2 passed and level 3 current, so none of the three tiles
        // is locked.
        rig.Data.FinishCurrentLevel();
        rig.Data.FinishCurrentLevel();
        // A fetched table that plays template 3 first and template 1 last.
        RemoteConfig.instance.levelConfig.levels = new[] { new LevelData(1, 3), new LevelData(2, 2), new LevelData(3, 1) };
        var map = OpenMap(rig);
        // The tiles now play templates 3, 2 and 1, whose bests are 1, none and 3. Keyed by
        // position, the row would read 3, 0, 1 instead.
        Assert.Equal(new[] { 1, 0, 3 }, Shown(map).Select(t => t.shownStars));
        Assert.Equal("4 / 9", map.starsText.text);
    }

    [Fact]
    public void A_table_level_without_a_template_shows_as_unavailable_on_the_map_with_one_log_line()
    {
        using var rig = Rig(3);
        // Entry 1 is level 2. Template 99 lies past the three that exist, so the level is in the
        // table but cannot be loaded.
        RemoteConfig.instance.levelConfig.levels[1].prefab = 99;
        var map = OpenMap(rig);
        rig.Host.Click(PlayRig.Center(PlayRig.Find(map.gameObject, "Close Map")));
        rig.Host.RunFrames(2);
        Assert.False(map.gameObject.activeSelf);
        Assert.True(rig.Gp.mainUI.activeSelf);
        map = OpenMap(rig); // opened twice: still one line
        var tile = Shown(map)[1];
        Assert.Equal(LevelAccess.Unavailable, tile.access);
        Assert.Equal("?", tile.number.text);
        rig.Host.Click(PlayRig.Center(tile.gameObject));
        rig.Host.RunFrames(2);
        Assert.Null(rig.Level);
        Assert.False(rig.Gp.hetLevelUI.activeSelf); // not the out-of-levels panel
        // The map has been opened twice and the tile clicked, yet the warning about the missing
        // template must appear exactly once.
        Assert.Single(rig.Lines, l => l.level == LogLevel.Warning && l.text.Contains("template 99"));
        // The unavailable level is left out of the total: two playable levels × 3 stars = 6, not
        // 9.
        Assert.Equal("0 / 6", map.starsText.text);
    }

    [Theory]
    [InlineData("time", "Time ran out")]
    [InlineData("fell", "fell over")]
    [InlineData("stuck", "stuck")]
    public void The_lose_panel_names_the_cause_and_its_home_button_goes_back_to_the_menu(string how, string caption)
    {
        using var rig = Rig(1);
        var gp = rig.Gp;
        rig.Play();
        if (how == "time") rig.LoseByTime();
        else
        {
            // The player is frozen so that the running level cannot end by itself before Lost is
            // called. True reports a fall and false reports being stuck.
            PlayRig.Freeze(rig.Level.player);
            gp._Go();
            rig.Host.RunFrames(2);
            gp.Lost(how == "fell");
        }
        rig.Host.RunSeconds(0.6f);
        var cause = gp.loseUI.GetComponent<LoseCause>();
        Assert.Contains(caption, cause.causeText.text);

        rig.Host.Click(PlayRig.Center(PlayRig.Find(gp.loseUI.gameObject, "Home")));
        rig.Host.RunFrames(2);
        Assert.True(gp.mainUI.activeSelf);
        // Home has to drop the level as well as switch panels; otherwise the lost level would stay
        // behind the menu.
        Assert.Null(gp.currentLevel);
        Assert.False(gp.loseUI.gameObject.activeSelf);
    }

    [Fact]
    public void After_the_last_level_the_every_level_beaten_panel_replaces_the_victory_panel_and_offers_home()
    {
        // With one level in the table, the win moves the progress to id 1, which has no entry.
        // Asking for the next level then brings up the final panel.
        using var rig = Rig(1);
        var gp = rig.Gp;
        rig.Play();
        rig.WinByHint();
        Assert.True(gp.victoryUI.activeSelf);
        var nextButton = PlayRig.Find(gp.victoryUI, "Next");
        // RunUntil returns false when the three seconds run out, which turns a button that stays
        // hidden into a clear failure.
        Assert.True(rig.Host.RunUntil(() => nextButton.activeSelf, 3f), "next did not come back after the skin bar"); // hidden while the bar fills
        rig.Host.Click(PlayRig.Center(nextButton));
        rig.Host.RunFrames(2);
        Assert.True(gp.hetLevelUI.activeSelf);
        Assert.False(gp.victoryUI.activeSelf);

        rig.Host.RunSeconds(0.6f);
        rig.Host.Click(PlayRig.Center(PlayRig.Find(gp.hetLevelUI, "Home")));
        rig.Host.RunFrames(2);
        Assert.False(gp.hetLevelUI.activeSelf);
        Assert.True(gp.mainUI.activeSelf);
        // The caption is the progress id plus one, so it reads Level 2 although the table ends at
        // level 1.
        Assert.Equal("Level 2", gp.levelText.text);
    }
}
