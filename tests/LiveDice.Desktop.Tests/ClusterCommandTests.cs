/*
 * Drives ServerCommand in process and judges it by exit code, printed text and whether it reached
 * its wait callback. The command serves for as long as that callback runs, so a callback that
 * returns at once makes a short run, and one that does work can talk to a live engine. Tests that
 * need PostgreSQL or Redis start local ones and are skipped where these cannot run. Each test has
 * its own data directory, removed afterwards.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.RegularExpressions;
using LiveDice.Backend.Http;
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
        // Port 0 lets the system pick a free port. Disposing the listener on return frees it
        // again, so a connection there is refused.
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// The callback only records that it was called, so waited tells whether startup got as far as
    /// serving.
    /// </summary>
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
        // Taken once, because the feed address and the expected message in the last row must name
        // the same port.
        var closed = ClosedPort();
        // Code 2 stands for a missing option, found before any service is contacted, so the
        // addresses in those rows need not answer. Code 1 stands for a service that was named but
        // cannot be reached.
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
        // Redis is really running here, so the closed database port is the one thing that can stop
        // the engine. Timeout=2 keeps the failed connection attempt short.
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
        // The empty callback ends the wait at once, so Run returns after a full start and stop.
        var code = new ServerCommand { Ledger = ledger }.Run("http://127.0.0.1:0", 2, _data, output, errors, _ => { });

        Assert.Equal(0, code);
        Assert.Contains($"with 2 bots (ledger on PostgreSQL at 127.0.0.1:{postgres.Port}/server)", output.ToString(), StringComparison.Ordinal);
        // Opened after the server has stopped, to read what it left in the database: the two bots
        // asked for must be there as users.
        using var books = new PostgresLedger(ledger, 0);
        Assert.Equal(2, books.Users().Count(u => u.IsBot));
        // The file ledger must not appear beside the PostgreSQL one, or there would be two sets of
        // books.
        Assert.False(File.Exists(Path.Combine(_data, LiveDice.Backend.Wallet.Ledger.FileName)));
    }

    [SkippableFact]
    public void A_leading_engine_keeps_its_term_s_operator_token_in_an_owner_only_file_and_prints_only_where()
    {
        Skip.If(LocalPostgres.Problem is not null, LocalPostgres.Problem);
        Skip.If(LocalRedis.Problem is not null, LocalRedis.Problem);
        using var postgres = LocalPostgres.Start();
        using var redis = LocalRedis.Start();
        var output = new SharedWriter();
        var errors = new SharedWriter();
        var path = Path.Combine(_data, OperatorTokenFile.FileName);
        string? token = null;
        // All the checks that need a leading engine run inside the wait callback, because the
        // engine stops once it returns.
        var code = new ServerCommand { Role = ServerRole.Engine, Ledger = postgres.CreateDatabase("engine"), Feed = redis.Address, OperatorToken = null }.Run("http://127.0.0.1:0", 0, _data, output, errors, _ =>
        {
            var waited = System.Diagnostics.Stopwatch.StartNew();
            Match lead;
            // Both lines are awaited, the address and the token command, since the engine prints
            // from its own thread and one may show before the other.
            while (!(lead = Regex.Match(output.Text, @"taking calls on (\S+)\.")).Success || !output.Text.Contains("Bearer $(cat", StringComparison.Ordinal))
            {
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30), "The engine did not lead: " + output.Text + errors.Text);
                Thread.Sleep(50);
            }
            // Read while the engine leads, then proved by use: the operator call must answer 200
            // with this token.
            token = File.ReadAllText(path);
            using var http = new HttpClient { BaseAddress = new Uri(lead.Groups[1].Value) };
            using var resume = new HttpRequestMessage(HttpMethod.Post, "_operator/resume");
            resume.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            Assert.Equal(HttpStatusCode.OK, http.Send(resume).StatusCode);
        });
        Assert.Equal(0, code);
        // The output may name the file but must not contain the token itself.
        Assert.DoesNotContain(token!, output.Text, StringComparison.Ordinal);
        Assert.Contains($"Bearer $(cat \"{path}\")", output.Text, StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    /// <summary>Output the engine writes from its own thread while the test reads it.</summary>
    private sealed class SharedWriter : StringWriter
    {
        /// <summary>
        /// Shared by the reader and the overridden writes, because StringWriter is not thread-safe.
        /// </summary>
        private readonly object _gate = new();

        public string Text
        {
            get
            {
                lock (_gate) return ToString();
            }
        }

        public override void Write(char value)
        {
            lock (_gate) base.Write(value);
        }

        public override void Write(string? value)
        {
            lock (_gate) base.Write(value);
        }

        public override void WriteLine(string? value)
        {
            // The lock spans the text and its line end, so a reader never sees half of this call.
            // It is re-entrant, so a base method that calls an overridden Write does not block
            // itself.
            lock (_gate) base.WriteLine(value);
        }
    }
}
