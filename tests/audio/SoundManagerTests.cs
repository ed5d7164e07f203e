/*
 * Drives SoundManager and the vibration calls on a headless host and checks what can be heard,
 * stored and returned. SoundRigFixture builds the host, a template audio source and a woken
 * manager; a test then calls the manager, advances time with Run or Host.Step, and reads asPool,
 * bgSource or the preferences. Nothing fades or finishes until the host is stepped, so asserts
 * placed straight after a call check its immediate effect. The expected volumes and times come
 * from fades of one volume unit per second for track changes and 0.3 per second for volume
 * changes.
 */
using Flushline.Engine;
using Flushline.Engine.Storage;
using Flushline.Game;

namespace Flushline.Tests.Audio;

/// <summary>A game scene's sound set-up: the manager with its template source under a "Sounds" object.</summary>
internal sealed class SoundRigFixture
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the first
    /// GameObject is made.
    /// </summary>
    public readonly HeadlessHost Host = new(seed: 7) { RethrowExceptions = true };
    public readonly SoundManager Manager;
    public readonly AudioClip Click = Clips.Tone("click", 0.1f);

    /// <summary>
    /// The template sits under "Sounds" and the manager on an object of its own. The pool test
    /// relies on this, as it expects copies to share the template's parent.
    /// </summary>
    public SoundRigFixture()
    {
        var root = new GameObject("Sounds");
        var template = new GameObject("Source", root.transform).AddComponent<AudioSource>();
        var go = new GameObject("SoundManager");
        go.SetActive(false); // authored references are in place before it wakes
        Manager = go.AddComponent<SoundManager>();
        Manager.originAS = template;
        Manager.clickClip = Click;
        // Activation comes last: the manager wakes with originAS and clickClip already assigned.
        go.SetActive(true);
    }

    /// <summary>
    /// One step at 60 frames a second. Volume limits in the music tests are written as multiples of
    /// it, so changing it changes how finely the fades are sampled.
    /// </summary>
    public const float Frame = 1f / 60f;

    public void Run(float seconds) => Host.RunSeconds(seconds, Frame);

    /// <summary>
    /// Counted afresh on each read, so a value taken before a Run says nothing about the state
    /// after it.
    /// </summary>
    public int PlayingCount => Manager.asPool.Count(s => s.isPlaying);
}

public class SoundManagerSettingsTests
{
    /// <summary>
    /// The settings are read before the store is inspected, so the test also shows that reading a
    /// missing key does not write a default back.
    /// </summary>
    [Fact]
    public void Every_setting_is_on_with_no_preferences()
    {
        var rig = new SoundRigFixture();
        var sm = rig.Manager;
        Assert.True(sm.music && sm.sfx && sm.vibration && sm.notifi);
        Assert.Empty(PlayerPrefs.Store.Keys);
        Assert.NotNull(sm.PlaySfx(rig.Click, 0, 0.8f));
    }

    /// <summary>
    /// These are the literal preference keys. "notifi" is handled by the default arm of both
    /// switches below, so a key added here without its own arm would test the notification setting
    /// instead.
    /// </summary>
    public static TheoryData<string> Keys => new() { "music", "sfx", "vibration", "notifi" };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Settings_are_stored_inverted_and_read_back_on_every_access(string key)
    {
        var sm = new SoundRigFixture().Manager;
        // Setter and getter are picked by the same key, so each run exercises one matching pair.
        Action<bool> set = key switch { "music" => sm.SetMusic, "sfx" => sm.SetSfx, "vibration" => sm.SetVibration, _ => sm.SetNotifi };
        Func<bool> get = key switch { "music" => () => sm.music, "sfx" => () => sm.sfx, "vibration" => () => sm.vibration, _ => () => sm.notifi };

        set(false);
        // The fallback of -1 tells a missing key from a stored one: only a real write can give 1
        // here.
        Assert.Equal(1, PlayerPrefs.GetInt(key, -1));
        Assert.False(get());
        set(true);
        // Switching on stores 0 and does not delete the key; a deleted key would come back as -1.
        Assert.Equal(0, PlayerPrefs.GetInt(key, -1));
        Assert.True(get());
        PlayerPrefs.SetInt(key, 7); // any value but 0 means off, and nothing is cached
        Assert.False(get());
    }

