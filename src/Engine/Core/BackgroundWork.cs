namespace Engine;

/// <summary>
/// Runs work queued for the background on the main thread, at the start of the next frame's
/// continuations, so a headless run finishes it by stepping frames (same order, no threads, no sleeps).
/// </summary>
public sealed class FrameStepScheduler : TaskScheduler
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<Task> _queue = new();

    /// <summary>Work items waiting for the next frame.</summary>
    public int Pending => _queue.Count;

    protected override void QueueTask(Task task) => _queue.Enqueue(task);

    // only the frame runs queued work: a task waited on elsewhere is not pulled forward
    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;

    protected override IEnumerable<Task> GetScheduledTasks() => _queue.ToArray();

    /// <summary>Runs what was queued before this call; work it queues waits for the next frame.</summary>
    internal void RunQueued()
    {
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var task)) TryExecuteTask(task);
    }
}
