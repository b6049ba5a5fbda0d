using LiveDice.Cluster.Local;

namespace LiveDice.Cluster.Tests.Support;

/// <summary>One throwaway PostgreSQL for a test class, each test in a database of its own. Null when the machine has none.</summary>
public sealed class PostgresServer : IDisposable
{
    private readonly Lazy<LocalPostgres?> _server = new(() => LocalPostgres.Problem is null ? LocalPostgres.Start() : null);

    public static string? Problem => LocalPostgres.Problem;

    public LocalPostgres Server => _server.Value ?? throw new InvalidOperationException(Problem);

    /// <summary>A new, empty database.</summary>
    public string NewDatabase() => Server.CreateDatabase("t" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (_server.IsValueCreated) _server.Value?.Dispose();
    }
}