    [Fact]
    public void With_effects_off_nothing_plays_and_callers_get_absent()
    {
        var rig = new SoundRigFixture();
        var sm = rig.Manager;
        int calls = 0;
        // Counts the notifications, so that one SetSfx call must raise exactly one.
        sm.sfxOnOff = () => calls++;
        sm.SetSfx(false);
        Assert.Equal(1, PlayerPrefs.GetInt("sfx"));
        Assert.Equal(1, calls);
        Assert.Null(sm.PlaySfx(rig.Click, 0, 0.8f));
        Assert.Null(sm.PlayRndSfx(new[] { rig.Click }));
        // These two calls return nothing, so the playing count at the end is the evidence that
        // they stayed silent.
        sm.PlayBtnClick();
        sm.PlaySfxs(new[] { rig.Click, rig.Click });
        Assert.Equal(0, rig.PlayingCount);
    }

    [Fact]
    public void Switching_effects_off_leaves_sounds_already_playing()
    {
        var rig = new SoundRigFixture();
        // The clip lasts 1 s and only 0.2 s pass after the switch, so it cannot have ended by
        // itself. Effects off blocks new sounds only, whereas music off stops its source at once.
        var s = rig.Manager.PlaySfx(Clips.Tone("long", 1f), 0, 0.8f);
        rig.Manager.SetSfx(false);
        rig.Run(0.2f);
        Assert.True(s!.isPlaying);
    }

    [Fact]
    public void Random_effects_with_no_clips_play_nothing()
    {
        var rig = new SoundRigFixture();
        // A null array and an empty one get the same answer, null, without an exception. The
        // positional variant returns nothing and is judged by the playing count.
        Assert.Null(rig.Manager.PlayRndSfx(null!));
        Assert.Null(rig.Manager.PlayRndSfx(0.1f, 0.5f, Array.Empty<AudioClip>()));
        rig.Manager.PlayRndSfxAtPosition(default, Array.Empty<AudioClip>());
        Assert.Equal(0, rig.PlayingCount);
    }
}

public class SoundManagerEffectsTests
{
    /// <summary>
    /// The pool grows only when no source is free. The three calls have no host step between them,
    /// so a source must count as busy from the moment PlaySfx returns it.
    /// </summary>
    [Fact]
    public void Three_effects_in_one_frame_grow_the_pool_to_three_and_the_next_reuses_the_first()
    {
        var rig = new SoundRigFixture();
        var sm = rig.Manager;
        var clip = Clips.Tone("cut", 0.2f);
        var a = sm.PlaySfx(clip, 0, 0.8f);
        var b = sm.PlaySfx(clip, 0, 0.8f);
        var c = sm.PlaySfx(clip, 0, 0.8f);

        Assert.Equal(3, sm.asPool.Count);
        // The template is itself the first pool entry and plays the first effect; only the second
        // and third calls need copies.
        Assert.Same(sm.originAS, a);
        Assert.Equal(3, new[] { a, b, c }.Distinct().Count());
        // Copies are siblings of the template, with its settings.
        Assert.All(sm.asPool, s => Assert.Same(sm.originAS.transform.parent, s.transform.parent));
        Assert.Equal(3, rig.PlayingCount);

        // 0.3 s outlasts the 0.2 s clip, so the three sources are free again. The next effect must
        // take the first of them and leave the pool at three.
        rig.Run(0.3f);
        Assert.Equal(0, rig.PlayingCount);
        var next = sm.PlaySfx(clip, 0, 0.5f);
        Assert.Same(a, next);
        Assert.Equal(3, sm.asPool.Count);
    }

