using LiveDice.Backend;
using LiveDice.Backend.Http;
using Microsoft.Extensions.Logging;

namespace LiveDice.Cluster.Engine;

/// <summary>What an engine of a room past one machine needs: its ledger, its name, the lease's timing and the backend's own settings.</summary>
public sealed record EngineSettings
{
    /// <summary>The ledger's PostgreSQL connection string (the lease lives in the same database).</summary>
    public required string LedgerConnection { get; init; }

    /// <summary>This engine's name in the lease (a host name and process id by default).</summary>
    public string Holder { get; init; } = $"{Environment.MachineName}:{Environment.ProcessId}";

    /// <summary>How long a lease lasts without renewal: a standby takes over within this plus <see cref="PollInterval"/>.</summary>
    public TimeSpan LeaseLength { get; init; } = TimeSpan.FromSeconds(3);

    public TimeSpan RenewInterval { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan PollInterval { get; init; } = TimeSpan.FromMilliseconds(250);

    public BackendOptions Backend { get; init; } = new();

    /// <summary>The address players reach the room by, for the bots' avatar links (an edge's, say); null: the leader's own.</summary>
    public string? PublicBaseUrl { get; init; }

    /// <summary>Where the leader listens for the edges' calls.</summary>
    public HttpServerSettings Http { get; init; } = new();

    public IReadOnlyList<ILoggerProvider> LogProviders { get; init; } = [];
}
