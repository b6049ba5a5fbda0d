/*
 * Keeps one location's event stream open until it is disposed or ended for good. Start launches
 * RunAsync, which loops: it gets a token, lets ConnectOnceAsync run one connection under an idle
 * timer, and decides from the returned Outcome whether to end, renew the token or just wait and
 * connect again. ReadStreamAsync parses the events and applies them to the view, which outlives
 * the connections, and passes resulting changes to the listener. Start must come before
 * DisposeAsync, because the loop takes its token from the source that disposal releases.
 */
using System.Net;
using System.Net.ServerSentEvents;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using LiveDice.Backend.Tree;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace LiveDice.Connect.Http;

/// <summary>
/// One streaming read of one location: connects, feeds the stream's events through its
/// <see cref="StreamView"/> and hands the derived events to the listener; after a dropped stream or a
/// server restart it reconnects with capped backoff, and the fresh first <c>put</c> is compared with
/// the cache so that nothing already reported is reported again.
/// </summary>
public sealed class HttpStreamSubscription : IAsyncDisposable
{
    private readonly HttpClient _client;
    private readonly Uri _uri;
    private readonly StreamView _view;
    private readonly IStreamListener _listener;
    private readonly TokenSource _tokens;
    private readonly ReconnectPolicy _policy;
    private readonly ILogger _logger;
    private readonly TimeProvider _time;
    private readonly CancellationTokenSource _stop = new();
    private Task? _run;
    /// <summary>
    /// Written by the loop and read from other threads, hence the Interlocked and Volatile access.
    /// </summary>
    private int _connections;

