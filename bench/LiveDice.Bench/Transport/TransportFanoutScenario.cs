using System.Diagnostics;
using System.Globalization;

namespace LiveDice.Bench.Transport;

/// <summary>
/// N clients on loopback, each streaming the room state and the players feed while bots bet. The server
/// says how many events each write makes on a stream (one, or one per child of a large settlement), so
/// a write's latency on a stream is the arrival of its last event minus its moment (one monotonic
/// clock for both processes).
/// <c>dotnet run -c Release --project bench/LiveDice.Bench -- transport [clients] [seconds] [bots]</c>
/// </summary>
internal sealed class TransportFanoutScenario : ILoadScenario
{
    public string Name => "transport";

    public async Task<int> RunAsync(string[] args)
    {
        // The clients' own collections would count as the server's latency.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        var clients = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100;
        var seconds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 30;
        var bots = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 100;

        using var server = BenchChild.Start("transport-server", bots.ToString(CultureInfo.InvariantCulture), clients.ToString(CultureInfo.InvariantCulture));
        var ready = await BenchChild.ReadyAsync(server);
        var baseAddress = new Uri($"http://127.0.0.1:{ready[1]}/");
        var tokens = ready[2..];

        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue, AllowAutoRedirect = false })
        {
            BaseAddress = baseAddress,
            Timeout = Timeout.InfiniteTimeSpan,
        };
        using var stop = new CancellationTokenSource();
        var streams = new List<ArrivalReader>();
        foreach (var path in TransportFanoutServer.Paths)
        {
            for (var i = 0; i < clients; i++) streams.Add(new ArrivalReader(path, tokens[i]));
        }
        var started = Stopwatch.StartNew();
        var running = streams.Select(s => s.RunAsync(http, stop.Token)).ToList();
        await Task.WhenAll(streams.Select(s => s.Connected.Task));
        Console.WriteLine($"{streams.Count} streams open in {started.ElapsedMilliseconds} ms");

        await server.StandardInput.WriteLineAsync("GO");
        var gcAtGo = GcCount.Now();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        await server.StandardInput.WriteLineAsync("STOP");

        var stamps = new Dictionary<string, long[]>();
        var lasts = new Dictionary<string, int[]>();
        string? line;
        string[]? stats = null;
        while ((line = await server.StandardOutput.ReadLineAsync()) is not null)
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts[0] == "STAMPS")
            {
                var writes = parts.Skip(2).Select(p => p.Split(':')).ToArray();
                stamps[parts[1]] = writes.Select(w => long.Parse(w[0], CultureInfo.InvariantCulture)).ToArray();
                // A write is whole on a stream with its last event: the index of that event for each write.
                var last = -1;
                lasts[parts[1]] = writes.Select(w => last += int.Parse(w[1], CultureInfo.InvariantCulture)).ToArray();
            }
            if (parts[0] == "BIGGEST") Console.WriteLine($"biggest event of {parts[1]}: {int.Parse(parts[2], CultureInfo.InvariantCulture):N0} bytes (write {parts[3]})");
            if (parts[0] == "STATS")
            {
                stats = parts;
                break;
            }
        }
        stop.Cancel();
        await server.WaitForExitAsync();

        // The latency of write k on a stream: from its moment to the arrival of its last event there.
        double? Latency(ArrivalReader stream, int k)
        {
            var last = lasts[stream.Path][k];
            return last < stream.Arrivals.Count ? Stopwatch.GetElapsedTime(stamps[stream.Path][k], stream.Arrivals[last]).TotalMilliseconds : null;
        }
        var latencies = new List<double>();
        var dropped = 0;
        var missing = 0L;
        foreach (var stream in streams)
        {
            if (stream.Dropped) dropped++;
            for (var k = 0; k < stamps[stream.Path].Length; k++)
            {
                if (Latency(stream, k) is { } ms) latencies.Add(ms);
                else if (!stream.Dropped) missing++;
            }
        }
        // Where the worst delivery sat: a stall of the whole server (or of the clients' process) delays
        // every stream's copy of the same writes; a slow stream delays only its own.
        var worst = streams.SelectMany(stream => Enumerable.Range(0, stamps[stream.Path].Length).Select(k => (stream, k, ms: Latency(stream, k) ?? 0)))
            .OrderByDescending(d => d.ms).FirstOrDefault();
        if (worst.stream is not null)
        {
            var sameWrite = streams.Where(s => s.Path == worst.stream.Path).Select(s => Latency(s, worst.k)).OfType<double>().OrderBy(v => v).ToList();
            var at = Stopwatch.GetElapsedTime(stamps[worst.stream.Path][0], stamps[worst.stream.Path][worst.k]).TotalSeconds;
            Console.WriteLine($"worst: write {worst.k} of {worst.stream.Path} at {at:0.0} s, {worst.ms:0.0} ms; that write's median over its {sameWrite.Count} streams {sameWrite[sameWrite.Count / 2]:0.0} ms, fastest {sameWrite[0]:0.0} ms");
        }
        latencies.Sort();
        double P(double q) => latencies.Count == 0 ? double.NaN : latencies[(int)Math.Min(latencies.Count - 1, Math.Floor(q * latencies.Count))];
        var writesTotal = stamps.Values.Sum(s => s.Length);
        Console.WriteLine($"clients={clients} streams={streams.Count} seconds={seconds} bots={bots} writes={writesTotal} ({writesTotal / (double)seconds:0.0}/s) deliveries={latencies.Count}");
        Console.WriteLine($"latency ms: p50={P(0.50):0.00} p90={P(0.90):0.00} p99={P(0.99):0.00} max={latencies.LastOrDefault():0.00}");
        Console.WriteLine($"server: cpu={double.Parse(stats![1], CultureInfo.InvariantCulture) / 1000:0.00} s over {seconds} s ({double.Parse(stats[1], CultureInfo.InvariantCulture) / 10.0 / seconds:0.0}% of one core), peak RSS={long.Parse(stats[2], CultureInfo.InvariantCulture) / 1048576.0:0.0} MiB, streams at stop={stats[3]}");
        Console.WriteLine($"dropped streams={dropped}, undelivered events on live streams={missing}");
        Console.WriteLine($"collections (gen0/gen1/gen2, total pause): server {stats[4]}, clients {GcCount.Since(gcAtGo)}");
        try
        {
            await Task.WhenAll(running);
        }
        catch (OperationCanceledException)
        {
        }
        return 0;
    }
}
