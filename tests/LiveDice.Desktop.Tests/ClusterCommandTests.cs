using LiveDice.Cluster.Ledger;
using LiveDice.Cluster.Local;
using LiveDice.Desktop.Commands;

namespace LiveDice.Desktop.Tests;

/// <summary>`livedice server` past one machine: what each role needs, and the messages when a service is missing.</summary>
public sealed class ClusterCommandTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("livedice-cluster-cmd-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>A loopback port nothing listens on (it was free a moment ago).</summary>
    private static int ClosedPort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    private (int Code, string Output, string Errors, bool Waited) Run(ServerCommand command)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var waited = false;
        var code = command.Run("http://127.0.0.1:0", 0, _data, output, errors, _ => waited = true);
        return (code, output.ToString(), errors.ToString(), waited);
    }

    public static TheoryData<ServerRole, string?, string?, int, string> Missing()
    {
        var closed = ClosedPort();
        return new()
        {
            { ServerRole.Edge, null, null, 2, "--role edge needs --feed" },
            { ServerRole.Engine, null, "127.0.0.1:1", 2, "--role engine needs --ledger" },
            { ServerRole.Engine, "Host=127.0.0.1;Port=1;Username=x;Database=y", null, 2, "and --feed" },
            { ServerRole.Edge, null, $"127.0.0.1:{closed}", 1, $"livedice server: Redis at 127.0.0.1:{closed} cannot be reached." },
        };
    }

    [Theory]
    [MemberData(nameof(Missing))]
    public void A_role_without_its_services_says_which_is_missing_or_unreachable_and_where(ServerRole role, string? ledger, string? feed, int code, string message)
    {
        var (exit, _, errors, waited) = Run(new ServerCommand { Role = role, Ledger = ledger, Feed = feed });
        Assert.Equal(code, exit);
        Assert.Contains(message, errors, StringComparison.Ordinal);
        Assert.False(waited);
    }

    [SkippableFact]
    public void An_engine_whose_database_is_unreachable_names_it_and_stops()
    {
        Skip.If(LocalRedis.Problem is not null, LocalRedis.Problem);
        using var redis = LocalRedis.Start();
        var port = ClosedPort();
        var (exit, _, errors, waited) = Run(new ServerCommand { Role = ServerRole.Engine, Ledger = $"Host=127.0.0.1;Port={port};Username=x;Database=y;Timeout=2", Feed = redis.Address });
        Assert.Equal(1, exit);
        Assert.Contains($"The ledger's database (PostgreSQL at 127.0.0.1:{port}/y) cannot be reached", errors, StringComparison.Ordinal);
        Assert.False(waited);
    }

    [SkippableFact]
    public void One_whole_room_process_keeps_its_ledger_in_PostgreSQL_when_given_one()
    {
        Skip.If(LocalPostgres.Problem is not null, LocalPostgres.Problem);
        using var postgres = LocalPostgres.Start();
        var ledger = postgres.CreateDatabase("server");
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = new ServerCommand { Ledger = ledger }.Run("http://127.0.0.1:0", 2, _data, output, errors, _ => { });

        Assert.Equal(0, code);
        Assert.Contains($"with 2 bots (ledger on PostgreSQL at 127.0.0.1:{postgres.Port}/server)", output.ToString(), StringComparison.Ordinal);
        using var books = new PostgresLedger(ledger, 0);
        Assert.Equal(2, books.Users().Count(u => u.IsBot));
        Assert.False(File.Exists(Path.Combine(_data, LiveDice.Backend.Wallet.Ledger.FileName)));
    }
}
