/*
 * Holds many event streams open against a loopback server and counts what they receive until the
 * parent process says stop. RunAsync starts one Reader per stream, all at once, and waits for them
 * to settle as open or refused before it reports. The readers go on counting in the background
 * while the main flow waits on standard input.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.ServerSentEvents;
using LiveDice.Backend.Rounds;

namespace LiveDice.Bench.Backend;

/// <summary>
/// The abusive client of the abusive-streams scenario, in a process of its own: opens the streams
/// (each a distinct query of the players list), prints "READY" with how many opened and why others
/// were refused, reads them until "STOP", then prints "READ dropped events".
/// </summary>
internal sealed class AbusiveStreamsReaders : ILoadScenario
{
    public string Name => "abusive-readers";

    public async Task<int> RunAsync(string[] args)
    {
        var port = args[0];
        var perAccount = int.Parse(args[1], CultureInfo.InvariantCulture);
        var streams = int.Parse(args[2], CultureInfo.InvariantCulture);
        var tokens = args[3..];
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue })
        {
            BaseAddress = new Uri($"http://127.0.0.1:{port}/"),
            Timeout = Timeout.InfiniteTimeSpan,
        };
        using var stop = new CancellationTokenSource();
        // Reader i, counted from 1, takes token (i - 1) / perAccount: with 50 per account, readers
        // 1 to 50 share token 0 and reader 51 is the first on token 1. Too few tokens would end in
        // an index error.
        var readers = Enumerable.Range(1, streams).Select(i => new Reader(i, tokens[(i - 1) / perAccount])).ToList();
        var opened = System.Diagnostics.Stopwatch.StartNew();
        var reading = readers.Select(r => r.RunAsync(http, stop.Token)).ToList();
        // The 120 s limit keeps one silent stream from holding back READY; such a stream counts
        // neither as open nor as refused.
        await Task.WhenAny(Task.WhenAll(readers.Select(r => r.Settled.Task)), Task.Delay(TimeSpan.FromSeconds(120)));
        var refused = readers.Where(r => r.Refusal is not null).GroupBy(r => r.Refusal!).ToList();
        Console.WriteLine($"READY {readers.Count(r => r.Open)} of {streams} abusive streams open in {opened.ElapsedMilliseconds} ms; refused: {(refused.Count == 0 ? "none" : string.Join(", ", refused.Select(g => $"{g.Count()} x {g.Key}")))}");
        await Console.In.ReadLineAsync();
        // The totals are taken before the cancellation, so that streams ended by our own stop are
        // not reported as dropped.
        Console.WriteLine($"READ {readers.Count(r => r.Dropped)} {readers.Sum(r => r.Events)}");
        stop.Cancel();
        try
        {
            await Task.WhenAll(reading);
        }
        catch (OperationCanceledException)
        {
        }
        return 0;
    }

    private sealed class Reader(int index, string token)
    {
        /// <summary>
        /// Raised by the reading loop while the main flow may read it, hence the interlocked and
        /// volatile access.
        /// </summary>
        private int _events;

        /// <summary>
        /// Completed by the first event, a refusal or a failure. Later events try again, which
        /// TrySetResult allows without throwing.
        /// </summary>
        public TaskCompletionSource Settled { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public bool Open { get; private set; }
        public bool Dropped { get; private set; }
        public string? Refusal { get; private set; }
        public int Events => Volatile.Read(ref _events);

        public async Task RunAsync(HttpClient http, CancellationToken ct)
        {
            try
            {
                // The index makes each startAt different, so no two readers send the same query.
                var query = $"orderBy={Uri.EscapeDataString("\"totalIcoin\"")}&startAt=-{index}";
                using var request = new HttpRequestMessage(HttpMethod.Get, $"{RoomPaths.Players}.json?{query}");
                request.Headers.Accept.ParseAdd("text/event-stream");
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                // Must return at the headers: the body of an open stream does not end, so waiting
                // for all of it would never give a response.
                using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct);
                if (response.StatusCode != HttpStatusCode.OK)
                {
                    Refusal = $"{(int)response.StatusCode} {await response.Content.ReadAsStringAsync(ct)}";
                    Settled.TrySetResult();
                    return;
                }
                await using var body = await response.Content.ReadAsStreamAsync(ct);
                await foreach (var item in SseParser.Create(body, static (_, _) => 0).EnumerateAsync(ct))
                {
                    // Keep-alives carry no data, so they neither count as events nor mark the
                    // stream as open.
                    if (item.EventType == "keep-alive") continue;
                    Interlocked.Increment(ref _events);
                    Open = true;
                    Settled.TrySetResult();
                }
                // Reached when the body ends without an exception, which is a drop unless we asked
                // for the stop.
                Dropped = !ct.IsCancellationRequested;
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
            }
            catch (Exception e) when (!ct.IsCancellationRequested)
            {
                // A failure after the first event is a drop; one before it is a refusal, named by
                // its exception type.
                Dropped = Open;
                Refusal ??= Open ? null : e.GetType().Name;
                Settled.TrySetResult();
            }
        }
    }
}
