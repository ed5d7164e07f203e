namespace Flushline.Engine;

/// <summary>One key of an <see cref="AnimationCurve"/>: a time, a value and the slopes arriving at and leaving it.</summary>
public struct Keyframe
{
    [Authored("Time of the key")]
    public float time;
    [Authored("Value at the key")]
    public float value;
    /// <summary>Slope (value per time) with which the curve arrives at this key; infinity makes the segment a step.</summary>
    [Authored("Slope arriving at the key (value per time)")]
    public float inTangent;
    /// <summary>Slope with which the curve leaves this key; infinity makes the segment a step.</summary>
    [Authored("Slope leaving the key (value per time)")]
    public float outTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }

    public override readonly string ToString() => $"Key({time:0.###}: {value:0.###}, in {inTangent:0.###}, out {outTangent:0.###})";
}

/// <summary>
/// A keyframed curve: cubic Hermite segments between keys sorted by time, flat before the first key and after the
/// last. Used as a custom ease (time 0..1 to progress) and by props that map a phase to a value.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve() { _keys = Array.Empty<Keyframe>(); }

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = (Keyframe[])(keys ?? Array.Empty<Keyframe>()).Clone();
        Sort();
    }

    /// <summary>A copy of the keys in time order; assigning replaces them.</summary>
    [Authored("The keys, in any order (they are sorted by time)")]
    public Keyframe[] keys
    {
        get => (Keyframe[])_keys.Clone();
        set { _keys = (Keyframe[])(value ?? Array.Empty<Keyframe>()).Clone(); Sort(); }
    }

    public int length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-curve from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    /// <summary>A flat curve between two times.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Inserts a key and returns its index; a key at an existing time is refused with -1.</summary>
    public int AddKey(Keyframe key)
    {
        foreach (var k in _keys) if (k.time == key.time) return -1;
        var list = new Keyframe[_keys.Length + 1];
        int at = 0;
        while (at < _keys.Length && _keys[at].time < key.time) at++;
        Array.Copy(_keys, 0, list, 0, at);
        list[at] = key;
        Array.Copy(_keys, at, list, at + 1, _keys.Length - at);
        _keys = list;
        return at;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>The curve's value at <paramref name="time"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        var k = _keys;
        int n = k.Length;
        if (n == 0) return 0f;
        if (float.IsNaN(time)) return k[0].value;
        if (n == 1 || time <= k[0].time) return k[0].value;
        if (time >= k[n - 1].time) return k[n - 1].value;

        // The last key whose time is at or before the asked time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid; else hi = mid;
        }
        ref readonly var a = ref k[lo];
        ref readonly var b = ref k[hi];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;

        float t = (time - a.time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f;
        float h10 = t3 - 2f * t2 + t;
        float h01 = -2f * t3 + 3f * t2;
        float h11 = t3 - t2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    private void Sort()
    {
        if (_keys.Length > 1) Array.Sort(_keys, static (x, y) => x.time.CompareTo(y.time));
    }
}
