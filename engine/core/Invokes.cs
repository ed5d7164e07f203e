using System.Reflection;

namespace Flushline.Engine;

/// <summary>Delayed calls by method name on the scaled clock.</summary>
internal sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public Component Target = null!;
        public string Method = "";
        public Action Call = null!;
        public float Due;
        /// <summary>
        /// Zero or less means the entry runs once.
        /// </summary>
        public float Repeat;
        public long Order;
        public bool Cancelled;
    }

    /// <summary>
    /// Failed lookups are cached as null too, so each type and name pair is normally searched by
    /// reflection once per process.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();
    private readonly Host _host;
    private readonly List<Entry> _entries = new();
    private long _order;

    public InvokeScheduler(Host host) { _host = host; }

    public void Schedule(Component target, string method, float delay, float repeat)
    {
        var mi = s_methods.GetOrAdd((target.GetType(), method), static key =>
        {
            for (var t = key.Item1; t != null; t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m != null) return m;
            }
            return null;
        });
        if (mi == null)
        {
            _host.Log.Error($"cannot invoke '{method}': {target.GetType().Name} has no parameterless method of that name");
            return;
        }
        var e = Spare(target, method) ?? new Entry();
        if (!ReferenceEquals(e.Target, target) || e.Method != method)
        {
            e.Target = target; e.Method = method; e.Call = (Action)mi.CreateDelegate(typeof(Action), target);
        }
        e.Due = _host.Time.Time + MathF.Max(0f, delay);
        e.Repeat = repeat;
        e.Order = _order++;
        e.Cancelled = false;
        _entries.Add(e);
    }

    /// <summary>A finished entry to use again: one for the same call first (its delegate still fits), else any.</summary>
    private Entry? Spare(Component target, string method)
    {
        int n = _spare.Count;
        if (n == 0) return null;
        int pick = n - 1;
        for (int i = 0; i < n; i++)
            if (ReferenceEquals(_spare[i].Target, target) && _spare[i].Method == method) { pick = i; break; }
        var e = _spare[pick];
        _spare[pick] = _spare[n - 1];
        _spare.RemoveAt(n - 1);
        return e;
    }

    public void Cancel(Component target, string? method)
    {
        foreach (var e in _entries)
            if (ReferenceEquals(e.Target, target) && (method == null || e.Method == method)) e.Cancelled = true;
    }

    public bool IsScheduled(Component target, string? method)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && ReferenceEquals(e.Target, target) && (method == null || e.Method == method)) return true;
        return false;
    }

    public void Tick()
    {
        if (_entries.Count == 0) return;
        float now = _host.Time.Time;
        bool any = false;
        foreach (var e in _entries) if (!e.Cancelled && e.Due <= now + 1e-6f) { any = true; break; }
        if (!any) return;
        RunDue(now);
    }

    private void RunDue(float now)
    {
        // Due calls in due order; calls scheduled while this runs wait for a later frame.
        var due = _due;
        due.Clear();
        foreach (var e in _entries) if (!e.Cancelled && e.Due <= now + 1e-6f) due.Add(e);
        due.Sort(s_dueOrder);
        foreach (var e in due)
        {
            if (e.Cancelled) continue;
            if (e.Target.IsDestroyed) { e.Cancelled = true; continue; }
            if (e.Repeat > 0f) e.Due += e.Repeat; else e.Cancelled = true;
            try { e.Call(); }
            catch (Exception ex) { _host.Log.Error($"delayed call {e.Method} on '{e.Target.Name}' failed: {ex}"); if (_host.RethrowExceptions) throw; }
        }
        due.Clear();
        // Finished entries are kept for the next calls (a panel's delayed step, a level's start after its last
        // cut): scheduling the same call again makes neither an entry nor a delegate.
        int w = 0;
        for (int r = 0; r < _entries.Count; r++)
        {
            var e = _entries[r];
            if (!e.Cancelled) { _entries[w++] = e; continue; }
            if (_spare.Count == MaxSpare) continue;
            if (e.Target.IsDestroyed) { e.Target = null!; e.Call = null!; e.Method = ""; } // kept without what it pointed at
            _spare.Add(e);
        }
        _entries.RemoveRange(w, _entries.Count - w);
    }

    private const int MaxSpare = 32;
    private readonly List<Entry> _spare = new();

    // Kept across frames: running the due calls allocates nothing once the list has grown.
    private readonly List<Entry> _due = new();
    private static readonly Comparison<Entry> s_dueOrder = static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order);
}