    [Fact]
    public void An_effect_rewinds_turns_looping_off_and_sets_its_volume()
    {
        var rig = new SoundRigFixture();
        var sm = rig.Manager;
        var first = Clips.Tone("first", 2f);
        // Leaves the source as a previous user might: another clip, looping, 1.5 s in. PlaySfx has
        // to clear all of it, because pooled sources are reused.
        sm.originAS.clip = first;
        sm.originAS.loop = true;
        sm.originAS.time = 1.5f;

        var s = sm.PlaySfx(Clips.Tone("hit", 1f), 0, 0.35f)!;
        Assert.False(s.loop);
        Assert.Equal(0.35f, s.volume);
        rig.Host.Step(0.1f);
        // One step of 0.1 s from a rewound start gives 0.1. Starting from the old position of 1.5
        // would not.
        Assert.Equal(0.1f, s.time, 3);
    }

    /// <summary>
    /// The late clip waits 0.5 s and then sounds for 0.2 s, so it plays from 0.5 to 0.7. The three
    /// looks at 0.3, 0.6 and 0.9 s fall before, inside and after that span.
    /// </summary>
    [Fact]
    public void A_delayed_effect_holds_its_source_until_it_has_played()
    {
        var rig = new SoundRigFixture();
        var sm = rig.Manager;
        var late = sm.PlaySfx(Clips.Tone("late", 0.2f), 0.5f, 0.8f)!;
        var now = sm.PlaySfx(Clips.Tone("now", 0.2f), 0f, 0.8f)!;
        Assert.NotSame(late, now); // a scheduled source is busy
        rig.Run(0.3f);
        Assert.Equal(AudioSourceState.Scheduled, late.state);
        rig.Run(0.3f);
        Assert.Equal(AudioSourceState.Playing, late.state);
        rig.Run(0.3f);
        Assert.False(late.isPlaying);
    }

    [Fact]
    public void The_standard_click_plays_at_the_default_volume()
    {
        var rig = new SoundRigFixture();
        rig.Manager.PlayBtnClick();
        // Single fails on no match as well as on several, so this also proves that one click
        // starts one source.
        var s = Assert.Single(rig.Manager.asPool, p => p.isPlaying);
        Assert.Same(rig.Click, s.clip);
        Assert.Equal(0.8f, s.volume);
    }

    [Fact]
    public void Several_effects_start_together_in_array_order()
    {
        var rig = new SoundRigFixture();
        var clips = new[] { Clips.Tone("a", 0.3f), Clips.Tone("b", 0.3f), Clips.Tone("c", 0.3f) };
        rig.Manager.PlaySfxs(clips);
        // Compares the whole sequence, so the pool must hold exactly three sources, with clip i on
        // source i.
        Assert.Equal(clips, rig.Manager.asPool.Select(s => s.clip));
        Assert.All(rig.Manager.asPool, s => Assert.True(s.isPlaying && s.volume == 0.8f));
    }
}

public class SoundManagerMusicTests
{
    /// <summary>
    /// Short clips of different lengths, so a playlist changes tracks many times within a test's
    /// run.
    /// </summary>
    private static readonly AudioClip TrackA = Clips.Tone("track_a", 1.0f), TrackB = Clips.Tone("track_b", 1.5f);

    [Fact]
    public void A_playlist_of_two_clips_alternates_strictly()
    {
        var rig = new SoundRigFixture();
        rig.Manager.PlayBGMusics(new[] { TrackA, TrackB });
        var order = new List<AudioClip>();
        // 1800 steps of 1/60 s make 30 s of play.
        for (int i = 0; i < 60 * 30; i++)
        {
            rig.Host.Step(SoundRigFixture.Frame);
            var now = rig.Manager.bgSource?.clip;
            // A clip is added only when it differs from the last one noted, so the list length
            // counts track changes and not frames. Frames without a music source are passed over.
            if (now != null && (order.Count == 0 || order[^1] != now)) order.Add(now);
        }
        // Fifteen tracks in 30 s allows an average of 2 s each, which leaves room for fades around
        // clips of 1 and 1.5 s.
        Assert.True(order.Count >= 15, $"only {order.Count} tracks in 30 s");
        for (int i = 1; i < order.Count; i++) Assert.NotSame(order[i - 1], order[i]);
        // The source loops, so reaching the end of a clip does not silence it; moving on to the
        // next track is the manager's work.
        Assert.True(rig.Manager.bgSource!.loop);
    }

