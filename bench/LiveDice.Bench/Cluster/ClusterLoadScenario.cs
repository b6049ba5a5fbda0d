/*
 * Measures how long a write takes to reach streaming clients, first on a cluster of child
 * processes and then on one whole-room process. RunAsync finishes and tears down the cluster run
 * before the single one starts, so the two never compete for the machine. Both runs follow the
 * same handshake over the children's standard input and output: wait for readiness, connect all
 * streams, send GO, sleep for the measured time, send STOP, then read the write stamps and usage
 * figures. FanoutFigures pairs those stamps with the arrivals by position, so the order of these
 * steps decides whether the latencies mean anything.
 */
using System.Diagnostics;
using System.Globalization;
using LiveDice.Backend.Auth;
using LiveDice.Bench.Transport;
using LiveDice.Cluster.Local;

namespace LiveDice.Bench.Cluster;

/// <summary>
/// The room past one machine under load, on loopback: a throwaway PostgreSQL (fsync and synchronous
/// commit on) and Redis, one engine with BOTS bots, three edges, and CLIENTS clients per edge each
/// streaming the room state and the players feed; then, in the same run, the same number of clients on
/// one whole-room process. Write-to-receipt: the engine stamps each write on the followed paths (its
/// clock is the clients' monotonic clock), a stream's k-th event is the k-th write of its path.
/// `dotnet run -c Release --project bench/LiveDice.Bench -- cluster-load [clients per edge] [seconds] [bots]`
/// </summary>
internal sealed class ClusterLoadScenario : ILoadScenario
{
    /// <summary>
    /// Also multiplies the client count of the single-process run, so that both runs carry the same
    /// load: 1,000 per edge gives 3,000 there.
    /// </summary>
    private const int Edges = 3;

    public string Name => "cluster-load";

    public async Task<int> RunAsync(string[] args)
    {
        var perEdge = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1_000;
        var seconds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 30;
        var bots = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 100;
        // PostgreSQL is checked first and only the first problem is printed; exit code 1 then
        // means that nothing was measured.
        if ((LocalPostgres.Problem ?? LocalRedis.Problem) is { } missing)
        {
            Console.WriteLine("cluster-load: " + missing);
            return 1;
        }
        var cluster = await RunClusterAsync(perEdge, seconds, bots);
        Console.WriteLine($"cluster ({Edges} edges x {perEdge} clients, {bots} bots, {seconds} s): {cluster}");
        var single = await RunSingleAsync(perEdge * Edges, seconds, bots);
        Console.WriteLine($"one --role all process ({perEdge * Edges} clients): {single}");
        // A ratio above 1 means the cluster is slower: 12 ms against 8 ms prints 1.50. A run
        // without deliveries has NaN percentiles, and the ratio is then NaN too.
        Console.WriteLine($"p99 cluster / one process: {cluster.P99 / single.P99:0.00}; p50: {cluster.P50 / single.P50:0.00}");
        return 0;
    }

