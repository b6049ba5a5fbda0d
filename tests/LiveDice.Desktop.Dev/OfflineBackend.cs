/*
 * Gives the game three inert services: a backend app that is ready at once, a database that raises
 * no events, and functions whose calls all fail.
 */
using LiveDice.Desktop.Composition;
using LiveDice.Game.Platform;

namespace LiveDice.Desktop.Dev;

/// <summary>No backend: the table is shown at rest; subscriptions stay silent and calls fail as unavailable.</summary>
public sealed class OfflineBackend : IBackendPlug
{
    public string Description => "offline";

    public GameBackend Services { get; } = new(new SilentDatabase(), new UnavailableFunctions(), new ReadyBackendApp());

    public string? UserJson => null;

    public void Attach(GameApp app)
    {
    }

    public void Dispose()
    {
    }

    private sealed class SilentDatabase : IRealtimeDatabase
    {
        /// <summary>
        /// Drops the handler without invoking it, not even for a first value, so code that waits
        /// for an event here waits forever.
        /// </summary>
        public IDatabaseSubscription Subscribe(DatabaseQuery query, DatabaseEventKind kind, EventHandler<DatabaseEvent> handler) => new Nothing();

        private sealed class Nothing : IDatabaseSubscription
        {
            public void Remove()
            {
            }
        }
    }

    private sealed class UnavailableFunctions : IFunctionsClient
    {
        /// <summary>
        /// The failure travels in the returned task instead of being thrown by the call itself, so
        /// a caller meets it on awaiting.
        /// </summary>
        public Task<object?> CallAsync(string name, object? data, CancellationToken cancellationToken = default) =>
            Task.FromException<object?>(new FunctionsException("UNAVAILABLE", "no backend: the game runs offline"));
    }

    private sealed class ReadyBackendApp : IBackendApp
    {
        public bool IsInitialized => true;
        public Task CheckAndFixDependenciesAsync() => Task.CompletedTask;
        public void InitializeAuthentication()
        {
        }
    }
}