    [Fact]
    public void A_new_track_fades_in_to_full_music_volume_in_about_its_value_in_seconds()
    {
        var rig = new SoundRigFixture();
        rig.Manager.PlayBGMusics(new[] { Clips.Tone("long_a", 10f), Clips.Tone("long_b", 10f) });
        float t0 = rig.Host.Time.UnscaledTime, last = 0f;
        // A missing source gives null, which also satisfies "is not >= 0.6f", so the loop keeps
        // stepping until a source exists and is at full volume.
        while (rig.Manager.bgSource?.volume is not >= 0.6f)
        {
            rig.Host.Step(SoundRigFixture.Frame);
            float v = rig.Manager.bgSource!.volume;
            // The volume may not fall, nor rise by more than one frame's share of one unit per
            // second, about 0.0167. The small extra absorbs float rounding.
            Assert.True(v >= last && v - last <= SoundRigFixture.Frame + 1e-5f, $"volume jumped from {last} to {v}");
            last = v;
            // Bounds the loop: a fade that stalls fails here and does not hang the run.
            Assert.True(rig.Host.Time.UnscaledTime - t0 < 2f, "the fade never ended");
        }
        float took = rig.Host.Time.UnscaledTime - t0;
        // From 0 to 0.6 at one unit per second takes 0.6 s, or 36 frames. The range leaves a few
        // frames for starting up.
        Assert.InRange(took, 0.58f, 0.68f);
        rig.Run(1f);
        Assert.Equal(0.6f, rig.Manager.bgSource!.volume); // it stops at the full volume
        Assert.True(rig.Manager.bgSource.isPlaying);
    }

    [Fact]
    public void Music_off_during_a_fade_in_stops_at_once_and_leaves_no_music_source()
    {
        var rig = new SoundRigFixture();
        var sm = rig.Manager;
        sm.PlayBGMusics(new[] { TrackA, TrackB });
        rig.Run(0.3f);
        // Half-way through the 0.6 s fade the volume is near 0.3, which confirms the switch below
        // interrupts a fade and not a settled track.
        Assert.InRange(sm.bgSource!.volume, 0.1f, 0.5f);

        // No step follows before the asserts, so the source must be stopped and released inside
        // SetMusic itself, without a fade out.
        sm.SetMusic(false);
        Assert.Null(sm.bgSource);
        Assert.Equal(0, rig.PlayingCount);
        // Two more seconds would expose an interrupted fade or playlist that carried on and
        // started a source again.
        rig.Run(2f);
        Assert.Equal(0, rig.PlayingCount);

        sm.SetMusic(true);
        rig.Host.Step(SoundRigFixture.Frame);
        Assert.NotNull(sm.bgSource);
        Assert.True(sm.bgSource!.isPlaying);
        // The playlist is remembered, but the fade starts again from silence: after one step the
        // volume is at most two frames' worth, about 0.033.
        Assert.InRange(sm.bgSource.volume, 0f, 2 * SoundRigFixture.Frame);
    }

    [Fact]
    public void A_playlist_given_while_music_is_off_waits_for_music_on()
    {
        var rig = new SoundRigFixture();
        var sm = rig.Manager;
        sm.SetMusic(false);
        sm.PlayBGMusics(new[] { TrackA, TrackB });
        rig.Run(1f);
        Assert.Equal(0, rig.PlayingCount);
        // The clips are kept although nothing plays; SetMusic(true) below starts from them without
        // a second PlayBGMusics.
        Assert.Equal(2, sm.bgClips.Length);

        sm.SetMusic(true);
        rig.Run(0.1f);
        Assert.True(sm.bgSource!.isPlaying);
    }

