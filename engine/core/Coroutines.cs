using System.Collections;

namespace Flushline.Engine;

/// <summary>Something a timed sequence can wait on; it resumes once <see cref="KeepWaiting"/> turns false.</summary>
public abstract class YieldInstruction
{
    internal virtual void Begin(Host host) { }
    internal abstract bool KeepWaiting(Host host);
}

/// <summary>Waits a number of seconds on the scaled clock.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public readonly float Seconds;
    private float _until;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    internal override void Begin(Host host) => _until = host.Time.Time + Seconds;
    internal override bool KeepWaiting(Host host) => host.Time.Time < _until - 1e-6f;
}

/// <summary>Waits a number of seconds on the unscaled (real) clock.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float Seconds;
    private float _until;
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
    internal override void Begin(Host host) => _until = host.Time.UnscaledTime + Seconds;
    internal override bool KeepWaiting(Host host) => host.Time.UnscaledTime < _until - 1e-6f;
}

/// <summary>Waits until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) { _condition = condition; }
    internal override bool KeepWaiting(Host host) => !_condition();
}

/// <summary>Waits while the condition holds (checked once per frame).</summary>
public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) { _condition = condition; }
    internal override bool KeepWaiting(Host host) => _condition();
}

/// <summary>Base for custom waits written by game code.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
    internal override bool KeepWaiting(Host host) => keepWaiting;
}

/// <summary>A running timed sequence; yield it from another sequence to wait for its end.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Component Owner;
    // The routine on top and, made only when a routine yields another, the ones waiting beneath it.
    internal IEnumerator? Top;
    private Stack<IEnumerator>? _beneath;
    internal YieldInstruction? Waiting;
    internal int ResumeFrame;
    public bool IsDone { get; internal set; }

    internal Coroutine(Component owner, IEnumerator routine) { Owner = owner; Top = routine; }

    internal void Push(IEnumerator nested) { (_beneath ??= new()).Push(Top!); Top = nested; }

    /// <summary>Drops the finished top routine; false when it was the last.</summary>
    internal bool Pop()
    {
        if (_beneath == null || _beneath.Count == 0) { Top = null; return false; }
        Top = _beneath.Pop();
        return true;
    }
    internal override bool KeepWaiting(Host host) => !IsDone;
}

/// <summary>Runs the timed sequences of one host once per frame, after Update.</summary>
internal sealed class CoroutineScheduler
{
    private readonly Host _host;
    private readonly List<Coroutine> _running = new();

    public CoroutineScheduler(Host host) { _host = host; }

    public int Count => _running.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        _running.Add(co);
        Advance(co); // the first step runs at once
        return co;
    }

    public void Stop(Coroutine co) { co.IsDone = true; }

    public void StopAll(Component owner)
    {
        foreach (var co in _running) if (ReferenceEquals(co.Owner, owner)) co.IsDone = true;
    }

    public void Tick()
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (co.IsDone) continue;
            if (co.Owner.IsDestroyed) { co.IsDone = true; continue; }
            if (_host.Time.FrameCount < co.ResumeFrame) continue;
            if (co.Waiting != null && co.Waiting.KeepWaiting(_host)) continue;
            co.Waiting = null;
            Advance(co);
        }
        _running.RemoveAll(static c => c.IsDone);
    }

    private void Advance(Coroutine co)
    {
        while (!co.IsDone)
        {
            var top = co.Top!;
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                _host.Log.Error($"timed sequence of {co.Owner.GetType().Name} on '{co.Owner.Name}' failed: {e}");
                co.IsDone = true;
                if (_host.RethrowExceptions) throw;
                return;
            }
            if (co.IsDone) return; // stopped from inside its own step
            if (!more)
            {
                if (!co.Pop()) { co.IsDone = true; return; }
                continue; // the caller resumes in the same frame
            }
            switch (top.Current)
            {
                case null:
                    co.ResumeFrame = _host.Time.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    co.Push(nested);
                    continue;
                case YieldInstruction wait:
                    wait.Begin(_host);
                    co.Waiting = wait;
                    co.ResumeFrame = _host.Time.FrameCount + 1;
                    if (wait is Coroutine other && other.IsDone) { co.Waiting = null; }
                    return;
                default:
                    co.ResumeFrame = _host.Time.FrameCount + 1; // any other value waits one frame
                    return;
            }
        }
    }
}
