namespace LiveDice.Game;

/// <summary>
/// The one process-wide first-in, first-out queue through which work done off the main thread reaches the scene.
/// </summary>
/// <remarks>
/// A drain holds the lock from its first action to its last: an action posted by a running action (on the
/// main thread, the lock being re-entrant) runs in the same drain, while another thread that posts meanwhile
/// waits and its action runs at the next drain. A failing action ends the drain; those behind it stay queued.
/// </remarks>
public static class MainThreadQueue
{
    private static readonly object Gate = new();
    private static readonly Queue<Action> Actions = new();

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (Gate)
        {
            Actions.Enqueue(action);
        }
    }

    /// <summary>Runs every queued action in order; the failure of an action propagates and leaves the rest queued.</summary>
    public static void Drain()
    {
        lock (Gate)
        {
            while (Actions.Count > 0)
            {
                var action = Actions.Dequeue();
                action();
            }
        }
    }

    public static int Count
    {
        get
        {
            lock (Gate)
            {
                return Actions.Count;
            }
        }
    }

    /// <summary>Drops every queued action (a fresh start for a test or a new game instance).</summary>
    internal static void Clear()
    {
        lock (Gate)
        {
            Actions.Clear();
        }
    }
}
