/*
 * Drives the cutter with simulated pointer input and checks when a swipe counts as a cut, how cuts
 * run down from 3, and how a level starts by itself. Most tests swipe from Middle and read the
 * cutter's line, counter and sliding flag; the last one moves bodies into a Checker zone directly.
 * Waits are measured on the host's clock, so the order of swipes, steps and time readings matters.
 */
using System.Numerics;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Tests.Play;

/// <summary>Swipes through the pointer in screen pixels; the middle of the screen is empty sky in the first level.</summary>
public class CuttingTests
{
    private static readonly Vector2 Middle = new(540f, 960f);

    [Theory]
    [InlineData(0.049f, false)]
    [InlineData(0.05f, true)]
    public void A_swipe_shows_its_line_and_cuts_from_0_05_units_on(float length, bool cuts)
    {
        using var rig = new PlayRig();
        rig.Play();
        var cam = rig.Cam;
        var cutter = rig.Cutter;
        var line = cutter.lineRenderer;
        // The length is given in world units but the pointer speaks pixels, so the end point goes
        // to world space, is shifted, and comes back.
        var end = cam.WorldToScreenPoint(cam.ScreenToWorldPoint(Middle) + new Vector2(length, 0f));
        // Measures a swipe through the same camera conversion, so rounding in the round trip shows
        // up here too.
        float World(Vector2 screen) => (cam.ScreenToWorldPoint(screen) - cam.ScreenToWorldPoint(Middle)).Length();
        // The shortest pointer move that is 0.05 units as the camera converts it.
        while (cuts && World(end) < cutter.minCut) end.X = MathF.BitIncrement(end.X);
        // Guards the set-up: after the nudging, the swipe must still be 0.05 units to five
        // decimals, or the case would no longer test the limit.
        Assert.Equal(length, World(end), 5);

        rig.Host.PointerDown(Middle);
        Assert.True(cutter.sliding);
        Assert.False(line.visible);
        rig.Host.PointerMove(end);
        Assert.Equal(cuts, line.visible);
        Assert.Equal(cam.ScreenToWorldPoint(Middle), line.GetPosition(0));
        Assert.Equal(cam.ScreenToWorldPoint(end), line.GetPosition(1));
        rig.Host.PointerUp(end);

        Assert.False(line.visible);
        Assert.False(cutter.sliding);
        // A level begins with three cuts, so a swipe that counts leaves 2 and one that is too
        // short leaves 3.
        Assert.Equal(cuts ? 2 : 3, cutter.cutRemain);
        Assert.Equal(cuts ? "2" : "3", cutter.cutRemainText.text);
    }

    [Fact]
    public void A_long_swipe_dragged_back_under_0_05_units_hides_its_line_and_cuts_nothing()
    {
        using var rig = new PlayRig();
        rig.Play();
        var cutter = rig.Cutter;
        rig.Host.PointerDown(Middle);
        rig.Host.PointerMove(Middle + new Vector2(200f, 0f));
        Assert.True(cutter.lineRenderer.visible);
        // The pointer goes back to 4 pixels from its start without being released, so what counts
        // is the distance from start to current point, not the longest reach.
        rig.Host.PointerMove(Middle + new Vector2(4f, 0f));
        Assert.False(cutter.lineRenderer.visible);
        rig.Host.PointerUp(Middle + new Vector2(4f, 0f));
        Assert.Equal(3, cutter.cutRemain);

        // The next touch is a swipe of its own.
        rig.EmptySwipe();
        Assert.Equal(2, cutter.cutRemain);
    }

    [Theory]
    [InlineData(true, 1.5f)]
    [InlineData(false, 1f)]
    public void After_the_third_cut_the_counter_reads_0_and_the_level_starts_by_itself(bool withChecker, float after)
    {
        // The Start object is switched off in the level template before play, which leaves the
        // cutter without a checker and selects the shorter wait of 1 second.
        using var rig = new PlayRig(prepare: p => { if (!withChecker) PlayRig.Find(p.Levels[0].gameObject, "Start").SetActive(false); });
        rig.Play();
        var gp = rig.Gp;
        var cutter = rig.Cutter;
        Assert.Equal(withChecker, cutter.checker != null);
        for (int i = 0; i < 3; i++) rig.EmptySwipe();
        // Taken straight after the third swipe, so the wait below is counted from the last cut.
        float lastCut = rig.Host.Time.Time;
        Assert.Equal(0, cutter.cutRemain);
        Assert.Equal("0", cutter.cutRemainText.text);
        Assert.False(gp.isPlaying);

        // A fourth swipe while waiting is not even drawn.
        rig.Host.PointerDown(Middle);
        rig.Host.PointerMove(Middle + new Vector2(200f, 100f));
        Assert.False(cutter.sliding);
        Assert.False(cutter.lineRenderer.visible);
        rig.Host.PointerUp(Middle + new Vector2(200f, 100f));

        Assert.True(rig.Host.RunUntil(() => gp.isPlaying, 3f));
        float waited = rig.Host.Time.Time - lastCut;
        // The start can fall up to one frame late, with 1 ms of slack for rounding: a wait of 1.5
        // s may read from 1.499 to about 1.518.
        Assert.InRange(waited, after - 0.001f, after + 1f / 60f + 0.001f);
        Assert.True(rig.Level.player.run);
        Assert.Equal(0, cutter.cutRemain);
    }

