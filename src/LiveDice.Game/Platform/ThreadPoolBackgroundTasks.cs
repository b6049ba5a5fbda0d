namespace LiveDice.Game.Platform;

/// <summary>Background work on the thread pool: the usual choice of a real host.</summary>
public sealed class ThreadPoolBackgroundTasks : IBackgroundTasks
{
    public Task Run(Func<Task> work) => Task.Run(work);
}
