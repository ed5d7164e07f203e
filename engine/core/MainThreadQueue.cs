using System.Collections.Concurrent;

namespace Flushline.Engine;

/// <summary>Work posted from other threads, run on the main thread at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private int _mainThreadId;

    internal MainThreadQueue() { _mainThreadId = Environment.CurrentManagedThreadId; }

    /// <summary>True on the thread that runs this host's frames.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Queues an action; safe from any thread.</summary>
    public void Post(Action action) { ArgumentNullException.ThrowIfNull(action); _queue.Enqueue(action); }

    /// <summary>Runs the action now when already on the main thread, otherwise queues it.</summary>
    public void Run(Action action) { if (IsMainThread) action(); else Post(action); }

    public int Pending => _queue.Count;

    internal void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    internal void Drain(Logger log)
    {
        // Only what was queued before this frame began: work posting more work waits a frame.
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { log.Error($"main-thread task failed: {e}"); }
        }
    }
}
