namespace Flushline.Engine.Anim;

/// <summary>One animation playing (or queued) on a track: its clock, loop flag, time scale and crossfade.</summary>
public sealed class TrackEntry
{
    /// <summary>The animation; null only for the inert entry returned when a name was unknown.</summary>
    public AnimationData? Animation { get; internal set; }
    public int TrackIndex { get; internal set; }
    public bool Loop { get; set; }
    /// <summary>Speed of this entry's clock (multiplies the state's time scale).</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Seconds this entry has played (scaled by its time scale).</summary>
    public float TrackTime { get; set; }
    /// <summary>For a queued entry: seconds of the previous entry's track time after which it starts.</summary>
    public float Delay { get; set; }
    /// <summary>Crossfade time from the entry it replaced.</summary>
    public float MixDuration { get; set; }
    /// <summary>The entry that follows this one on its track, once queued with <see cref="AnimationState.AddAnimation(int, string, bool, float)"/>.</summary>
    public TrackEntry? Next { get; internal set; }
    /// <summary>Whether this entry belongs to a track (false for the inert entry of an unknown name).</summary>
    public bool IsActive { get; internal set; }

    /// <summary>Raised when the animation reaches its end: once for a single play, at every lap for a loop.</summary>
    public event Action<TrackEntry>? Complete;

    internal float MixTime;
    internal TrackEntry? MixingFrom;
    internal bool CompletedOnce;

    public float Duration => Animation?.Duration ?? 0f;

    /// <summary>The time inside the animation: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            float d = Duration;
            if (d <= 0f) return 0f;
            if (Loop) { float t = TrackTime % d; return t < 0f ? t + d : t; }
            return MathF.Min(TrackTime, d);
        }
    }

    /// <summary>True once a single play has reached its end, or a loop has completed a lap.</summary>
    public bool IsComplete => CompletedOnce;

    internal void RaiseComplete() => Complete?.Invoke(this);

    public override string ToString() => Animation?.Name ?? "<none>";
}

/// <summary>
/// Plays animations of one figure on tracks. Each frame <see cref="Update"/> advances the clocks and
/// <see cref="Apply"/> poses a skeleton: the setup pose, then every track in order, higher tracks overriding what
/// they key. An animation set on a track replaces what plays there, crossfading over the figure's default mix.
/// </summary>
public sealed class AnimationState
{
    private const int MaxTracks = 8;
    private readonly TrackEntry?[] _tracks = new TrackEntry?[MaxTracks];
    private readonly List<TrackEntry> _completed = new(2 * MaxTracks); // sized at once: no growth on a later frame
    private float[] _pose = [];   // scratch: bone and slot values of the entry being mixed out
    private float[] _base = [];   // scratch: the pose before a mixing track was applied

    public SkeletonData Data { get; }
    /// <summary>Speed of every track's clock.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Crossfade used when one animation replaces another.</summary>
    public float DefaultMix { get; set; }

    public AnimationState(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        DefaultMix = data.DefaultMix;
    }

    /// <summary>The entry playing on a track, or null.</summary>
    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < MaxTracks ? _tracks[trackIndex] : null;