    public HttpStreamSubscription(HttpClient client, Uri baseAddress, string path, TreeQuery? query,
        IStreamListener listener, TokenSource tokens, ReconnectPolicy? policy = null, ILogger? logger = null, TimeProvider? time = null)
    {
        _client = client;
        // A path that TreePath.Parse rejects throws here, in the constructor, and not later in the
        // loop.
        _uri = LocationUri(baseAddress, path, query);
        _view = new StreamView(path, query);
        _listener = listener;
        _tokens = tokens;
        _policy = policy ?? new ReconnectPolicy();
        _logger = logger ?? NullLogger.Instance;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>How many times a stream has been opened (the first time included).</summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>Ends when the subscription stops for good.</summary>
    public Task Completion => _run ?? Task.CompletedTask;

    /// <summary>
    /// A repeated call keeps the existing task, even one that has ended, so a stopped subscription
    /// cannot be restarted. Task.Run keeps the loop and its listener calls off the caller's thread.
    /// </summary>
    public void Start() => _run ??= Task.Run(RunAsync);

    /// <summary>The address of a location's JSON, with the query.</summary>
    public static Uri LocationUri(Uri baseAddress, string path, TreeQuery? query)
    {
        // Segments are escaped one by one so that the slashes between them stay separators:
        // "rooms/a b" becomes "rooms/a%20b.json". A path without segments gives ".json".
        var segments = TreePath.Parse(path).Segments.Select(Uri.EscapeDataString);
        var relative = string.Join('/', segments) + ".json";
        var q = QueryString.Of(query);
        var root = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        return new Uri(root, q.Length > 0 ? relative + "?" + q : relative);
    }

    private async Task RunAsync()
    {
        var ct = _stop.Token;
        // Number of waits since the last applied first put; it is what the policy computes the
        // delay from.
        var attempt = 0;
        var renew = false;
        // Set by a refusal and cleared by a first put. Refused, renewed, refused again ends the
        // stream, whereas a refusal after a working connection earns a new renewal.
        var renewedAfterRefusal = false;
        while (!ct.IsCancellationRequested)
        {
            Outcome outcome;
            try
            {
                var token = await _tokens(renew, ct).ConfigureAwait(false);
                // Cleared only once a token has arrived; if fetching it throws, the next round
                // asks for a renewed one again.
                renew = false;
                // The callback runs after the first put, not on the HTTP success status, so a
                // server that accepts connections and drops them at once still meets growing
                // attempt numbers.
                outcome = await ConnectOnceAsync(token, () =>
                {
                    attempt = 0;
                    renewedAfterRefusal = false;
                }, ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or JsonException or FormatException or ArgumentException or InvalidOperationException)
            {
                // A malformed event is handled like a lost connection, since the next connection
                // must begin with a full put at the root.
                _logger.LogWarning("Stream {Address} dropped: {Reason}", LogRedaction.Address(_uri), e.Message);
                outcome = Outcome.Retry;
            }

            switch (outcome.Kind)
            {
                case OutcomeKind.Stop:
                    _listener.OnCancelled(outcome.Reason!);
                    return;
                case OutcomeKind.Renew:
                    // A revoked token does not count as a refusal, so it may happen repeatedly
                    // without ending the stream.
                    renew = true;
                    break;
                case OutcomeKind.Refused:
                    // One fresh token may cure it; a second refusal is final.
                    if (renewedAfterRefusal)
                    {
                        _listener.OnCancelled(outcome.Reason!);
                        return;
                    }
                    renewedAfterRefusal = true;
                    renew = true;
                    break;
            }
            try
            {
                // Renewals wait here too, not only retries. The first wait uses attempt 0, the
                // next 1, until a first put resets the count. This wait follows the given
                // TimeProvider; the idle timer does not.
                await Task.Delay(_policy.Delay(attempt++), _time, ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private async Task<Outcome> ConnectOnceAsync(string? token, Action onFirstPut, CancellationToken stop)
    {
        // Cancelled by the owner, or by silence: a server that vanished without closing the connection.
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(stop);
        // The timer also covers connecting and waiting for the headers; ReadStreamAsync restarts
        // it at each event.
        idle.CancelAfter(_policy.IdleTimeout);
        var ct = idle.Token;
        try
        {
            return await ReadStreamAsync(token, onFirstPut, idle, ct).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            // The filter lets the owner's cancellation pass through to RunAsync, which then
            // returns; only silence becomes a retry.
            _logger.LogWarning("Stream {Address} was silent for {Seconds:0} s; opening it again", LogRedaction.Address(_uri), _policy.IdleTimeout.TotalSeconds);
            return Outcome.Retry;
        }
    }

    private async Task<Outcome> ReadStreamAsync(string? token, Action onFirstPut, CancellationTokenSource idle, CancellationToken ct)
    {
        // Reading must begin once the headers are in; buffering the whole content would wait for
        // the end of a stream that is meant to stay open.
        using var response = await RedirectingSender.SendAsync(_client, _uri, uri =>
        {
            var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.Accept.ParseAdd("text/event-stream");
            return request;
        }, token, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);

        // A refusal may be cured by another token, so RunAsync gets to decide. The statuses 400
        // and 404 below end the subscription at once, and other failures such as 503 are retried.
        if (response.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden)
            return Outcome.Refused(await ErrorText(response, "Permission denied.", ct).ConfigureAwait(false));
        if (response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.NotFound)
            return Outcome.Stop(await ErrorText(response, response.ReasonPhrase ?? "Bad request", ct).ConfigureAwait(false));
        if (!response.IsSuccessStatusCode)
        {
            _logger.LogWarning("Stream {Address} answered {Status}", LogRedaction.Address(_uri), (int)response.StatusCode);
            return Outcome.Retry;
        }
        // A successful answer of another type, such as an HTML page, throws here and is retried by
        // RunAsync as a dropped stream.
        if (response.Content.Headers.ContentType?.MediaType != "text/event-stream")
            throw new FormatException("The answer is not an event stream");

        // Counted only after the status and content type have passed, so refused attempts do not
        // show in Connections.
        Interlocked.Increment(ref _connections);
        await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var parser = SseParser.Create(body, static (_, data) => Encoding.UTF8.GetString(data));
        var sawFirst = false;
        await foreach (var item in parser.EnumerateAsync(ct).ConfigureAwait(false))
        {
            // An event of a type the switch ignores restarts the timer as well. Comment lines in
            // the stream do not, as the parser yields no item for them.
            idle.CancelAfter(_policy.IdleTimeout);
            switch (item.EventType)
            {
                case "put":
                case "patch":
                    var delta = ParseDelta(item.EventType, item.Data);
                    // Checked before Apply, so that a stream starting with a patch, or with a put
                    // at "/a", leaves the cached view untouched.
                    if (!sawFirst && (delta.Kind != TreeDeltaKind.Put || delta.Path != "/"))
                        throw new FormatException("A stream must begin with a put at the root");
                    var change = _view.Apply(delta);
                    if (!sawFirst)
                    {
                        sawFirst = true;
                        onFirstPut();
                    }
                    // A null change means there is nothing to report, for example when nothing
                    // differs from the cache after a reconnection.
                    if (change is not null) _listener.OnChange(change);
                    break;
                case "cancel":
                    return Outcome.Stop(CancelReason(item.Data));
                case "auth_revoked":
                    return Outcome.Renew;
            }
        }
        _logger.LogInformation("Stream {Address} closed by the server", LogRedaction.Address(_uri));
        return Outcome.Retry;
    }

    /// <summary>Reads a put or patch event's <c>{"path", "data"}</c>.</summary>
    internal static TreeDelta ParseDelta(string eventType, string text)
    {
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("path", out var pathElement) || pathElement.ValueKind != JsonValueKind.String
            || !root.TryGetProperty("data", out var data))
            throw new FormatException("An event needs a path and data");
        // Brings the path to one form with a leading slash; the root becomes "/", which is what
        // the check on the first event compares with.
        var path = "/" + TreePath.Parse(pathElement.GetString()!).ToString();
        // Every type but put is read as a patch, so callers may pass only these two.
        if (eventType == "put") return TreeDelta.Put(path, TreeValue.FromJson(data));
        if (data.ValueKind != JsonValueKind.Object) throw new FormatException("A patch carries an object");
        var entries = new List<KeyValuePair<string, TreeValue?>>();
        foreach (var property in data.EnumerateObject())
        {
            // A key may name a place deeper down ("a/b"); the view splits it.
            var key = TreePath.Parse(property.Name).ToString();
            // An empty key would name the patch's own location instead of a place below it.
            if (key.Length == 0) throw new FormatException("A patch key may not be empty");
            entries.Add(new(key, TreeValue.FromJson(property.Value)));
        }
        return TreeDelta.Patch(path, entries);
    }

    /// <summary>
    /// Only a JSON string is taken as the reason: "gone" in quotes gives gone, while an object or
    /// invalid JSON gives the fixed text.
    /// </summary>
    private static string CancelReason(string data)
    {
        try
        {
            if (JsonNode.Parse(data) is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        }
        catch (JsonException)
        {
        }
        return "Cancelled by the server.";
    }

    /// <summary>
    /// Expects {"error":"text"}. Another shape or a body that is not JSON gives the fallback, but
    /// cancellation and read errors go on to the caller.
    /// </summary>
    private static async Task<string> ErrorText(HttpResponseMessage response, string fallback, CancellationToken ct)
    {
        try
        {
            var text = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            if (JsonNode.Parse(text) is JsonObject obj && obj["error"] is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        }
        catch (JsonException)
        {
        }
        return fallback;
    }

    /// <summary>
    /// Cancels the loop and waits for it, so that no listener call follows completion. A listener
    /// callback must not block on this, because the loop being awaited is the one running the
    /// callback.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        if (_run is not null)
        {
            try
            {
                await _run.ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
        }
        // Released only after the loop has ended, since the loop's waits and linked sources use
        // its token.
        _stop.Dispose();
    }

    private enum OutcomeKind { Retry, Stop, Renew, Refused }

    /// <summary>
    /// Stop and Refused are built with a reason, Retry and Renew without one; RunAsync relies on
    /// this when it passes Reason to the listener.
    /// </summary>
    private readonly record struct Outcome(OutcomeKind Kind, string? Reason)
    {
        public static readonly Outcome Retry = new(OutcomeKind.Retry, null);
        public static readonly Outcome Renew = new(OutcomeKind.Renew, null);
        public static Outcome Stop(string reason) => new(OutcomeKind.Stop, reason);
        public static Outcome Refused(string reason) => new(OutcomeKind.Refused, reason);
    }
}
