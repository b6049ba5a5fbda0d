/*
 * Answers reads of the tree over HTTP, either once as JSON or as a lasting stream of server-sent
 * events. A request passes in order through the method check, the parsing of path and query, the
 * token check and the read rules, and the first that fails writes the answer and ends it. A plain
 * read then takes a redacted snapshot, while a stream registers a client with the shared hub and
 * stays in its write loop until the reader leaves, the client is dropped or the server stops.
 * Whatever was attached to the hub is detached on the way out.
 */
using System.Net.ServerSentEvents;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using LiveDice.Backend.Auth;
using LiveDice.Backend.Tree;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace LiveDice.Backend.Http;

/// <summary>
/// <c>/path.json</c>: plain reads and streaming reads of the tree, each checked against the reader's
/// rights; every write is refused.
/// </summary>
internal sealed class TreeEndpoint
{
    private readonly RealtimeTree _tree;
    private readonly TokenService _tokens;
    private readonly StreamHub _hub;
    private readonly HttpServerSettings _settings;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;
    private readonly CancellationToken _stopping;
    /// <summary>
    /// Kept for the life of the endpoint, since its silence after a logged line works only if
    /// requests share it.
    /// </summary>
    private readonly StreamRefusalLog _refusals;

    public TreeEndpoint(RealtimeTree tree, TokenService tokens, StreamHub hub, HttpServerSettings settings, TimeProvider time, ILogger logger, CancellationToken stopping)
    {
        _tree = tree;
        _tokens = tokens;
        _hub = hub;
        _settings = settings;
        _time = time;
        _logger = logger;
        _stopping = stopping;
        _refusals = new StreamRefusalLog(logger, time);
    }

    /// <summary>
    /// The match is case-sensitive, and HandleAsync relies on it when it cuts the suffix off and
    /// takes the path as not null.
    /// </summary>
    public static bool Handles(HttpRequest request) => request.Path.Value?.EndsWith(".json", StringComparison.Ordinal) == true;

    public async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var method = request.Method;
        var overrideMethod = request.Headers["X-HTTP-Method-Override"].ToString();
        // An override header or parameter is refused even on a GET, so a write cannot pass as a
        // read.
        if (!(HttpMethods.IsGet(method) || HttpMethods.IsHead(method)) || overrideMethod.Length > 0 || request.Query.ContainsKey("x-http-method-override"))
        {
            // The game never writes; only the backend does.
            await JsonErrors.Write(context, StatusCodes.Status401Unauthorized, "Permission denied").ConfigureAwait(false);
            return;
        }

        var raw = request.Path.Value!;
        TreePath path;
        TreeQuery? query;
        try
        {
            // "/a/b.json" becomes "/a/b", and "/.json" becomes "/".
            path = TreePath.Parse(raw[..^".json".Length]);
            query = TreeQuery.FromParameters(Param(request, "orderBy"), Param(request, "limitToFirst"), Param(request, "limitToLast"),
                Param(request, "startAt"), Param(request, "endAt"), Param(request, "equalTo"));
        }
        catch (ArgumentException e)
        {
            await JsonErrors.Write(context, StatusCodes.Status400BadRequest, e.Message).ConfigureAwait(false);
            return;
        }

        CallerIdentity? caller = null;
        var token = BearerToken.FromHeaderOrQuery(request);
        // Without a token the caller stays null and the read rules decide; a token that fails is
        // refused here, even for a place readable without one.
        if (token is not null)
        {
            var failure = _tokens.Verify(token, out caller);
            if (failure != TokenFailure.None)
            {
                await JsonErrors.Write(context, StatusCodes.Status401Unauthorized, TokenMessage(failure)).ConfigureAwait(false);
                return;
            }
        }

