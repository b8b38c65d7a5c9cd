namespace Vexlo.Platform.Core;

/// <summary>Runs delayed tasks on the main thread, once per frame, after the per-frame callbacks.</summary>
public sealed class TaskScheduler
{
    private readonly Runtime _runtime;
    // Room from the start for the removal of a few broken panes' shards falling due in one frame.
    private const int DueAtOnce = 256;
    private readonly List<DelayedTask> _tasks = new(DueAtOnce);
    private readonly List<DelayedTask> _due = new(DueAtOnce);

    internal TaskScheduler(Runtime runtime) => _runtime = runtime;

    public int PendingCount => _tasks.Count;

    /// <summary>Runs the routine up to its first wait now, then resumes it as each wait passes.</summary>
    public DelayedTask Start(GameObject owner, IEnumerator<Wait> routine)
    {
        var task = new DelayedTask(owner, routine);
        Advance(task);
        if (!task.IsFinished) _tasks.Add(task);
        return task;
    }

    internal void RunDue()
    {
        _due.Clear();
        foreach (var t in _tasks)
            if (IsDue(t)) _due.Add(t);
        foreach (var t in _due)
            if (!t.IsFinished && !t.Owner.IsDestroyed) Advance(t);
        _tasks.RemoveAll(t => t.IsFinished || t.Owner.IsDestroyed);
    }

    /// <summary>Drops every task, as when the scene they belong to is unloaded.</summary>
    internal void Clear() => _tasks.Clear();

    private bool IsDue(DelayedTask t) =>
        t.DueFrame > 0 ? _runtime.Time.FrameCount >= t.DueFrame : _runtime.Time.Time >= t.DueTime;

    private void Advance(DelayedTask task)
    {
        bool more;
        try { more = task.Routine.MoveNext(); }
        catch (Exception e)
        {
            _runtime.Log.Error($"delayed task on '{task.Owner.Path}' failed: {e}");
            task.IsFinished = true;
            if (_runtime.RethrowCallbackErrors) throw;
            return;
        }
        if (!more) { task.IsFinished = true; return; }
        var wait = task.Routine.Current;
        if (wait.OneFrame)
        {
            task.DueFrame = _runtime.Time.FrameCount + 1;
        }
        else
        {
            task.DueFrame = 0;
            task.DueTime = _runtime.Time.Time + MathF.Max(0f, wait.Seconds);
        }
    }
}
