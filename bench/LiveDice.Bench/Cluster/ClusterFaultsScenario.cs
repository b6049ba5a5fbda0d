using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using LiveDice.Backend.Auth;
using LiveDice.Backend.Rounds;
using LiveDice.Backend.Wallet;
using LiveDice.Cluster.Ledger;
using LiveDice.Cluster.Local;

namespace LiveDice.Bench.Cluster;

/// <summary>
/// The faults of a room past one machine, each TIMES times, in a bounded run on loopback: a throwaway
/// PostgreSQL and Redis, two engines (one leads) with bots and short rounds, three edges, and a probe
/// player betting through an edge and following its balance.
/// 1. kill -9 of the leading engine at a random moment of a round: the standby's takeover time; after the
///    next END, the probe's screen balance against the ledger; at the end the audit (every round finished
///    once, every balance explained by the journal, the players' icoin plus the house's equal what was given).
/// 2. kill -9 of the probe's edge after a bet: the time until its stream is back on another edge, and its
///    chips of the round there against the ledger's (none lost, none twice).
/// 3. a restart of Redis: the time until every edge shows the leader's state as it moved on after the restart.
/// `dotnet run -c Release --project bench/LiveDice.Bench -- cluster-faults [times] [bots]`
/// </summary>
internal sealed class ClusterFaultsScenario : ILoadScenario
{
    public string Name => "cluster-faults";

    private readonly Random _random = new(1234);
    private readonly List<ChildLines> _children = [];
    private byte[] _secret = [];
    private string _ledger = "";
    private string _redis = "";
    private string _bots = "";
    private int _engines;

    public async Task<int> RunAsync(string[] args)
    {
        var times = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        _bots = args.Length > 1 ? args[1] : "20";
        if ((LocalPostgres.Problem ?? LocalRedis.Problem) is { } missing)
        {
            Console.WriteLine("cluster-faults: " + missing);
            return 1;
        }
        using var postgres = LocalPostgres.Start();
        using var redis = LocalRedis.Start();
        _ledger = postgres.CreateDatabase("faults");
        _redis = redis.Address;
        _secret = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
        try
        {
            var leader = await StartEngineAsync(expectLead: true);
            var leaderPort = leader.Port;
            var standby = (await StartEngineAsync(expectLead: false)).Child;
            var edges = new List<(ChildLines Child, Uri Address)>();
            for (var i = 0; i < 3; i++) edges.Add(await StartEdgeAsync());
            Uri Next(Uri from)
            {
                var at = edges.FindIndex(e => e.Address == from);
                return edges[(at + 1) % edges.Count].Address;
            }
            var token = new TokenService(_secret, TimeProvider.System).Mint("fb-probe", 4242, "Probe", TimeSpan.FromHours(2));
            await using var probe = new ProbePlayer("fb-probe", 4242, token, edges[0].Address, Next);
            if (await probe.JoinAsync() != "OK") throw new InvalidOperationException("The probe could not join.");
            using var books = new PostgresLedger(_ledger, 10_000_000);

            // 1. The leader dies.
            var takeovers = new List<double>();
            var screenMismatches = 0;
            for (var i = 0; i < times; i++)
            {
                await BetOnceAsync(probe);
                await Task.Delay(_random.Next(0, 7_000));
                leader.Child.Kill();
                var clock = Stopwatch.StartNew();
                var leads = await standby.WaitForAsync("LEADS", TimeSpan.FromSeconds(15)) ?? throw new InvalidOperationException("No standby took over.");
                takeovers.Add(clock.Elapsed.TotalMilliseconds);
                leader = (standby, int.Parse(leads.Split(' ')[2], CultureInfo.InvariantCulture));
                leaderPort = leader.Port;
                standby = (await StartEngineAsync(expectLead: false)).Child;
                await WaitForStatusAsync(probe, RoundStatus.End, TimeSpan.FromSeconds(30));
                await Task.Delay(500);
                if (probe.ScreenBalance != books.Balance(probe.FacebookId)) screenMismatches++;
            }
            Print("kill -9 of the leading engine", times, takeovers, "takeover");
            Console.WriteLine($"  screen balance != ledger after the next END: {screenMismatches} of {times}");

            // 2. The probe's edge dies.
            var moves = new List<double>();
            var chipMismatches = 0;
            var chipChecks = 0;
            for (var i = 0; i < times; i++)
            {
                var gameId = await BetOnceAsync(probe);
                var at = edges.FindIndex(e => e.Address == probe.Edge);
                var before = probe.Reconnects;
                edges[at].Child.Kill();
                var clock = Stopwatch.StartNew();
                var killedAt = Environment.TickCount64;
                while ((probe.Reconnects == before || probe.LastEventMs < killedAt) && clock.Elapsed < TimeSpan.FromSeconds(15)) await Task.Delay(5);
                moves.Add(clock.Elapsed.TotalMilliseconds);
                var chips = await probe.ReadAsync(RoomPaths.Player(probe.FacebookId) + "/icoinToken");
                var state = await probe.ReadAsync(RoomPaths.State + "/gameId");
                if (chips is not null && state == $"\"{gameId}\"")
                {
                    chipChecks++;
                    var shown = chips == "null" ? 0 : JsonDocument.Parse(chips).RootElement.EnumerateObject().Count();
                    if (shown != books.Bets(gameId).Count(b => b.FacebookId == probe.FacebookId)) chipMismatches++;
                }
                edges[at].Child.Dispose();
                edges[at] = await StartEdgeAsync();
            }
            Print("kill -9 of the probe's edge", times, moves, "stream back on another edge");
            Console.WriteLine($"  chips of the round on the new edge != ledger: {chipMismatches} of {chipChecks} checked (the others crossed a round's end)");

            // 3. Redis restarts.
            var recoveries = new List<double>();
            for (var i = 0; i < times; i++)
            {
                var leaderAddress = new Uri($"http://127.0.0.1:{leaderPort}/");
                var before = await probe.ReadAsync(RoomPaths.State, leaderAddress);
                redis.Restart();
                var clock = Stopwatch.StartNew();
                // Until the leader's state has moved on since the restart and every edge shows where it is now.
                while (clock.Elapsed < TimeSpan.FromSeconds(30) && !await EdgesAgreeAsync(probe, edges.Select(e => e.Address), leaderAddress, before)) await Task.Delay(20);
                recoveries.Add(clock.Elapsed.TotalMilliseconds);
                await Task.Delay(_random.Next(0, 2_000));
            }
            Print("restart of Redis", times, recoveries, "every edge shows the leader's next state");

            // The books are read once nothing writes them any more: the audit's reads are not one snapshot.
            foreach (var child in _children) child.Dispose();
            _children.Clear();
            var report = LedgerAudit.Run(books);
            var latest = books.Rounds(0, 1_000_000).Max(r => r.Seq);
            var leftOpen = books.UnfinishedRounds().Count(r => r.Seq < latest);
            var given = report.TotalsByReason.GetValueOrDefault(JournalReason.Grant) + report.TotalsByReason.GetValueOrDefault(JournalReason.TopUp);
            Console.WriteLine($"ledger after all faults: {report.Rounds} rounds, {leftOpen} before the last left unfinished, {report.Differences.Count} audit differences, players' icoin + house - given = {report.Balances + report.HouseNet - given}");
            foreach (var line in report.Differences.Take(5)) Console.WriteLine("    " + line);
            return 0;
        }
        finally
        {
            foreach (var child in _children) child.Dispose();
        }
    }