    /// <summary>
    /// Plays the named animation on a track, replacing what plays there. An unknown name writes a warning, leaves the
    /// track as it was, and returns an inert entry so that chained settings do no harm.
    /// </summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        CheckTrack(trackIndex);
        var anim = animationName == null ? null : Data.FindAnimation(animationName);
        if (anim == null) return Unknown(trackIndex, animationName, loop);
        return SetAnimation(trackIndex, anim, loop);
    }

    /// <summary>Plays an animation of this figure on a track, replacing what plays there.</summary>
    public TrackEntry SetAnimation(int trackIndex, AnimationData animation, bool loop)
    {
        CheckTrack(trackIndex);
        ArgumentNullException.ThrowIfNull(animation);
        var current = _tracks[trackIndex];
        var entry = NewEntry(trackIndex, animation, loop);
        if (current != null)
        {
            // Only one level of crossfade: a fade still running is cut short by the newest change.
            current.Next = null;
            current.MixingFrom = null;
            current.IsActive = false;
            if (entry.MixDuration > 0f) entry.MixingFrom = current;
        }
        _tracks[trackIndex] = entry;
        return entry;
    }

    /// <summary>
    /// Queues the named animation after the last one on the track: it starts <paramref name="delay"/> seconds into its
    /// predecessor, or (delay ≤ 0) when the predecessor ends, plus delay. On an empty track it starts now.
    /// </summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay)
    {
        CheckTrack(trackIndex);
        var anim = animationName == null ? null : Data.FindAnimation(animationName);
        if (anim == null) return Unknown(trackIndex, animationName, loop);
        var last = _tracks[trackIndex];
        if (last == null) { var e = SetAnimation(trackIndex, anim, loop); e.Delay = 0f; return e; }
        while (last.Next != null) last = last.Next;
        var entry = NewEntry(trackIndex, anim, loop);
        entry.IsActive = false;
        entry.Delay = delay <= 0f ? MathF.Max(0f, last.Duration + delay) : delay;
        last.Next = entry;
        return entry;
    }

    /// <summary>Stops a track; the figure returns to the setup pose for what that track keyed.</summary>
    public void ClearTrack(int trackIndex)
    {
        CheckTrack(trackIndex);
        if (_tracks[trackIndex] is { } e) e.IsActive = false;
        _tracks[trackIndex] = null;
    }

    public void ClearTracks() { for (int i = 0; i < MaxTracks; i++) ClearTrack(i); }

    /// <summary>Advances every track by <paramref name="delta"/> seconds (times the time scales) and raises completions.</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (int i = 0; i < MaxTracks; i++)
        {
            var e = _tracks[i];
            if (e == null) continue;
            float d = delta * e.TimeScale;
            Advance(e, d);
            if (e.MixingFrom is { } from)
            {
                from.TrackTime = MathF.Max(0f, from.TrackTime + delta * from.TimeScale);
                e.MixTime += MathF.Abs(d);
                if (e.MixTime >= e.MixDuration) e.MixingFrom = null;
            }
            // Move on to queued entries whose time has come, carrying the time left over.
            while (e.Next is { } next && e.TrackTime >= next.Delay)
            {
                float leftover = e.TrackTime - next.Delay;
                e.Next = null;
                e.IsActive = false;
                next.IsActive = true;
                next.MixingFrom = next.MixDuration > 0f ? e : null;
                next.TrackTime = 0f;
                _tracks[i] = next;
                Advance(next, leftover * next.TimeScale / MathF.Max(e.TimeScale, 1e-6f));
                e = next;
            }
        }
        if (_completed.Count == 0) return;
        // Raised after the clocks moved, so a handler may set a new animation safely.
        for (int i = 0; i < _completed.Count; i++) _completed[i].RaiseComplete();
        _completed.Clear();
    }

    private void Advance(TrackEntry e, float d)
    {
        float before = e.TrackTime;
        float after = MathF.Max(0f, before + d);
        e.TrackTime = after;
        float dur = e.Duration;
        if (dur <= 0f)
        {
            if (!e.CompletedOnce) { e.CompletedOnce = true; _completed.Add(e); }
            return;
        }
        bool completed = e.Loop ? MathF.Floor(after / dur) > MathF.Floor(before / dur) : before < dur && after >= dur;
        if (completed) { e.CompletedOnce = true; _completed.Add(e); }
    }

    /// <summary>Poses the skeleton: setup pose, then each track's animation at its current time.</summary>
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        skeleton.SetToSetupPose();
        for (int i = 0; i < MaxTracks; i++)
        {
            var e = _tracks[i];
            if (e?.Animation == null) continue;
            var from = e.MixingFrom;
            if (from?.Animation == null || e.MixDuration <= 0f)
            {
                ApplyAnimation(e.Animation, e.AnimationTime, skeleton);
                continue;
            }
            // Crossfade: pose the old entry and the new one on the same base, then blend the continuous values;
            // attachments and visibility come from the new entry at once.
            EnsureScratch(skeleton);
            Capture(skeleton, _base);
            ApplyAnimation(from.Animation, from.AnimationTime, skeleton);
            Capture(skeleton, _pose);
            Restore(skeleton, _base);
            ApplyAnimation(e.Animation, e.AnimationTime, skeleton);
            BlendFrom(skeleton, _pose, Mathf.Clamp01(e.MixTime / e.MixDuration));
        }
    }

    /// <summary>Writes one animation's keyed values at <paramref name="time"/> into the skeleton.</summary>
    public static void ApplyAnimation(AnimationData animation, float time, Skeleton skeleton)
    {
        var timelines = animation.Timelines;
        for (int t = 0; t < timelines.Length; t++)
        {
            var tl = timelines[t];
            switch (tl.Property)
            {
                case TimelineProperty.Rotate:
                {
                    var b = skeleton.Bones[tl.Target];
                    b.Rotation = b.Data.Rotation + tl.Sample(time, 0);
                    break;
                }
                case TimelineProperty.Translate:
                {
                    var b = skeleton.Bones[tl.Target];
                    tl.Locate(time, out int k, out float f);
                    b.X = b.Data.X + Lerp(tl, k, f, 0);
                    b.Y = b.Data.Y + Lerp(tl, k, f, 1);
                    break;
                }
                case TimelineProperty.Scale:
                {
                    var b = skeleton.Bones[tl.Target];
                    tl.Locate(time, out int k, out float f);
                    b.ScaleX = b.Data.ScaleX * Lerp(tl, k, f, 0);
                    b.ScaleY = b.Data.ScaleY * Lerp(tl, k, f, 1);
                    break;
                }
                case TimelineProperty.Attachment:
                {
                    tl.Locate(time, out int k, out _);
                    skeleton.Slots[tl.Target].AttachmentIndex = (int)tl.Values[k];
                    break;
                }
                case TimelineProperty.Visible:
                {
                    tl.Locate(time, out int k, out _);
                    skeleton.Slots[tl.Target].Visible = tl.Values[k] != 0f;
                    break;
                }
                case TimelineProperty.Color:
                {
                    tl.Locate(time, out int k, out float f);
                    skeleton.Slots[tl.Target].Color = new Color(Lerp(tl, k, f, 0), Lerp(tl, k, f, 1), Lerp(tl, k, f, 2), Lerp(tl, k, f, 3));
                    break;
                }
            }
        }
    }

    private static float Lerp(Timeline tl, int key, float f, int component)
    {
        int stride = tl.Stride;
        float a = tl.Values[key * stride + component];
        if (f == 0f || key + 1 >= tl.Times.Length) return a;
        return a + (tl.Values[(key + 1) * stride + component] - a) * f;
    }

    // ---- crossfade scratch: 5 floats per bone, 4 per slot --------------------------------------------------

    private void EnsureScratch(Skeleton s)
    {
        int n = s.Bones.Length * 5 + s.Slots.Length * 4;
        if (_pose.Length < n) { _pose = new float[n]; _base = new float[n]; }
    }

    private static void Capture(Skeleton s, float[] buf)
    {
        int j = 0;
        foreach (var b in s.Bones) { buf[j++] = b.X; buf[j++] = b.Y; buf[j++] = b.Rotation; buf[j++] = b.ScaleX; buf[j++] = b.ScaleY; }
        foreach (var sl in s.Slots) { buf[j++] = sl.Color.R; buf[j++] = sl.Color.G; buf[j++] = sl.Color.B; buf[j++] = sl.Color.A; }
    }

    private static void Restore(Skeleton s, float[] buf)
    {
        int j = 0;
        foreach (var b in s.Bones) { b.X = buf[j++]; b.Y = buf[j++]; b.Rotation = buf[j++]; b.ScaleX = buf[j++]; b.ScaleY = buf[j++]; }
        foreach (var sl in s.Slots) { sl.Color = new Color(buf[j], buf[j + 1], buf[j + 2], buf[j + 3]); j += 4; }
    }

    private static void BlendFrom(Skeleton s, float[] from, float alpha)
    {
        int j = 0;
        foreach (var b in s.Bones)
        {
            b.X = from[j] + (b.X - from[j]) * alpha; j++;
            b.Y = from[j] + (b.Y - from[j]) * alpha; j++;
            b.Rotation = from[j] + (b.Rotation - from[j]) * alpha; j++;
            b.ScaleX = from[j] + (b.ScaleX - from[j]) * alpha; j++;
            b.ScaleY = from[j] + (b.ScaleY - from[j]) * alpha; j++;
        }
        foreach (var sl in s.Slots)
        {
            var c = sl.Color;
            sl.Color = new Color(from[j] + (c.R - from[j]) * alpha, from[j + 1] + (c.G - from[j + 1]) * alpha,
                from[j + 2] + (c.B - from[j + 2]) * alpha, from[j + 3] + (c.A - from[j + 3]) * alpha);
            j += 4;
        }
    }

    // ---- helpers ------------------------------------------------------------------------------------------

    private TrackEntry NewEntry(int trackIndex, AnimationData anim, bool loop) =>
        new() { Animation = anim, TrackIndex = trackIndex, Loop = loop, MixDuration = DefaultMix, IsActive = true };

    private TrackEntry Unknown(int trackIndex, string? name, bool loop)
    {
        var playing = _tracks[trackIndex]?.Animation?.Name ?? "nothing";
        Log.Warning($"figure '{Data.Name}': no animation named '{name}'; track {trackIndex} keeps {playing}");
        return new TrackEntry { TrackIndex = trackIndex, Loop = loop, IsActive = false };
    }

    private static void CheckTrack(int trackIndex)
    {
        if (trackIndex < 0 || trackIndex >= MaxTracks)
            throw new ArgumentOutOfRangeException(nameof(trackIndex), trackIndex, $"tracks run from 0 to {MaxTracks - 1}");
    }
}
