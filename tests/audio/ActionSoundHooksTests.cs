/*
 * Plays levels in a headless game scene and checks which clips start, when they start, and which
 * loops keep humming. A test that needs a special level puts it into slot 0 through the rig's
 * prepare step, then starts play, drives the game by swipes or direct calls, and looks at the
 * sources in the sound manager's pool. Short effects are caught by sampling the pool after each
 * frame, hums by asking the manager whether their loop is playing. The last test drives a single
 * gear under a bare host instead.
 */
using Flushline.Content;
using Flushline.Engine;
using Flushline.Game;
using Flushline.Tests.Play;

namespace Flushline.Tests.Audio;

/// <summary>The game's own callers of the action sounds: the countdown, the cutter and the mechanisms, in a real game scene.</summary>
public class ActionSoundHooksTests
{
    /// <summary>Runs frame by frame and lists each clip as it starts, with the countdown left at that moment.</summary>
    private static List<(string clip, float left)> Heard(PlayRig rig, float seconds)
    {
        var heard = new List<(string, float)>();
        // Starts empty, so a clip already playing when listening begins is listed on the first
        // frame. Callers rely on this to hear what a swipe just before has set off.
        var before = new HashSet<(AudioSource, AudioClip)>();
        for (float t = 0; t < seconds; t += 1 / 60f)
        {
            rig.Host.Step(1 / 60f);
            // Source and clip together are the key: a source reused for another clip counts as a
            // new start, and one clip on two sources counts twice. A clip that starts and ends
            // between two samples goes unseen.
            var now = SoundManager.instance!.asPool.Where(s => s.isPlaying && s.clip != null).Select(s => (s, s.clip!)).ToHashSet();
            foreach (var started in now.Except(before)) heard.Add((started.Item2.name, rig.Gp.timeCounter));
            before = now;
        }
        return heard;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_last_three_seconds_of_the_countdown_tick_unless_sound_is_off(bool sound)
    {
        // Six seconds on the clock against 6.5 seconds of listening, so that all three ticks fall
        // inside the run.
        using var rig = new PlayRig(prepare: p => p.Levels[0].maxTime = 6);
        SoundManager.instance!.SetSfx(sound);
        rig.Play();
        PlayRig.Freeze(rig.Level.player);
        rig.Gp._Go();
        var ticks = Heard(rig, 6.5f).Where(h => h.clip.StartsWith("countdown_tick", StringComparison.Ordinal)).ToList();
        // With effects off, the whole pool must be quiet when listening ends, apart from the
        // music's own source.
        if (!sound) { Assert.Empty(ticks); Assert.Empty(SoundManager.instance.asPool.Where(s => s.isPlaying && s != SoundManager.instance.bgSource)); return; }

        Assert.Equal(new[] { SfxNames.CountdownTick, SfxNames.CountdownTick, SfxNames.CountdownTickLast }, ticks.Select(t => t.clip));
        // The windows are 2.95 to 3, 1.95 to 2 and 0.95 to 1 second left. The 0.05 is three
        // frames, since the time is read only after the step in which the tick began.
        for (int i = 0; i < 3; i++) Assert.InRange(ticks[i].left, 2.95f - i, 3f - i); // as the digit turns to 3, 2, 1
    }

    [Fact]
    public void Cutting_the_first_levels_rope_sounds_the_blade_the_rope_and_its_snap()
    {
        using var rig = new PlayRig();
        rig.Play();
        var heard = new List<string>();
        var hint = rig.Level.hintObj.GetComponent<HintDrawing>()!;
        var (from, to, _) = hint.WorldCuts().First();
        rig.SwipeWorld(from, to, 8);
        heard.AddRange(Heard(rig, 0.1f).Select(h => h.clip));
        heard.AddRange(SoundManager.instance!.asPool.Where(s => s.isPlaying).Select(s => s.clip!.name));
        Assert.Contains(SfxNames.CutRope, heard);
        Assert.Contains(SfxNames.RopeSnap, heard);
        // The swish has variants, so matching the start of the name accepts whichever one was
        // played.
        Assert.Contains(heard, n => n.StartsWith("cut_swish", StringComparison.Ordinal));
    }

    /// <summary>The shipped teaching level of each mechanism, and what its hint makes heard (a hum: from the start).</summary>
    public static TheoryData<int, string> MechanismLevels => new()
    {
        { 13, SfxNames.PlatformHum }, { 14, SfxNames.GearHum }, { 17, SfxNames.Button }, { 18, SfxNames.Spring },
        { 19, SfxNames.KeyPickup }, { 19, SfxNames.DoorOpen }, { 20, SfxNames.BallRelease },
    };

    [Theory]
    [MemberData(nameof(MechanismLevels))]
    public void Each_mechanism_sounds_in_its_own_level(int template, string sound)
    {
        // Templates count from 1 and the file list from 0: template 13 reads Files[12].
        var file = Flushline.Tests.Levels.Shipped.Files[template - 1];
        using var rig = new PlayRig(prepare: p => p.Levels[0] = GameScene.LevelLoader(Flushline.Tests.Levels.Shipped.ContentPath).LoadFile(file).GetComponent<Level>()!);
        rig.Play();
        var sm = SoundManager.instance!;
        if (sound.EndsWith("_hum", StringComparison.Ordinal))
        {
            // A hum belongs to the running machine, so no cut is made before asking for it.
            rig.Host.RunFrames(2);
            Assert.True(sm.IsLoopPlaying(sound), $"level {template}: no {sound}");
            return;
        }
        var heard = new List<string>();
        var hint = rig.Level.hintObj.GetComponent<HintDrawing>()!;
        // ToList takes every cut before the first swipe, so stepping the game cannot disturb the
        // sequence being walked.
        foreach (var (from, to, wait) in hint.WorldCuts().ToList())
        {
            heard.AddRange(Heard(rig, wait).Select(h => h.clip));
            rig.SwipeWorld(from, to, 8);
        }
        // Listens for the level's full time after the last cut, because a mechanism may be reached
        // only long after the rope is cut.
        heard.AddRange(Heard(rig, rig.Level.maxTime).Select(h => h.clip));
        Assert.Contains(sound, heard);
    }

    [Theory]
    [InlineData("won")]
    [InlineData("lost")]
    [InlineData("left")]
    public void The_machines_hum_fades_when_the_level_ends_and_returns_only_when_a_level_runs_again(string end)
    {
        var file = Flushline.Tests.Levels.Shipped.Files[14 - 1]; // the gear's teaching level
        using var rig = new PlayRig(prepare: p => p.Levels[0] = GameScene.LevelLoader(Flushline.Tests.Levels.Shipped.ContentPath).LoadFile(file).GetComponent<Level>()!);
        rig.Play();
        var sm = SoundManager.instance!;
        // Keeps the source itself, so that its volume can be followed through the fade.
        var hum = Assert.Single(sm.asPool, s => s.isPlaying && s.clip?.name == SfxNames.GearHum);
        Assert.Equal(SoundManager.HumVolume, hum.volume);
        PlayRig.Freeze(rig.Level.player);
        rig.Gp._Go();
        rig.Host.RunFrames(2);

        if (end == "won") rig.Gp.Finish();
        else if (end == "lost") rig.Gp.Lost(false);
        else rig.Gp._Back2Main();
        rig.Host.RunSeconds(SoundManager.LoopFadeSeconds / 2);
        Assert.True(hum.isPlaying, "the hum was cut off instead of fading");
        // Halfway through the fade an even ramp would stand at 0.5 of the hum's volume; the wide
        // band leaves the curve free but rules out both a cut and a hum that has not begun to
        // fade.
        Assert.InRange(hum.volume, 0.2f * SoundManager.HumVolume, 0.8f * SoundManager.HumVolume);
        rig.Host.RunSeconds(SoundManager.LoopFadeSeconds);
        Assert.False(sm.IsLoopPlaying(SfxNames.GearHum));
        Assert.DoesNotContain(sm.asPool, s => s.isPlaying && s.clip?.name == SfxNames.GearHum);

        // Behind the panel the gears may keep turning; switching the effects off and on does not wake the hum.
        sm.SetSfx(false);
        sm.SetSfx(true);
        rig.Host.RunSeconds(1f);
        Assert.False(sm.IsLoopPlaying(SfxNames.GearHum));

        if (end == "left") rig.Gp._LoadCurrentLevel();
        else rig.Gp.ReloadLevel();
        rig.Host.RunFrames(2);
        Assert.True(sm.IsLoopPlaying(SfxNames.GearHum));
        // Full volume is required as well: a loop still carrying its faded volume would pass the
        // check above.
        Assert.Contains(sm.asPool, s => s.isPlaying && s.clip?.name == SfxNames.GearHum && s.volume == SoundManager.HumVolume);
    }

    [Fact]
    public void A_turning_gear_hums_while_its_level_lives()
    {
        var host = new HeadlessHost { RethrowExceptions = true };
        var sm = SoundRig.Create();
        var level = new GameObject("Level");
        var body = new GameObject("Gear", level.transform).AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        var gear = body.gameObject.AddComponent<Gear>();
        gear.rb = body;
        host.RunFrames(2);
        Assert.True(sm.IsLoopPlaying(SfxNames.GearHum));
        // Destroying the parent takes the gear with it, so the hum has to end without the gear
        // being stopped first.
        EngineObject.Destroy(level);
        host.RunSeconds(SoundManager.LoopFadeSeconds + 0.05f);
        Assert.False(sm.IsLoopPlaying(SfxNames.GearHum));
    }
}