        var streaming = HttpMethods.IsGet(method) && request.Headers.Accept.ToString().Contains("text/event-stream", StringComparison.OrdinalIgnoreCase);
        if (!ReadRules.CanRead(caller, path))
        {
            // A signed-in streaming client is told by a cancel event in a 200 stream; others get a
            // plain 401.
            if (streaming && caller is not null)
            {
                await StreamCancelled(context, "Permission denied.").ConfigureAwait(false);
                return;
            }
            await JsonErrors.Write(context, StatusCodes.Status401Unauthorized, "Permission denied").ConfigureAwait(false);
            return;
        }

        if (!streaming)
        {
            var snapshot = RedactedView.Read(_tree, path, query);
            MarkIfStale(context);
            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.WriteAsync(snapshot.ToJson(), context.RequestAborted).ConfigureAwait(false);
            return;
        }
        await StreamAsync(context, path, query, caller).ConfigureAwait(false);
    }

    private async Task StreamAsync(HttpContext context, TreePath path, TreeQuery? query, CallerIdentity? caller)
    {
        var client = new StreamClient(_settings.ClientBufferEvents, caller?.ExpiresAtMs, context.Abort, _time.GetTimestamp());
        // Readers without a token are counted by address, so those behind one address share the
        // per-caller limit.
        var who = caller?.FacebookId ?? "address " + context.Connection.RemoteIpAddress;
        // Attaching comes before the stream headers, so a refusal can still go out as JSON with
        // its own status.
        if (_hub.Attach(path, query, client, who, out var feed) is { } refusal)
        {
            _refusals.Refused(who, path.ToString(), refusal);
            await JsonErrors.Write(context, refusal.Status, refusal.Reason).ConfigureAwait(false);
            return;
        }
        // From here the client counts against the limits, so everything that may throw sits inside
        // the try and the finally gives its place back.
        try
        {
            MarkIfStale(context);
            PrepareStream(context);
            // Cancellation and a broken connection are ordinary ends of a stream and are swallowed
            // below; other failures pass on after the detach.
            using var cancel = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, client.Dropped, _stopping);
            _logger.LogInformation("Stream of /{Path}{Query} opened ({Count} open)", LogRedaction.PathForLog(path.ToString()), LogRedaction.QueryForLog(context.Request.QueryString), _hub.ClientCount);
            await client.WriteToAsync(context.Response.BodyWriter, cancel.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        catch (IOException)
        {
        }
        finally
        {
            _hub.Detach(feed!, query, client);
        }
        // The path is redacted here because Dropped logs it as given, whereas Refused redacts it
        // itself.
        if (client.IsDropped) _refusals.Dropped(who, LogRedaction.PathForLog(path.ToString()), _settings.ClientBufferEvents);
    }

    private static async Task StreamCancelled(HttpContext context, string reason)
    {
        PrepareStream(context);
        await SseFormatter.WriteAsync(new[] { SseFrames.Cancel(reason) }.ToAsyncEnumerable(), context.Response.Body, SseFrames.Write, context.RequestAborted).ConfigureAwait(false);
    }

    private void MarkIfStale(HttpContext context)
    {
        // Must run before the body starts, as headers cannot change afterwards; a stream is
        // therefore marked only by its state at opening.
        if (_settings.IsStale?.Invoke() == true) context.Response.Headers["X-LiveDice-Stale"] = "true";
    }

    private static void PrepareStream(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "text/event-stream";
        context.Response.Headers.CacheControl = "no-cache";
        // Lets each event leave when written instead of waiting in a response buffer.
        context.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
    }

    /// <summary>
    /// An absent parameter gives null and an empty one an empty string; repeated values are joined
    /// by commas, so 1 and 2 give "1,2".
    /// </summary>
    private static string? Param(HttpRequest request, string name) =>
        request.Query.TryGetValue(name, out var values) ? values.ToString() : null;

    internal static string TokenMessage(TokenFailure failure) => failure switch
    {
        TokenFailure.Expired => "Auth token is expired",
        _ => "Could not parse auth token.",
    };
}
