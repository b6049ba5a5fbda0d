using System.Diagnostics;

namespace LiveDice.Bench.Cluster;

/// <summary>Write-to-receipt figures of a set of streams: the k-th event of a stream is the k-th stamped write of its path.</summary>
internal sealed record FanoutFigures(int Streams, long Writes, long Deliveries, double P50, double P90, double P99, double Max, int Dropped, long Missing)
{
    /// <summary>The figures; <paramref name="dropped"/> counts the streams that ended during the timed writes (a server that stops ends them all after).</summary>
    public static FanoutFigures Of(IReadOnlyList<Transport.ArrivalReader> streams, IReadOnlyDictionary<string, long[]> stamps, int dropped)
    {
        var latencies = new List<double>();
        var missing = 0L;
        foreach (var stream in streams)
        {
            var writes = stamps[stream.Path];
            var arrivals = stream.Arrivals;
            for (var k = 0; k < Math.Min(writes.Length, arrivals.Count); k++) latencies.Add(Stopwatch.GetElapsedTime(writes[k], arrivals[k]).TotalMilliseconds);
            if (!stream.Dropped) missing += Math.Max(0, writes.Length - arrivals.Count);
        }
        latencies.Sort();
        double P(double q) => latencies.Count == 0 ? double.NaN : latencies[(int)Math.Min(latencies.Count - 1, Math.Floor(q * latencies.Count))];
        return new FanoutFigures(streams.Count, stamps.Values.Sum(s => (long)s.Length), latencies.Count, P(0.50), P(0.90), P(0.99), latencies.LastOrDefault(), dropped, missing);
    }

    public override string ToString() =>
        $"streams={Streams} writes={Writes} deliveries={Deliveries} p50={P50:0.00} p90={P90:0.00} p99={P99:0.00} max={Max:0.00} ms dropped={Dropped} undelivered={Missing}";
}
