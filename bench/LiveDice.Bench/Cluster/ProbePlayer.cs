/*
 * Simulates one player that sends calls over HTTP while a background loop follows its balance
 * stream. The constructor starts the loop, which runs until disposal and picks another edge
 * through the supplied function whenever the stream ends or fails. Calls and plain reads use the
 * same Edge property, so they move along with the stream. The loop publishes the balance and the
 * time of the last event through interlocked fields, which a fault run can poll from another
 * thread. Network failures come back as null or lead to a reconnect, so an edge going down does
 * not end the player.
 */
using System.Net.Http.Headers;
using System.Net.ServerSentEvents;
using System.Text;
using System.Text.Json;
using LiveDice.Backend;
using LiveDice.Backend.Functions;
using LiveDice.Backend.Rounds;

namespace LiveDice.Bench.Cluster;

/// <summary>
/// One player of the fault runs, as the game would be: joined through an edge, betting through it, and
/// following its own balance on a stream that moves to another edge when its edge goes away.
/// </summary>
internal sealed class ProbePlayer : IAsyncDisposable
{
    /// <summary>
    /// For calls and plain reads only; after 15 seconds without an answer they give up and return
    /// null.
    /// </summary>
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(15) };
    private readonly Func<Uri, Uri> _nextEdge;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _following;
    private long _balance = -1;
    /// <summary>
    /// Stays 0 until the first put event arrives.
    /// </summary>
    private long _lastEventTicks;

    public ProbePlayer(string facebookId, long uid, string token, Uri edge, Func<Uri, Uri> nextEdge)
    {
        FacebookId = facebookId;
        Uid = uid;
        Token = token;
        Edge = edge;
        _nextEdge = nextEdge;
        // Has to be the last step: the loop reads the identity, the token, the edge and _nextEdge
        // at once on another thread.
        _following = Task.Run(FollowAsync);
    }

    public string FacebookId { get; }

    public long Uid { get; }

    public string Token { get; }

    /// <summary>The edge the player's stream is on now.</summary>
    public Uri Edge { get; private set; }

    /// <summary>The balance the player's screen shows: the last value its stream carried (-1 before the first).</summary>
    public long ScreenBalance => Interlocked.Read(ref _balance);

    public int Reconnects { get; private set; }

    /// <summary>When the stream last carried an event (its initial view included), in Environment.TickCount64 ms.</summary>
    public long LastEventMs => Interlocked.Read(ref _lastEventTicks);

    /// <summary>
    /// Returns the status of the answer, or null when there is none. The result is a JSON string
    /// that holds JSON itself, so it is parsed twice: {"result":"{\"status\":\"ok\"}"} gives ok.
    /// The HTTP status is not looked at; an error body without a string result gives null. Null
    /// does not prove that the call had no effect, since a bet can be taken and its answer lost.
    /// </summary>
    public async Task<string?> CallAsync(string name, string innerJson)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(Edge, name));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        // The sealed text goes in without quotes, so Seal has to return a complete JSON value.
        request.Content = new StringContent($"{{\"data\":{ParametersEnvelope.Seal(innerJson)}}}", Encoding.UTF8, "application/json");
        try
        {
            using var response = await _http.SendAsync(request);
            using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            return answer.RootElement.TryGetProperty("result", out var result) && result.ValueKind == JsonValueKind.String
                ? JsonDocument.Parse(result.GetString()!).RootElement.GetProperty("status").GetString()
                : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            return null;
        }
    }

    public Task<string?> JoinAsync() => CallAsync(FunctionNames.JoinGame, $"{{\"user\":{{\"facebookId\":\"{FacebookId}\",\"uid\":{Uid},\"name\":\"Probe\"}}}}");

    public Task<string?> BetAsync(string gameId, int chip) => CallAsync(FunctionNames.PlayerBetting, $"{{\"gate\":\"{Gates.Small}\",\"chipValue\":{chip},\"gameId\":\"{gameId}\"}}");

    /// <summary>A plain read of a path on the player's edge (its JSON text), or null.</summary>
    public async Task<string?> ReadAsync(string path, Uri? on = null)
    {
        // Passing an edge reads the path there without moving the player, so the same path can be
        // compared between edges.
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(on ?? Edge, path + ".json"));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        try
        {
            using var response = await _http.SendAsync(request);
            return response.IsSuccessStatusCode ? await response.Content.ReadAsStringAsync() : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return null;
        }
    }

    private async Task FollowAsync()
    {
        var stop = _stop.Token;
        // A client of its own, because the 15-second limit of _http would also apply to the wait
        // for the stream's headers.
        using var streaming = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        while (!stop.IsCancellationRequested)
        {
            try
            {
                // Built anew on each turn, so a reconnect goes to the edge chosen at the end of
                // the turn before.
                using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(Edge, RoomPaths.Balance(FacebookId) + ".json"));
                request.Headers.Accept.ParseAdd("text/event-stream");
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
                // Returns once the headers are in; the default would buffer the whole body, which
                // does not end while the stream is open.
                using var response = await streaming.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop);
                response.EnsureSuccessStatusCode();
                await using var body = await response.Content.ReadAsStreamAsync(stop);
                await foreach (var item in SseParser.Create(body, (_, data) => Encoding.UTF8.GetString(data)).EnumerateAsync(stop))
                {
                    // Other event types change neither the balance nor the time of the last event.
                    if (item.EventType != "put") continue;
                    using var put = JsonDocument.Parse(item.Data);
                    var data = put.RootElement.GetProperty("data");
                    // A put whose data is not a number, such as null, keeps the old balance but
                    // still counts as a sign of life.
                    if (data.ValueKind == JsonValueKind.Number) Interlocked.Exchange(ref _balance, data.GetInt64());
                    Interlocked.Exchange(ref _lastEventTicks, Environment.TickCount64);
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or JsonException or KeyNotFoundException)
            {
            }
            // The edge went away (or refused): the game's adapter would reconnect; here to the next edge.
            if (stop.IsCancellationRequested) return;
            Edge = _nextEdge(Edge);
            // Counts every move, including one to an edge that then refuses the connection.
            Reconnects++;
            // Keeps the loop from spinning when all edges refuse. The delay ignores cancellation
            // so that it cannot throw; disposal waits it out instead.
            await Task.Delay(50, CancellationToken.None);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The loop must have ended before the token source it uses is disposed.
        _stop.Cancel();
        await _following;
        _stop.Dispose();
        _http.Dispose();
    }
}