    [Fact]
    public void A_new_playlist_fades_the_old_track_out_first()
    {
        var rig = new SoundRigFixture();
        var sm = rig.Manager;
        // At 20 s the old track cannot end during the test, so its replacement is due to the new
        // playlist alone.
        var old = Clips.Tone("old", 20f);
        sm.PlayBGMusics(new[] { old });
        rig.Run(1f);
        Assert.Equal(0.6f, sm.bgSource!.volume);

        sm.PlayBGMusics(new[] { TrackA, TrackB });
        // 0.6 less 0.3 s at one unit per second leaves 0.3, still on the old clip. Silence comes
        // at 0.6 s, and the look at 0.8 s finds the new playlist playing.
        rig.Run(0.3f);
        Assert.Same(old, sm.bgSource.clip);
        Assert.InRange(sm.bgSource.volume, 0.25f, 0.35f); // one volume unit per second
        rig.Run(0.5f);
        Assert.NotSame(old, sm.bgSource.clip);
        Assert.True(sm.bgSource.isPlaying);
    }

    [Fact]
    public void A_single_track_playlist_keeps_that_track_playing()
    {
        var rig = new SoundRigFixture();
        var sm = rig.Manager;
        var only = Clips.Tone("only", 1f);
        sm.PlayBGMusics(new[] { only });
        // Five times the clip's length, so the track has to keep going past its own end, and at
        // full volume.
        rig.Run(5f);
        Assert.Same(only, sm.bgSource!.clip);
        Assert.True(sm.bgSource.isPlaying);
        Assert.Equal(0.6f, sm.bgSource.volume);

        sm.PlayBGMusics(new[] { only }); // again: out, then the same track back in
        // Fading out and back in takes about 0.6 s each way, so 2 s is enough for the volume to
        // settle at 0.6 again.
        rig.Run(2f);
        Assert.True(sm.bgSource!.isPlaying);
        Assert.Equal(0.6f, sm.bgSource.volume);
    }

    [Fact]
    public void An_empty_playlist_plays_no_music()
    {
        var rig = new SoundRigFixture();
        // The second of running gives a delayed start time to show itself.
        rig.Manager.PlayBGMusics(Array.Empty<AudioClip>());
        rig.Run(1f);
        Assert.Equal(0, rig.PlayingCount);
    }

    [Fact]
    public void Music_volume_changes_at_three_tenths_per_second_and_a_second_call_only_stores_its_ratio()
    {
        var rig = new SoundRigFixture();
        var sm = rig.Manager;
        sm.PlayBGMusics(new[] { Clips.Tone("long_a", 30f), Clips.Tone("long_b", 30f) });
        rig.Run(1f);
        Assert.Equal(0.6f, sm.bgSource!.volume);

        // The ratio scales the full music volume: 0.5 × 0.6 sets a target of 0.3. At 0.3 per
        // second, half a second brings 0.6 down to 0.45.
        sm.ChangeMusicVolume(0.5f);
        Assert.Equal(0.5f, sm.ratio);
        rig.Run(0.5f);
        Assert.Equal(0.45f, sm.bgSource.volume, 2);

        sm.ChangeMusicVolume(0.25f); // a fade is running: stored, no second fade
        Assert.Equal(0.25f, sm.ratio);
        float before = sm.bgSource.volume;
        rig.Host.Step(SoundRigFixture.Frame);
        // One fade lowers the volume by 0.3 / 60 = 0.005 in a frame. Two running side by side
        // would lower it by 0.01 and fail here.
        Assert.Equal(0.3f * SoundRigFixture.Frame, before - sm.bgSource.volume, 4);

        // The one fade follows the stored ratio down to 0.25 × 0.6 at the same pace: about a second more.
        rig.Run(0.9f);
        // From about 0.445, another 0.9 s takes off 0.27 and leaves about 0.175. The last 0.3 s
        // would go below 0.15, so the fade must stop at its target.
        Assert.True(sm.bgSource.volume > 0.15f);
        rig.Run(0.3f);
        Assert.Equal(0.15f, sm.bgSource.volume, 5);
    }

