using System.Collections.Concurrent;
using LiveDice.Game.Platform;

namespace LiveDice.Game.Tests.Fakes;

/// <summary>
/// Background work for tests. Inline (the default), work runs on the caller's thread up to its first
/// incomplete await, which makes a test deterministic; with <see cref="UseThreadPool"/> it runs on the pool.
/// With <see cref="Defer"/> work waits until <see cref="RunDeferredAsync"/>, so a test can change state in between.
/// Either way <see cref="WhenIdle"/> waits for everything started, including work started by work.
/// </summary>
public sealed class FakeBackgroundTasks : IBackgroundTasks
{
    private readonly ConcurrentQueue<Task> started = new();

    private readonly ConcurrentQueue<(Func<Task> Work, TaskCompletionSource Done)> deferred = new();

    public bool UseThreadPool { get; set; }

    public bool Defer { get; set; }

    public int DeferredCount => deferred.Count;

    public int StartedCount => started.Count;

    public Task Run(Func<Task> work)
    {
        Task task;
        if (Defer)
        {
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            deferred.Enqueue((work, done));
            task = done.Task;
        }
        else if (UseThreadPool)
        {
            task = Task.Run(work);
        }
        else
        {
            task = RunInline(work);
        }

        started.Enqueue(task);
        return task;
    }

    /// <summary>Runs the deferred work in order (inline, or on the pool with <see cref="UseThreadPool"/>), then waits until idle.</summary>
    public async Task RunDeferredAsync()
    {
        while (deferred.TryDequeue(out var item))
        {
            var task = UseThreadPool ? Task.Run(item.Work) : RunInline(item.Work);
            _ = task.ContinueWith(t => item.Done.TrySetResult(), TaskScheduler.Default);
        }

        await WhenIdle().ConfigureAwait(false);
    }

    /// <summary>Drops the tasks that have ended from the record, so a long run does not keep every one.</summary>
    public void ForgetFinished()
    {
        var running = started.Where(t => !t.IsCompleted).ToList();
        started.Clear();
        foreach (var task in running)
        {
            started.Enqueue(task);
        }
    }

    /// <summary>Waits until every started task has ended; failures of the tasks are not rethrown.</summary>
    public async Task WhenIdle(TimeSpan? timeout = null)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(10);
        while (true)
        {
            var pending = started.Where(t => !t.IsCompleted).ToArray();
            if (pending.Length == 0)
            {
                return;
            }

            var all = Task.WhenAll(pending);
            if (await Task.WhenAny(all, Task.Delay(limit)).ConfigureAwait(false) != all)
            {
                throw new TimeoutException("Background work did not finish.");
            }
        }
    }

    private static Task RunInline(Func<Task> work)
    {
        try
        {
            return work();
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }
}
