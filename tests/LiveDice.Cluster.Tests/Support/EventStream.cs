/*
 * Holds a server-sent-events response open and gathers its events on a background task. OpenAsync
 * checks the status and hands the response to the constructor, whose pump fills Events while the
 * test reads it from another thread. The pump owns the response and disposes it when it stops.
 */
using System.Collections.Concurrent;
using System.Net.ServerSentEvents;
using System.Text;

namespace LiveDice.Cluster.Tests.Support;

/// <summary>One streaming read kept open for a whole test: every event's type and data, and whether the server ended it.</summary>
internal sealed class EventStream : IAsyncDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _pump;

    private EventStream(HttpResponseMessage response)
    {
        _pump = Task.Run(async () =>
        {
            try
            {
                var body = await response.Content.ReadAsStreamAsync(_stop.Token);
                await foreach (var item in SseParser.Create(body, (_, data) => Encoding.UTF8.GetString(data)).EnumerateAsync(_stop.Token))
                {
                    // Keep-alives are dropped so that a growing count means real data.
                    if (item.EventType != "keep-alive") Events.Enqueue((item.EventType, item.Data));
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or HttpRequestException)
            {
            }
            finally
            {
                // True when the server closed the stream or the connection broke, false when
                // DisposeAsync cancelled it.
                Ended = !_stop.IsCancellationRequested;
                response.Dispose();
            }
        });
    }

    public ConcurrentQueue<(string Type, string Data)> Events { get; } = new();

    public bool Ended { get; private set; }

    public static async Task<EventStream> OpenAsync(HttpClient client, Uri address, string token)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, address);
        request.Headers.Accept.ParseAdd("text/event-stream");
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        // Returns at the headers; waiting for the full body would hang on a stream that stays
        // open.
        var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        return new EventStream(response);
    }

    public async ValueTask DisposeAsync()
    {
        // The source is disposed last because the pump still reads it while finishing.
        _stop.Cancel();
        await _pump;
        _stop.Dispose();
    }
}
