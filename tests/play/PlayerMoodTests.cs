/*
 * Checks the character's mood together with the animation that is playing, so a mood that changes
 * without its face fails. Each test builds its own PlayRig, loads the level with Play, then either
 * starts the run with _Go or plays the hint swipes. Tests that call _Go freeze the character's
 * physics first, so the run ends only by the countdown or by a direct call to Lost.
 */
using Flushline.Game;
using Mood = Flushline.Game.Player.Mood;

namespace Flushline.Tests.Play;

/// <summary>The character's face and pace as a level is waited for, run, won and lost, in a real game scene.</summary>
public class PlayerMoodTests
{
    /// <summary>
    /// Null when the face track holds no animation, which is what the tests expect while the
    /// character is calm or running normally.
    /// </summary>
    private static string Face(Player p) => p.currentGender.AnimationState.GetCurrent(Player.FaceTrack)?.Animation?.Name;
    private static string Body(Player p) => p.currentGender.AnimationState.GetCurrent(0)?.Animation?.Name;
    private static float Pace(Player p) => p.currentGender.AnimationState.GetCurrent(0)!.TimeScale;

    [Fact]
    public void The_face_grows_impatient_while_waiting_then_worried_and_quicker_in_the_last_three_seconds_and_sad_at_the_timeout()
    {
        using var rig = new PlayRig(prepare: p => p.Levels[0].maxTime = 6);
        rig.Play();
        var player = rig.Level.player;
        Assert.Equal(Mood.Calm, player.mood);
        Assert.Null(Face(player));

        rig.Host.RunSeconds(Player.ImpatientAfter + 0.1f);
        Assert.Equal((Mood.Impatient, "face_impatient", "wait"), (player.mood, Face(player), Body(player)));

        PlayRig.Freeze(player);
        rig.Gp._Go();
        rig.Host.Step(1 / 60f);
        Assert.Equal((Mood.Running, null, "run", Player.RunPace), (player.mood, Face(player), Body(player), Pace(player)));

        Assert.True(rig.Host.RunUntil(() => rig.Gp.timeCounter <= Player.WorriedFrom + 0.1f, 6f));
        Assert.Equal(Mood.Running, player.mood);
        // The previous wait stops up to 0.1 s above the threshold, so 0.3 s is enough to cross it;
        // the range below then allows the switch to lag by 0.05 s at most.
        Assert.True(rig.Host.RunUntil(() => player.mood != Mood.Running, 0.3f));
        Assert.InRange(rig.Gp.timeCounter, Player.WorriedFrom - 0.05f, Player.WorriedFrom);
        Assert.Equal((Mood.Worried, "face_worried", Player.WorriedPace), (player.mood, Face(player), Pace(player)));

        Assert.True(rig.Host.RunUntil(() => !rig.Gp.isPlaying, 4f));
        Assert.Equal("time ran out", rig.Gp.lossReason);
        Assert.Equal((Mood.TimedOut, "face_timeout"), (player.mood, Face(player)));
        rig.Host.RunSeconds(1f);
        Assert.Equal(Mood.TimedOut, player.mood); // a lost face stays
    }

    [Theory]
    [InlineData(true, "fell over", Mood.Fell, "face_fall")]
    [InlineData(false, "stuck", Mood.Stuck, "face_stuck")]
    public void Each_way_of_losing_shows_its_own_face(bool die, string reason, Mood mood, string face)
    {
        using var rig = new PlayRig();
        rig.Play();
        var player = rig.Level.player;
        PlayRig.Freeze(player);
        rig.Gp._Go();
        rig.Host.RunSeconds(0.5f);

        rig.Gp.Lost(die);
        rig.Host.Step(1 / 60f);

        Assert.Equal(reason, rig.Gp.lossReason);
        Assert.Equal((mood, face), (player.mood, Face(player)));
    }

    [Fact]
    public void Relief_shows_as_the_runner_reaches_the_toilet()
    {
        using var rig = new PlayRig();
        rig.Play();
        var level = rig.Level;
        var player = level.player;
        rig.SwipeHint();
        bool relieved = false;
        Assert.True(rig.Host.RunUntil(() =>
        {
            // Sampled on each poll because the mood may have passed once the goal has triggered.
            // Every poll in Relief overwrites the flag, so the last one decides.
            if (player.isActiveAndEnabled && player.mood == Mood.Relief) relieved = Face(player) == "face_relief";
            return level.target.triggered;
        }, level.maxTime + 5));
        Assert.True(relieved);
    }
}
