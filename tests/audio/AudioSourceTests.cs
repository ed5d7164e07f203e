/*
 * Checks how an audio source keeps time, by stepping a headless host by hand and then reading two
 * things: the source's own state, and the voices the host's audio system passed to a recording
 * device on the last step. Make builds the host first, hangs the device on its audio system and
 * only then creates the source. Time moves only through Step and RunSeconds, so positions can be
 * worked out exactly. The second class builds its own rig, because it needs a component that
 * starts the sound from inside a frame.
 */
using Flushline.Engine;

namespace Flushline.Tests.Audio;

public class AudioSourceTests
{
    private static (HeadlessHost host, AudioSource source, RecordingDevice device) Make(AudioClip clip)
    {
        var host = new HeadlessHost { RethrowExceptions = true };
        var device = new RecordingDevice();
        AudioSystem.Of(host).Device = device;
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.clip = clip;
        return (host, source, device);
    }

    [Fact]
    public void A_one_shot_runs_on_the_frame_clock_and_stops_at_its_end()
    {
        var (host, s, device) = Make(Clips.Tone("beep", 0.5f));
        s.Play();
        Assert.True(s.isPlaying);
        host.Step(0.1f);
        Assert.Equal(0.1f, s.time, 3);
        // Five steps of 0.05 s on top of the first 0.1 s give 0.35 s, still inside the 0.5 s clip.
        host.RunSeconds(0.25f, 0.05f);
        Assert.Equal(0.35f, s.time, 3);
        Assert.Equal(s.Id, Assert.Single(device.Last).Id);

        // Reaches 0.55 s, past the end. The position goes back to 0 instead of resting at the
        // clip's length.
        host.RunSeconds(0.2f, 0.05f);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        Assert.Empty(device.Last);
    }

    [Fact]
    public void A_looping_source_wraps_round_and_keeps_playing()
    {
        var (host, s, _) = Make(Clips.Tone("loop", 0.5f));
        s.loop = true;
        s.Play();
        host.Step(0.05f);
        // 0.05 s + 1.2 s = 1.25 s, which is two full rounds of 0.5 s and 0.25 s into the third.
        host.RunSeconds(1.2f, 0.05f);
        Assert.True(s.isPlaying);
        Assert.Equal(0.25f, s.time, 3);
    }

    [Fact]
    public void A_delayed_start_counts_as_playing_and_begins_after_its_delay()
    {
        var (host, s, device) = Make(Clips.Tone("late", 1f));
        s.PlayDelayed(0.5f);
        Assert.True(s.isPlaying);
        Assert.Equal(AudioSourceState.Scheduled, s.state);
        host.RunSeconds(0.4f, 0.1f);
        Assert.Equal(AudioSourceState.Scheduled, s.state);
        Assert.Equal(0.1f, s.delayRemaining, 3);
        Assert.Empty(device.Last); // the device hears nothing yet

        // 0.6 s have now passed since the call. The 0.1 s beyond the delay counts towards the
        // clip, so no time is lost at the changeover.
        host.RunSeconds(0.2f, 0.1f);
        Assert.Equal(AudioSourceState.Playing, s.state);
        Assert.Equal(0.1f, s.time, 3);
        Assert.Single(device.Last);
    }

    [Fact]
    public void The_device_hears_restarts_volume_and_stops()
    {
        var (host, s, device) = Make(Clips.Tone("x", 2f));
        s.volume = 0.4f;
        s.Play();
        host.Step(0.1f);
        var first = Assert.Single(device.Last);
        Assert.Equal(0.4f, first.Volume);

        s.mute = true;
        s.Play(); // playing already: starts over
        host.Step(0.1f);
        var again = Assert.Single(device.Last);
        // The generation number is how the device tells a restart from the same voice carrying on.
        // A muted source stays in the device's list, at volume 0.
        Assert.NotEqual(first.Generation, again.Generation);
        Assert.Equal(0f, again.Volume);
        Assert.Equal(0.1f, (float)again.Position, 3); // from the start again, one frame in

        s.Stop();
        host.Step(0.1f);
        Assert.Empty(device.Last);
    }

    [Fact]
    public void Copying_the_object_copies_the_source_but_not_its_playback()
    {
        var (host, s, _) = Make(Clips.Tone("x", 2f));
        s.volume = 0.3f; s.loop = true;
        s.Play();
        // Moves the source off 0, so that the copy's time of 0 below shows that the position was
        // not copied.
        host.Step(0.1f); host.Step(0.1f);

        var copy = EngineObject.Instantiate(s.gameObject).GetComponent<AudioSource>()!;
        Assert.Same(s.clip, copy.clip);
        Assert.Equal(0.3f, copy.volume);
        Assert.True(copy.loop);
        Assert.False(copy.isPlaying);
        Assert.Equal(0f, copy.time);
        Assert.NotEqual(s.Id, copy.Id);

        copy.Play();
        host.Step(0.1f);
        Assert.True(s.isPlaying && copy.isPlaying);
        Assert.Equal(2, AudioSystem.Of(host).ActiveCount);
    }

    [Fact]
    public void Disabling_or_changing_the_clip_stops_the_sound()
    {
        var (host, s, _) = Make(Clips.Tone("x", 2f));
        s.Play();
        host.Step(0.1f);
        s.enabled = false;
        Assert.False(s.isPlaying);
        s.enabled = true;
        s.Play();
        // Assigning another clip stops playback at once, before any step. The step after it shows
        // that the audio system has let go of the voice too.
        s.clip = Clips.Tone("y", 1f);
        Assert.False(s.isPlaying);
        host.Step(0.1f);
        Assert.Equal(0, AudioSystem.Of(host).ActiveCount);
    }

    [Theory]
    [InlineData(0, 1000, "frame")]
    [InlineData(3, 1000, "mono or stereo")]
    [InlineData(1, 0, "positive")]
    public void Bad_clip_data_is_refused_with_a_reason(int channels, int rate, string reason)
    {
        // A channel count of 0 in the data stands for "no samples": it becomes an empty array with
        // one valid channel, so that only the missing frame can be refused.
        var e = Assert.ThrowsAny<ArgumentException>(() => AudioClip.Create("bad", channels == 0 ? Array.Empty<float>() : new float[10], channels == 0 ? 1 : channels, rate));
        Assert.Contains(reason, e.Message);
    }
}

public class AudioSourceFrameTests
{
    private sealed class StartsInUpdate : Component
    {
        public AudioSource source = null!;
        public bool done;
        /// <summary>
        /// The flag limits this to one Play. Playing again in each Update would start the clip over
        /// every frame, and its time would never advance.
        /// </summary>
        protected override void Update() { if (!done) { source.Play(); done = true; } }
    }

    [Fact]
    public void A_source_started_during_a_frame_does_not_count_that_frame()
    {
        var host = new HeadlessHost { RethrowExceptions = true };
        var go = new GameObject("speaker");
        var s = go.AddComponent<AudioSource>();
        s.clip = Clips.Tone("x", 1f);
        go.AddComponent<StartsInUpdate>().source = s;
        host.Step(0.1f); // Update starts the sound, then the audio clock runs
        Assert.True(s.isPlaying);
        // Play came from inside this step, so its 0.1 s is not counted. A Play made between steps,
        // as in the tests above, gets the whole of the next step.
        Assert.Equal(0f, s.time);
        host.Step(0.1f);
        Assert.Equal(0.1f, s.time, 3);
    }
}
