/*
 * Turns a named call into one HTTP POST and its answer into either a value or a
 * FunctionsException. CallAsync converts plain data with PlainJson and delegates to CallJsonAsync,
 * which fetches a token, sends through RedirectingSender and passes the body text to Interpret.
 * Timeouts, cancellation and transport errors are mapped in CallJsonAsync, errors carried by the
 * answer in Interpret. The fields are set once in the constructor, so calls share no changing
 * state here.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using LiveDice.Game.Platform;

namespace LiveDice.Connect.Http;

/// <summary>
/// Calls the backend's callable functions: <c>POST base/name</c> with <c>{"data": ...}</c> and the token
/// in the header; <c>{"result": ...}</c> (or <c>{"data": ...}</c>) is the answer, an <c>error</c> member
/// a failure whatever the HTTP status. A call times out after 70 s.
/// </summary>
public sealed class HttpFunctionsClient : IFunctionsClient
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(70);

    /// <summary>
    /// Status names that Interpret passes on from an answer. The match is case-sensitive, so
    /// "not_found" is reported as INTERNAL.
    /// </summary>
    private static readonly HashSet<string> KnownStatuses =
    [
        "OK", "CANCELLED", "UNKNOWN", "INVALID_ARGUMENT", "DEADLINE_EXCEEDED", "NOT_FOUND", "ALREADY_EXISTS",
        "PERMISSION_DENIED", "RESOURCE_EXHAUSTED", "FAILED_PRECONDITION", "ABORTED", "OUT_OF_RANGE",
        "UNIMPLEMENTED", "INTERNAL", "UNAVAILABLE", "DATA_LOSS", "UNAUTHENTICATED",
    ];

    private readonly HttpClient _client;
    private readonly Uri _base;
    private readonly TokenSource _tokens;

    public HttpFunctionsClient(HttpClient client, Uri functionsBase, TokenSource tokens, TimeSpan? timeout = null)
    {
        _client = client;
        // Without the final slash, resolving a relative address replaces the last segment: base
        // /api with name roll would give /roll instead of /api/roll.
        _base = functionsBase.AbsoluteUri.EndsWith('/') ? functionsBase : new Uri(functionsBase.AbsoluteUri + "/");
        _tokens = tokens;
        Timeout = timeout ?? DefaultTimeout;
    }

    public TimeSpan Timeout { get; }

    /// <summary>Calls a function; throws <see cref="FunctionsException"/> for every failure.</summary>
    public async Task<JsonNode?> CallJsonAsync(string name, JsonNode? data, CancellationToken ct = default)
    {
        // One deadline covers fetching the token, sending and reading the body; the caller's token
        // cancels the same source.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(Timeout);
        // A JsonNode can have only one parent, so the data is cloned in case it already sits in
        // the caller's tree. Null data is still sent, as {"data":null}.
        var body = new JsonObject { ["data"] = data?.DeepClone() }.ToJsonString();
        // Escaping keeps the name a single path segment: "a/b" becomes "a%2Fb".
        var uri = new Uri(_base, Uri.EscapeDataString(name));
        try
        {
            var token = await _tokens(false, timeout.Token).ConfigureAwait(false);
            // The request is built by a factory because an HttpRequestMessage cannot be sent
            // twice; the body text is reused for each one.
            using var response = await RedirectingSender.SendAsync(_client, uri, u => new HttpRequestMessage(HttpMethod.Post, u)
            {
                Content = new StringContent(body, Encoding.UTF8, new MediaTypeHeaderValue("application/json")),
            }, token, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            return Interpret(response, text);
        }
        catch (OperationCanceledException e) when (!ct.IsCancellationRequested)
        {
            // Reached only while the caller's own token is not cancelled, so a cancellation by the
            // caller wins over a timeout. The HttpClient's own timeout also surfaces as a
            // cancellation and ends here.
            throw new FunctionsException("DEADLINE_EXCEEDED", "The call to " + name + " timed out.", e);
        }
        catch (OperationCanceledException e)
        {
            throw new FunctionsException("CANCELLED", "The call to " + name + " was cancelled.", e);
        }
        catch (HttpRequestException e)
        {
            throw new FunctionsException("UNAVAILABLE", "The backend cannot be reached: " + e.Message, e);
        }
    }

    /// <summary>The game's side: plain data in, plain data out.</summary>
    public async Task<object?> CallAsync(string name, object? data, CancellationToken cancellationToken = default)
    {
        JsonNode? node;
        try
        {
            node = PlainJson.ToNode(data);
        }
        catch (ArgumentException e)
        {
            throw new FunctionsException("INVALID_ARGUMENT", e.Message, e);
        }
        return PlainJson.FromNode(await CallJsonAsync(name, node, cancellationToken).ConfigureAwait(false));
    }

    private static JsonNode? Interpret(HttpResponseMessage response, string text)
    {
        JsonNode? parsed;
        try
        {
            // The body is parsed before the HTTP status is checked, so that an error member in a
            // 4xx or 5xx answer supplies the status. Only an unreadable body falls back to the
            // HTTP code: an HTML page with 503 gives UNAVAILABLE.
            parsed = JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            throw new FunctionsException(StatusOfHttp((int)response.StatusCode), "Response is not valid JSON (HTTP " + (int)response.StatusCode + ").");
        }
        if (parsed is not JsonObject obj)
            throw new FunctionsException("INTERNAL", "Response is not a JSON object.");
        // Presence alone decides: {"error":null} also fails, with INTERNAL as status and message.
        if (obj.TryGetPropertyValue("error", out var error))
        {
            var status = "INTERNAL";
            var message = "INTERNAL";
            if (error is JsonObject e)
            {
                // An unknown status, or OK inside an error, leaves INTERNAL. With
                // {"status":"NOT_FOUND"} and no message, NOT_FOUND serves as both.
                if (e["status"] is JsonValue s && s.TryGetValue<string>(out var st) && KnownStatuses.Contains(st) && st != "OK") status = st;
                message = e["message"] is JsonValue m && m.TryGetValue<string>(out var msg) ? msg : status;
            }
            throw new FunctionsException(status, message);
        }
        if (!response.IsSuccessStatusCode)
            throw new FunctionsException(StatusOfHttp((int)response.StatusCode), "HTTP " + (int)response.StatusCode);
        // A null result counts as an answer and is returned as null; only the absence of both
        // members is a failure.
        if (obj.TryGetPropertyValue("result", out var result) || obj.TryGetPropertyValue("data", out result))
        {
            // Clearing detaches the result from its parent, so that the caller can put it into
            // another JSON tree.
            obj.Clear();
            return result;
        }
        throw new FunctionsException("INTERNAL", "Response is missing data field.");
    }

    private static string StatusOfHttp(int code) => code switch
    {
        400 => "INVALID_ARGUMENT",
        401 => "UNAUTHENTICATED",
        403 => "PERMISSION_DENIED",
        404 => "NOT_FOUND",
        409 => "ABORTED",
        429 => "RESOURCE_EXHAUSTED",
        499 => "CANCELLED",
        501 => "UNIMPLEMENTED",
        503 => "UNAVAILABLE",
        504 => "DEADLINE_EXCEEDED",
        >= 200 and < 300 => "INTERNAL",
        _ => "INTERNAL",
    };
}
