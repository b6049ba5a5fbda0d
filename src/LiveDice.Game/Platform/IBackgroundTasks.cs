namespace LiveDice.Game.Platform;

/// <summary>Where the game's background work runs (callable calls, log uploads, record parsing).</summary>
public interface IBackgroundTasks
{
    /// <summary>Starts the work off the caller's frame and returns its task; the caller need not wait.</summary>
    Task Run(Func<Task> work);
}