    private static void Print(string fault, int times, List<double> ms, string what)
    {
        ms.Sort();
        Console.WriteLine($"{fault}, {times} times: {what} in median {ms[ms.Count / 2]:0} ms, max {ms[^1]:0} ms");
    }

    private async Task<string> BetOnceAsync(ProbePlayer probe)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (await probe.ReadAsync(RoomPaths.State) is { } text && text != "null")
            {
                using var state = JsonDocument.Parse(text);
                if (state.RootElement.GetProperty("status").GetString() == RoundStatus.Betting)
                {
                    var gameId = state.RootElement.GetProperty("gameId").GetString()!;
                    if (await probe.BetAsync(gameId, 10) == "OK") return gameId;
                }
            }
            await Task.Delay(100);
        }
        throw new InvalidOperationException("The probe found no round to bet on.");
    }

    private static async Task WaitForStatusAsync(ProbePlayer probe, string status, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (await probe.ReadAsync(RoomPaths.State + "/status") == $"\"{status}\"") return;
            await Task.Delay(50);
        }
        throw new InvalidOperationException($"The room did not reach {status}.");
    }

    private static async Task<bool> EdgesAgreeAsync(ProbePlayer probe, IEnumerable<Uri> edges, Uri leader, string? before)
    {
        var truth = await probe.ReadAsync(RoomPaths.State, leader);
        if (truth is null || truth == before) return false;
        foreach (var edge in edges)
        {
            if (await probe.ReadAsync(RoomPaths.State, edge) != truth) return false;
        }
        return true;
    }

    private async Task<(ChildLines Child, int Port)> StartEngineAsync(bool expectLead)
    {
        var child = Start("cluster-engine", _ledger, _redis, _bots, $"engine-{++_engines}", "live", "quick");
        if (!expectLead) return (child, 0);
        var leads = await child.WaitForAsync("LEADS", TimeSpan.FromSeconds(30)) ?? throw new InvalidOperationException("The first engine did not lead.");
        return (child, int.Parse(leads.Split(' ')[2], CultureInfo.InvariantCulture));
    }

    private async Task<(ChildLines Child, Uri Address)> StartEdgeAsync()
    {
        var child = Start("cluster-edge", _redis);
        var ready = await child.WaitForAsync("READY", TimeSpan.FromSeconds(30)) ?? throw new InvalidOperationException("An edge did not start.");
        return (child, new Uri($"http://127.0.0.1:{ready.Split(' ')[1]}/"));
    }

    private ChildLines Start(params string[] args)
    {
        var process = BenchChild.Start(args);
        process.StandardInput.WriteLine("SECRET " + Convert.ToBase64String(_secret));
        process.StandardInput.Flush();
        var child = new ChildLines(process);
        _children.Add(child);
        return child;
    }
}