    [Fact]
    public void A_replay_right_after_the_third_cut_is_not_started_by_the_cut_of_the_attempt_before()
    {
        using var rig = new PlayRig();
        rig.Play();
        for (int i = 0; i < 3; i++) rig.EmptySwipe();
        // Half a second is well inside the 1.5 second wait, so the automatic start is still
        // pending when the replay comes.
        rig.Host.RunSeconds(0.5f);
        rig.Gp._Replay(true);
        // Three seconds outlast that wait, so a start left over from the earlier attempt would
        // have shown by now.
        rig.Host.RunSeconds(3f);
        Assert.False(rig.Gp.isPlaying);
        Assert.Equal(3, rig.Cutter.cutRemain);
        Assert.False(rig.Level.player.run);
    }

    public enum Phase { SetUp, Running, Won, Lost }

    [Theory]
    [InlineData(Phase.SetUp, true)]
    [InlineData(Phase.Running, true)]
    [InlineData(Phase.Won, false)]
    [InlineData(Phase.Lost, false)]
    public void Cutting_works_until_the_level_ends(Phase phase, bool cuts)
    {
        using var rig = new PlayRig();
        rig.Play();
        var gp = rig.Gp;
        switch (phase)
        {
            case Phase.Running:
                // Frozen before the start, so that the character's own movement does not end the
                // run ahead of the swipe.
                PlayRig.Freeze(rig.Level.player);
                gp._Go();
                break;
            case Phase.Won:
                rig.WinByHint();
                gp.victoryUI.SetActive(false); // out of the way: the panel alone would stop the swipe
                break;
            case Phase.Lost:
                rig.LoseByTime();
                gp.loseUI.gameObject.SetActive(false);
                break;
        }
        // Read after the phase is set up, because winning or losing may already have used cuts;
        // the check below is relative to this count.
        int before = rig.Cutter.cutRemain;
        rig.Host.PointerDown(Middle);
        rig.Host.PointerMove(Middle + new Vector2(150f, 150f));
        Assert.Equal(cuts, rig.Cutter.lineRenderer.visible);
        rig.Host.PointerUp(Middle + new Vector2(150f, 150f));
        Assert.Equal(cuts ? before - 1 : before, rig.Cutter.cutRemain);
    }

    [Fact]
    public void A_start_zone_counting_two_bodies_counts_one_body_entering_twice_once()
    {
        using var rig = new PlayRig();
        rig.Play();
        var gp = rig.Gp;
        // Far to the right of the level, so that the two balls are what enters the zone.
        var zoneAt = new Vector2(100f, 0f);
        var zone = new GameObject("Zone", rig.Level.transform) { layer = Layers.Zone };
        zone.transform.position = zoneAt;
        var area = zone.AddComponent<BoxCollider2D>();
        area.size = new Vector2(2f, 2f);
        area.isTrigger = true;
        var checker = zone.AddComponent<Checker>();
        // Counts down to the start: two different bodies have to enter before it reaches 0.
        checker.checkCount = 2;

        Rigidbody2D Ball(string name)
        {
            var go = new GameObject(name, rig.Level.transform);
            // Five units above the centre of a zone reaching one unit up, and without gravity, so
            // a ball stays outside until the test moves it.
            go.transform.position = zoneAt + new Vector2(0f, 5f);
            var rb = go.AddComponent<Rigidbody2D>();
            rb.gravityScale = 0f;
            go.AddComponent<CircleCollider2D>().radius = 0.2f;
            return rb;
        }
        var a = Ball("A");
        var b = Ball("B");
        rig.Host.RunFrames(2);

        a.position = zoneAt;
        rig.Host.RunFrames(3);
        Assert.Equal(1, checker.checkCount);
        // Leaving does not give the count back, and entering again does not lower it, since the
        // checker keeps the body in rbs.
        a.position = zoneAt + new Vector2(0f, 5f);
        rig.Host.RunFrames(3);
        a.position = zoneAt;
        rig.Host.RunFrames(3);
        Assert.Equal(1, checker.checkCount);
        Assert.Equal(new[] { a }, checker.rbs);
        // Longer than the wait of about half a second measured below, so a start wrongly set off
        // by one body would be seen.
        rig.Host.RunSeconds(1f);
        Assert.False(gp.isPlaying);

        b.position = zoneAt;
        rig.Host.RunFrames(1);
        Assert.Equal(0, checker.checkCount);
        float entered = rig.Host.Time.Time;
        Assert.True(rig.Host.RunUntil(() => gp.isPlaying, 2f));
        Assert.InRange(rig.Host.Time.Time - entered, 0.4f, 0.55f);
    }
}
