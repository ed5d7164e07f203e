/*
 * Checks which clip sounds for each kind of game action. Rig makes a headless host and a sound
 * manager, the tests trigger sounds on the manager, and Playing reads back the clips of the pooled
 * sources that are sounding. Calls and Call share a set of text labels: one gives the clip
 * expected for a label, the other makes the call. The pool keeps its state within a test, so the
 * order of calls, stops and frames matters.
 */
using Flushline.Content;
using Flushline.Engine;
using Flushline.Engine.Slicing;
using Flushline.Engine.Storage;
using Flushline.Game;

namespace Flushline.Tests.Audio;

/// <summary>The action sounds played by name through the manager, with the game's own clips registered as the scene does.</summary>
public class NamedSoundsTests
{
    private static SoundManager Rig(out HeadlessHost host)
    {
        host = new HeadlessHost(seed: 3) { RethrowExceptions = true };
        return SoundRig.Create();
    }

    private static IEnumerable<AudioClip> Playing(SoundManager sm) => sm.asPool.Where(s => s.isPlaying).Select(s => s.clip!);

    /// <summary>Every one-call sound the game code has, by the name of the clip it should sound.</summary>
    public static TheoryData<string, string> Calls => new()
    {
        { "cut wood", SfxNames.CutWood }, { "cut stone", SfxNames.CutStone }, { "cut ice", SfxNames.CutIce }, { "cut rope", SfxNames.CutRope },
        { "rope snap", SfxNames.RopeSnap }, { "ice shatter", SfxNames.IceShatter },
        { "impact wood", SfxNames.ImpactWood }, { "impact stone", SfxNames.ImpactStone }, { "impact ice", SfxNames.ImpactIce },
        { "impact plain", SfxNames.ImpactSoft }, { "impact ball", SfxNames.ImpactBall },
        { "tick 3", SfxNames.CountdownTick }, { "tick 1", SfxNames.CountdownTickLast },
        { "spring", SfxNames.Spring }, { "button", SfxNames.Button }, { "door", SfxNames.DoorOpen }, { "key", SfxNames.KeyPickup }, { "ball", SfxNames.BallRelease },
    };

