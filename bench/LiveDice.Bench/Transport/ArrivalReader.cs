/*
 * Opens one server-sent event stream and stamps each event as it is read, leaving its data
 * undecoded. The scenario starts RunAsync, waits on Connected, and after the run looks arrivals up
 * by event index, so one entry too many or too few would pair later writes with the wrong
 * arrivals.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.ServerSentEvents;

namespace LiveDice.Bench.Transport;

/// <summary>One client's stream for the fan-out scenarios: the moment of each event after the first (the initial view).</summary>
internal sealed class ArrivalReader(string path, string token)
{
    public string Path { get; } = path;
    public List<long> Arrivals { get; } = new(4096);

    /// <summary>Arrivals are kept only while this is set (from the moment the writes being timed start).</summary>
    public volatile bool Recording = true;
    /// <summary>
    /// Continuations run asynchronously, so a waiter does not resume inside the reading loop and
    /// delay its stamps.
    /// </summary>
    public TaskCompletionSource Connected { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public bool Dropped { get; private set; }

    public async Task RunAsync(HttpClient http, CancellationToken ct)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, Path + ".json");
            request.Headers.Accept.ParseAdd("text/event-stream");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            // Returns at the headers; the default would first buffer the whole body, which stays
            // open while events flow.
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct);
            await using var body = await response.Content.ReadAsStreamAsync(ct);
            var first = true;
            await foreach (var item in SseParser.Create(body, static (_, _) => 0).EnumerateAsync(ct))
            {
                var now = Stopwatch.GetTimestamp();
                // Skipped before the first-event check, so a keep-alive counts neither as the
                // initial view nor as an arrival.
                if (item.EventType == "keep-alive") continue;
                if (first)
                {
                    first = false;
                    Connected.TrySetResult();
                    continue;
                }
                if (Recording) Arrivals.Add(now);
            }
            Dropped = !ct.IsCancellationRequested;
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
        }
        catch (Exception) when (!ct.IsCancellationRequested)
        {
            Dropped = true;
            // Set on failure too, or a caller awaiting all streams would wait forever.
            Connected.TrySetResult();
        }
    }
}