    /// <summary>
    /// One second holds for this particular change, 0.6 to 0.3 at 0.3 per second; a larger change
    /// takes longer. At 0.95 s the volume is still about 0.315.
    /// </summary>
    [Fact]
    public void A_volume_change_reaches_its_target_in_one_second()
    {
        var rig = new SoundRigFixture();
        var sm = rig.Manager;
        sm.PlayBGMusics(new[] { Clips.Tone("long_a", 30f), Clips.Tone("long_b", 30f) });
        rig.Run(1f);
        sm.ChangeMusicVolume(0.5f);
        rig.Run(0.95f);
        Assert.True(sm.bgSource!.volume > 0.3f);
        rig.Run(0.1f);
        Assert.Equal(0.3f, sm.bgSource.volume);
    }

    [Fact]
    public void A_volume_change_without_music_is_ignored_and_not_stored()
    {
        var rig = new SoundRigFixture();
        rig.Manager.ChangeMusicVolume(0.5f);
        // With no music source the call must leave the ratio at its starting value of 1, so the
        // next track is not quietened by it.
        Assert.Equal(1f, rig.Manager.ratio);
    }
}

public class VibrationTests
{
    [Fact]
    public void Vibrate_with_vibration_off_does_nothing_and_on_falls_back_to_the_default_vibration()
    {
        var rig = new SoundRigFixture();
        var haptics = Haptics.Of(rig.Host);
        var shakes = new List<float>();
        // The handler records the length and drops the strength, since only the length is compared
        // below.
        haptics.Shake = (seconds, amplitude) => shakes.Add(seconds);

        rig.Manager.SetVibration(false);
        rig.Manager.Vibrate(50);
        Assert.Equal(0, haptics.Count);

        rig.Manager.SetVibration(true);
        rig.Manager.Vibrate(50);
        Assert.Equal(1, haptics.Count);
        Assert.Equal(VibrationOutput.CameraShake, haptics.LastOutput);
        // The 50 passed to Vibrate does not reach the shake: its one recorded length is the
        // default.
        Assert.Equal(new[] { Haptics.DefaultSeconds }, shakes);
    }

    [Fact]
    public void Off_android_there_is_no_vibrator_a_gamepad_rumbles_first_and_cancel_does_nothing()
    {
        var host = new HeadlessHost();
        Assert.False(Vibration.HasVibrator());
        Assert.False(Vibration.isAndroid());
        var haptics = Haptics.Of(host);
        bool padConnected = true;
        // The lambda reads the captured variable on each call, so clearing padConnected later
        // unplugs the gamepad without a new handler. Returning false passes the vibration on to
        // the next output.
        haptics.Rumble = _ => padConnected;
        Vibration.Vibrate(40L);
        Assert.Equal(VibrationOutput.GamepadRumble, haptics.LastOutput);
        padConnected = false;
        Vibration.Vibrate(new long[] { 0, 40, 20, 40 }, -1);
        Assert.Equal(VibrationOutput.None, haptics.LastOutput); // no camera in this scene to shake
        Vibration.Cancel();
        // Both Vibrate calls are counted, including the one that found no output, and Cancel adds
        // nothing.
        Assert.Equal(2, haptics.Count);
    }

    [Fact]
    public void Without_a_gamepad_the_main_camera_shakes()
    {
        var host = new HeadlessHost();
        var camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        Vibration.Vibrate(30L);
        // Haptics.Of is first called after the vibration and must still return the state that call
        // left on this host.
        Assert.Equal(VibrationOutput.CameraShake, Haptics.Of(host).LastOutput);
        Assert.True(camera.isShaking);
        host.RunSeconds(0.5f);
        Assert.False(camera.isShaking);
    }
}
