using System.Diagnostics;
using LiveDice.Backend.Tree;

namespace LiveDice.Bench.Backend;

/// <summary>
/// One write of the room's state record reaching 1,000 in-process subscribers of it: the time
/// from the start of the write to each subscriber's event, over many writes (p50, p99, max).
/// `dotnet run -c Release --project bench/LiveDice.Bench -- backend-fanout [subscribers] [writes]`
/// </summary>
internal sealed class FanOutScenario : ILoadScenario
{
    public string Name => "backend-fanout";

    public Task<int> RunAsync(string[] args)
    {
        var subscribers = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 1_000;
        var writes = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 500;
        var tree = new RealtimeTree();
        // A room's worth of data around the state, so the write is not into an empty tree.
        for (var i = 0; i < 200; i++) tree.Set($"livestream/roomGameScore/players/p{i}", TreeValue.Parse($$"""{"name":"Người chơi {{i}}","totalIcoin":{{i * 10}}}"""));
        var latencies = new long[subscribers * writes];
        var next = 0;
        long writeStarted = 0;
        var handles = new List<IDisposable>();
        for (var s = 0; s < subscribers; s++)
        {
            handles.Add(tree.Subscribe("livestream/roomGame/state", null, e =>
            {
                if (e.IsInitial) return;
                // What a subscriber does with an event: read the record it carries.
                _ = e.Current.Value?.Child("status");
                latencies[next++] = Stopwatch.GetTimestamp() - writeStarted;
            }));
        }
        var gen0 = GC.CollectionCount(0);
        var gen2 = GC.CollectionCount(2);
        var whole = new List<double>();
        var statuses = new[] { "NONE", "STARTBETTING", "BETTING", "ENDBETTING", "RESULTWAITING", "RESULT", "TOP3", "END" };
        for (var w = 0; w < writes + 50; w++)
        {
            if (w == 50) next = 0; // the first 50 writes warm up
            writeStarted = Stopwatch.GetTimestamp();
            tree.Update("livestream/roomGame/state", ("status", TreeValue.From(statuses[w % statuses.Length])), ("startTime", TreeValue.From((long)w)));
            if (w >= 50) whole.Add((Stopwatch.GetTimestamp() - writeStarted) * 1000.0 / Stopwatch.Frequency);
        }
        var ms = latencies.Take(next).Select(t => t * 1000.0 / Stopwatch.Frequency).Order().ToArray();
        Console.WriteLine($"subscribers {subscribers}, writes {writes}, events {ms.Length}");
        Console.WriteLine($"event latency: p50 {Percentile(ms, 0.50):F3} ms, p99 {Percentile(ms, 0.99):F3} ms, max {ms[^1]:F3} ms");
        var writesMs = whole.Order().ToArray();
        Console.WriteLine($"whole write to the last subscriber: p50 {Percentile(writesMs, 0.50):F3} ms, p99 {Percentile(writesMs, 0.99):F3} ms");
        Console.WriteLine($"collections during the run: gen0 {GC.CollectionCount(0) - gen0}, gen2 {GC.CollectionCount(2) - gen2}");
        handles.ForEach(h => h.Dispose());
        return Task.FromResult(0);
    }

    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