    private static async Task<FanoutFigures> RunClusterAsync(int perEdge, int seconds, int bots)
    {
        using var postgres = LocalPostgres.Start(durable: true);
        using var redis = LocalRedis.Start();
        var ledger = postgres.CreateDatabase("bench");
        var secret = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
        // Built on the same secret that StartChild hands to the engine and the edges, so tokens
        // for the clients can be minted here without a login.
        var tokens = new TokenService(secret, TimeProvider.System);

        using var engine = StartChild(secret, "cluster-engine", ledger, redis.Address, bots.ToString(CultureInfo.InvariantCulture), "engine-a", "timed");
        // The engine must report ready before the first edge is started.
        await LineAsync(engine, "READY");
        var edges = new List<Process>();
        var readers = new List<ArrivalReader>();
        var clients = new List<HttpClient>();
        using var stop = new CancellationTokenSource();
        var running = new List<Task>();
        try
        {
            for (var e = 0; e < Edges; e++)
            {
                var edge = StartChild(secret, "cluster-edge", redis.Address);
                edges.Add(edge);
                var port = (await BenchChild.ReadyAsync(edge))[1];
                // One client per edge, shared by all its streams. Each stream stays open for the
                // whole run, so a connection limit would leave the later ones queued and the wait
                // for Connected below would not finish.
                var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue, AllowAutoRedirect = false })
                {
                    BaseAddress = new Uri($"http://127.0.0.1:{port}/"),
                    Timeout = Timeout.InfiniteTimeSpan,
                };
                clients.Add(http);
                foreach (var path in TransportFanoutServer.Paths)
                {
                    for (var i = 0; i < perEdge; i++)
                    {
                        // The numeric id is unique over all edges: with 1,000 per edge, client 0
                        // of the second edge gets 1 * 1000 + 0 + 1 = 1001. The same client has the
                        // same identity on each path. Recording starts off so that what arrives
                        // while streams are still opening is not taken for a timed write.
                        var reader = new ArrivalReader(path, tokens.Mint($"bench-reader-{e}-{i}", e * perEdge + i + 1, "Bench", TimeSpan.FromHours(2))) { Recording = false };
                        readers.Add(reader);
                        running.Add(reader.RunAsync(http, stop.Token));
                    }
                }
            }
            var opened = Stopwatch.StartNew();
            await Task.WhenAll(readers.Select(r => r.Connected.Task));
            Console.WriteLine($"{readers.Count} streams open on {Edges} edges in {opened.ElapsedMilliseconds} ms");
            // Must come after every stream is connected and before the engine's GO. An event
            // recorded too early would shift the stream's arrivals by one against the stamps, and
            // each later latency would be computed from the wrong write.
            foreach (var reader in readers) reader.Recording = true;
            foreach (var edge in edges) await edge.StandardInput.WriteLineAsync("GO");
            await engine.StandardInput.WriteLineAsync("GO");
            await Task.Delay(TimeSpan.FromSeconds(seconds));
            // The engine stops first while the edges keep running, so writes already made can
            // still be delivered and counted.
            await engine.StandardInput.WriteLineAsync("STOP");
            var (stamps, stats) = await StampsAsync(engine);
            // The last writes are still on their way to the clients.
            await Task.Delay(TimeSpan.FromSeconds(2));
            // The edges are still serving: any stream ended by now was dropped.
            var figures = FanoutFigures.Of(readers, stamps, readers.Count(r => r.Dropped));
            // The second field is CPU time in milliseconds: 15,000 over 30 seconds is 15000 / 10 /
            // 30 = 50.0% of one core. The third is bytes, divided by 1,048,576 for MiB.
            Console.WriteLine($"engine: cpu {double.Parse(stats[1], CultureInfo.InvariantCulture) / 10.0 / seconds:0.0}% of one core, peak RSS {long.Parse(stats[2], CultureInfo.InvariantCulture) / 1048576.0:0} MiB");
            for (var e = 0; e < edges.Count; e++)
            {
                await edges[e].StandardInput.WriteLineAsync("STOP");
                var edgeStats = (await LineAsync(edges[e], "STATS")).Split(' ');
                Console.WriteLine($"edge {e + 1}: cpu {double.Parse(edgeStats[1], CultureInfo.InvariantCulture) / 10.0 / seconds:0.0}% of one core, peak RSS {long.Parse(edgeStats[2], CultureInfo.InvariantCulture) / 1048576.0:0} MiB, streams {edgeStats[3]}, reloads {edgeStats[4]}");
            }
            return figures;
        }
        finally
        {
            stop.Cancel();
            // The empty continuations turn failed or cancelled readers into completed tasks, so
            // this wait cannot throw and skip the process cleanup below.
            await Task.WhenAll(running.Select(t => t.ContinueWith(_ => { }, TaskScheduler.Default)));
            foreach (var edge in edges)
            {
                // After an exception a child may never have been sent STOP, so one that is still
                // running after ten seconds is killed.
                if (!edge.WaitForExit(10_000)) edge.Kill();
                edge.Dispose();
            }
            if (!engine.WaitForExit(10_000)) engine.Kill();
            clients.ForEach(c => c.Dispose());
        }
    }

    private static async Task<FanoutFigures> RunSingleAsync(int clientCount, int seconds, int bots)
    {
        using var server = BenchChild.Start("transport-server", bots.ToString(CultureInfo.InvariantCulture), clientCount.ToString(CultureInfo.InvariantCulture));
        var ready = await BenchChild.ReadyAsync(server);
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue, AllowAutoRedirect = false })
        {
            BaseAddress = new Uri($"http://127.0.0.1:{ready[1]}/"),
            Timeout = Timeout.InfiniteTimeSpan,
        };
        using var stop = new CancellationTokenSource();
        // The ready line carries the port in field 1 and the bearer tokens from field 2 on. Each
        // token opens one stream per path, so the stream count is paths times tokens.
        var readers = TransportFanoutServer.Paths.SelectMany(path => ready[2..].Select(token => new ArrivalReader(path, token))).ToList();
        var running = readers.Select(r => r.RunAsync(http, stop.Token)).ToList();
        await Task.WhenAll(readers.Select(r => r.Connected.Task));
        await server.StandardInput.WriteLineAsync("GO");
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        // Counted before STOP, because the process that stops here also serves the streams and its
        // exit would make all of them look dropped.
        var dropped = readers.Count(r => r.Dropped);
        await server.StandardInput.WriteLineAsync("STOP");
        var (stamps, stats) = await StampsAsync(server);
        await Task.Delay(TimeSpan.FromSeconds(2));
        var figures = FanoutFigures.Of(readers, stamps, dropped);
        Console.WriteLine($"one process: cpu {double.Parse(stats[1], CultureInfo.InvariantCulture) / 10.0 / seconds:0.0}% of one core, peak RSS {long.Parse(stats[2], CultureInfo.InvariantCulture) / 1048576.0:0} MiB");
        stop.Cancel();
        await Task.WhenAll(running.Select(t => t.ContinueWith(_ => { }, TaskScheduler.Default)));
        await server.WaitForExitAsync();
        return figures;
    }

    /// <summary>
    /// The secret is the first line the child gets on its input, ahead of any GO or STOP, and it
    /// stays out of the command line.
    /// </summary>
    private static Process StartChild(byte[] secret, params string[] args)
    {
        var child = BenchChild.Start(args);
        child.StandardInput.WriteLine("SECRET " + Convert.ToBase64String(secret));
        child.StandardInput.Flush();
        return child;
    }

    /// <summary>
    /// Lines that do not start with the prefix are read and thrown away, so a caller must ask for
    /// the lines in the order the child prints them. The end of the output means that the child is
    /// gone, and throws instead of waiting forever.
    /// </summary>
    private static async Task<string> LineAsync(Process child, string prefix)
    {
        while (await child.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
        }
        throw new InvalidOperationException($"A child stopped before it printed {prefix}.");
    }

    /// <summary>
    /// Collects one STAMPS line per path, in the form path then timestamps, until the STATS line
    /// ends the report. Stamps printed after STATS would not be seen, and a path that comes twice
    /// keeps its last line.
    /// </summary>
    private static async Task<(Dictionary<string, long[]> Stamps, string[] Stats)> StampsAsync(Process child)
    {
        var stamps = new Dictionary<string, long[]>();
        while (await child.StandardOutput.ReadLineAsync() is { } line)
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts[0] == "STAMPS") stamps[parts[1]] = parts.Skip(2).Select(p => long.Parse(p, CultureInfo.InvariantCulture)).ToArray();
            if (parts[0] == "STATS") return (stamps, parts);
        }
        throw new InvalidOperationException("The server stopped before its figures.");
    }
}
