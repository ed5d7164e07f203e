namespace Flushline.Engine;

/// <summary>
/// Work a host started off its main thread whose result the game waits for (a remote fetch). A run without a
/// window spins its frames faster than real time; it waits for this work before each frame, so what the work
/// brings arrives at the same game time however fast or loaded the machine is.
/// </summary>
public sealed class BackgroundWork
{
    private readonly object _gate = new();
    private readonly List<Task> _tasks = new();

    public static BackgroundWork Of(Host host) => host.GetOrAddService(static _ => new BackgroundWork());

    /// <summary>Adds a task to wait for; it counts until it has completed (whatever its outcome).</summary>
    public void Track(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        lock (_gate) { _tasks.RemoveAll(t => t.IsCompleted); if (!task.IsCompleted) _tasks.Add(task); }
    }

    /// <summary>Whether tracked work is still running.</summary>
    public bool IsBusy { get { lock (_gate) { _tasks.RemoveAll(t => t.IsCompleted); return _tasks.Count > 0; } } }

    /// <summary>Blocks until the tracked work has completed or <paramref name="timeout"/> passed; false on the timeout.</summary>
    public bool Wait(TimeSpan timeout)
    {
        Task[] tasks;
        lock (_gate) tasks = _tasks.ToArray();
        if (tasks.Length == 0) return true;
        try { return Task.WaitAll(tasks, timeout); }
        catch (AggregateException) { return true; } // a failed task has completed too
    }
}