    /// <summary>
    /// The labels must match the first column of Calls. An unknown one throws instead of giving
    /// null, since null is what the test expects with sound off and a mistyped label would then
    /// look like a pass.
    /// </summary>
    private static AudioSource Call(SoundManager sm, string call) => call switch
    {
        "cut wood" => sm.PlayCut(BreakableMaterial.Wood),
        "cut stone" => sm.PlayCut(BreakableMaterial.Stone),
        "cut ice" => sm.PlayCut(BreakableMaterial.Ice),
        "cut rope" => sm.PlayCut(BreakableMaterial.Rope),
        "rope snap" => sm.PlayRopeSnap(),
        "ice shatter" => sm.PlayIceShatter(),
        "impact wood" => sm.PlayImpact(BreakableMaterial.Wood, 1f),
        "impact stone" => sm.PlayImpact(BreakableMaterial.Stone, 1f),
        "impact ice" => sm.PlayImpact(BreakableMaterial.Ice, 1f),
        "impact plain" => sm.PlayImpact(BreakableMaterial.Plain, 1f),
        "impact ball" => sm.PlayBallImpact(1f),
        "tick 3" => sm.PlayCountdownTick(3),
        "tick 1" => sm.PlayCountdownTick(1),
        "spring" => sm.PlaySpring(),
        "button" => sm.PlayButton(),
        "door" => sm.PlayDoorOpen(),
        "key" => sm.PlayKeyPickup(),
        "ball" => sm.PlayBallRelease(),
        _ => throw new ArgumentException(call),
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_call_plays_its_own_clip_and_nothing_with_sound_off(string call, string clip)
    {
        var sm = Rig(out _);
        var source = Call(sm, call);
        Assert.NotNull(source);
        Assert.Equal(clip, source!.clip!.name);
        Assert.True(source.isPlaying);
        // Stopped by hand so that only the second call can break the empty-pool check at the end.
        source.Stop();

        sm.SetSfx(false);
        Assert.Null(Call(sm, call));
        Assert.Empty(Playing(sm));
    }

    [Fact]
    public void Every_name_the_game_uses_has_a_clip()
    {
        var sm = Rig(out _);
        Assert.All(SfxNames.All, n => Assert.True(sm.HasSfx(n), $"no clip for '{n}'"));
        Assert.Equal(SfxNames.All.Count, SfxNames.All.Distinct().Count());
    }

    /// <summary>
    /// The first two numbers are masks with one bit per material, so wood and stone cut together
    /// are two bits joined with OR. The plain row sets its bit and still expects silence, and the
    /// rope row expects the snap with zero joints removed, so the snap must follow from the rope
    /// bit.
    /// </summary>
    public static TheoryData<string, int, int, int, string[]> Slices => new()
    {
        // what was cut, what crumbled, joints removed -> the clips heard
        { "nothing hit", 0, 0, 0, Array.Empty<string>() },
        { "plain", 1 << (int)BreakableMaterial.Plain, 0, 0, Array.Empty<string>() },
        { "wood and stone", (1 << (int)BreakableMaterial.Wood) | (1 << (int)BreakableMaterial.Stone), 0, 0, new[] { SfxNames.CutWood, SfxNames.CutStone } },
        { "ice breaking up", 1 << (int)BreakableMaterial.Ice, 1 << (int)BreakableMaterial.Ice, 0, new[] { SfxNames.CutIce, SfxNames.IceShatter } },
        { "a rope", 1 << (int)BreakableMaterial.Rope, 0, 0, new[] { SfxNames.CutRope, SfxNames.RopeSnap } },
    };

    [Theory]
    [MemberData(nameof(Slices))]
    public void A_slice_sounds_like_what_it_went_through(string what, int cut, int crumbled, int joints, string[] heard)
    {
        var sm = Rig(out _);
        // The counts are made to agree with the masks: an empty mask gives 0 and any other gives
        // 1, so the ice row passes 1, 1, 1, 0 and then its two masks.
        sm.PlayCutSounds(new SliceResult(cut == 0 ? 0 : 1, 1, crumbled == 0 ? 0 : 1, joints, cut, crumbled));
        // Both sides are sorted because the order of starting does not matter here, while a clip
        // that sounds twice or an extra one still makes the sequences differ.
        Assert.True(heard.OrderBy(n => n).SequenceEqual(Playing(sm).Select(c => c.name).OrderBy(n => n)), what);
    }

    [Theory]
    [InlineData(BreakableMaterial.Ice, true)]
    [InlineData(BreakableMaterial.Stone, false)]
    public void Cutting_a_small_corner_off_ice_shatters_it_and_off_stone_does_not(BreakableMaterial material, bool shatters)
    {
        var f = new Flushline.Tests.Slicing.SliceFixture();
        var slab = f.Add("Slab", Polygon.Rectangle(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(2f, 0.5f)), new System.Numerics.Vector2(0, 2));
        slab.material = material;
        // SoundRig.Create is called directly because the slice fixture already brings its own
        // host, and Rig would make a second one.
        var sm = SoundRig.Create();
        f.Host.Step(1 / 60f);
        // A cut near one end leaves a piece far below the shard size.
        var result = f.Slice(new System.Numerics.Vector2(0.85f, 1f), new System.Numerics.Vector2(0.85f, 3f));
        sm.PlayCutSounds(result);
        var heard = Playing(sm).Select(c => c.name).ToList();
        Assert.Contains(SfxNames.Cut(material), heard);
        Assert.Equal(shatters, heard.Contains(SfxNames.IceShatter));
    }

    [Fact]
    public void Impacts_scale_with_strength_give_nothing_at_zero_and_a_settling_pile_sounds_once()
    {
        var sm = Rig(out var host);
        Assert.Null(sm.PlayImpact(BreakableMaterial.Wood, 0f));
        Assert.Null(sm.PlayImpact(BreakableMaterial.Wood, float.NaN));
        // No frame has run since the two refused calls, so this also shows that a refused impact
        // does not use up the gap. Volume is linear in strength: 0.25 gives a quarter of the
        // default.
        var soft = sm.PlayImpact(BreakableMaterial.Wood, 0.25f);
        Assert.Equal(0.25f * SoundManager.DefaultSfxVolume, soft!.volume, 4);
        Assert.Null(sm.PlayImpact(BreakableMaterial.Wood, 1f)); // the same frame: one thud
        Assert.NotNull(sm.PlayImpact(BreakableMaterial.Stone, 1f)); // another material is another sound
        host.RunSeconds(SoundManager.ImpactGap + 0.02f, 1 / 60f);
        // Strength is capped at 1, so 3 gives the full default volume and not three times it.
        Assert.Equal(SoundManager.DefaultSfxVolume, sm.PlayImpact(BreakableMaterial.Wood, 3f)!.volume, 4);
    }

    [Fact]
    public void A_hum_is_one_shared_loop_while_held_and_sound_off_silences_it_until_switched_back_on()
    {
        var sm = Rig(out var host);
        var gearA = new GameObject("Gear A");
        var gearB = new GameObject("Gear B");
        sm.HoldLoop(SfxNames.GearHum, gearA);
        sm.HoldLoop(SfxNames.GearHum, gearB);
        // Gear A holds twice but releases once below. Holders must therefore count by object: if
        // calls were counted, one hold would be left over and the loop would go on.
        sm.HoldLoop(SfxNames.GearHum, gearA);
        host.RunFrames(2);
        var hums = sm.asPool.Where(s => s.isPlaying && s.clip!.name == SfxNames.GearHum).ToList();
        var hum = Assert.Single(hums);
        Assert.True(hum.loop);

        sm.SetSfx(false);
        Assert.False(sm.IsLoopPlaying(SfxNames.GearHum));
        Assert.Empty(Playing(sm));
        host.RunFrames(2);
        Assert.Empty(Playing(sm)); // stays silent while off, though still held
        // No new HoldLoop call is made: the holds outlive the switch, and turning effects on
        // restarts the loop from them before another frame runs.
        sm.SetSfx(true);
        Assert.True(sm.IsLoopPlaying(SfxNames.GearHum));

        sm.ReleaseLoop(SfxNames.GearHum, gearA);
        Assert.True(sm.IsLoopPlaying(SfxNames.GearHum)); // gear B still turns
        EngineObject.Destroy(gearB); // its level copy goes without letting go
        host.RunFrames(2);
        Assert.True(sm.IsLoopPlaying(SfxNames.GearHum)); // fading out, not cut off
        // Two frames have already run since gear B was destroyed, so one more full fade time is
        // enough to reach silence.
        host.RunSeconds(SoundManager.LoopFadeSeconds);
        Assert.False(sm.IsLoopPlaying(SfxNames.GearHum));
        Assert.Empty(Playing(sm));
    }

    [Fact]
    public void An_unknown_name_plays_nothing_and_is_reported_once()
    {
        var lines = new List<string>();
        var sm = Rig(out var host);
        host.Log.Sink = (level, m) => { if (level == LogLevel.Warning) lines.Add(m); };
        Assert.Null(sm.PlayNamed("no_such_sound"));
        Assert.Null(sm.PlayNamed("no_such_sound"));
        // Both calls miss, yet Single demands exactly one warning, so the second miss of the same
        // name must be silent.
        Assert.Contains("no_such_sound", Assert.Single(lines));
    }
}
