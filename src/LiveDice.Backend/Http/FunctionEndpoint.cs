/*
 * Answers calls to functions over HTTP. Handles decides from the path alone whether a request
 * belongs here, and HandleAsync relies on that when it cuts the function's name out of the path.
 * The request then passes checks of method, content type, size and JSON shape, each ending in an
 * error answer on failure, before the dispatcher runs the function. Both outcomes are written as
 * JSON, errors through WriteError.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using LiveDice.Backend.Functions;
using LiveDice.Backend.Tree;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace LiveDice.Backend.Http;

/// <summary>
/// <c>POST /name</c>: a callable function. The body is exactly <c>{"data": ...}</c>; the answer is
/// <c>{"result": ...}</c> or <c>{"error": {"status", "message"}}</c> with the status's HTTP code.
/// </summary>
internal sealed partial class FunctionEndpoint
{
    private readonly FunctionDispatcher _functions;
    private readonly HttpServerSettings _settings;
    private readonly ILogger _logger;

    public FunctionEndpoint(FunctionDispatcher functions, HttpServerSettings settings, ILogger logger)
    {
        _functions = functions;
        _settings = settings;
        _logger = logger;
    }

    [GeneratedRegex("^/[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex NamePattern();

    /// <summary>
    /// Matches a single segment of 1 to 64 characters, so "/roll" is taken while "/a/b" and "/" are
    /// not.
    /// </summary>
    public static bool Handles(HttpRequest request) => NamePattern().IsMatch(request.Path.Value ?? "");

    public async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        // The path is not null and starts with a slash once Handles has accepted it; without that
        // check first, this could throw.
        var name = request.Path.Value![1..];
        if (!HttpMethods.IsPost(request.Method))
        {
            await WriteError(context, CallableStatus.InvalidArgument, "Request must be a POST.").ConfigureAwait(false);
            return;
        }
        // Only the media type is compared, so "application/json; charset=utf-8" passes too.
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var contentType) || !string.Equals(contentType.MediaType.Value, "application/json", StringComparison.OrdinalIgnoreCase))
        {
            await WriteError(context, CallableStatus.InvalidArgument, "Request has incorrect Content-Type.").ConfigureAwait(false);
            return;
        }

        var body = await ReadBodyAsync(request, context.RequestAborted).ConfigureAwait(false);
        if (body is null)
        {
            await WriteError(context, CallableStatus.InvalidArgument, "Request body is too large.").ConfigureAwait(false);
            return;
        }
        JsonElement data;
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            // Checked first: reading a key with a lone surrogate would fail.
            if (!JsonUnicode.IsValid(root))
            {
                await WriteError(context, CallableStatus.InvalidArgument, "Request body holds text that is not valid Unicode.").ConfigureAwait(false);
                return;
            }
            // The kind is tested first because TryGetProperty throws on anything but an object.
            // Counting the properties rejects extra keys and also a repeated "data", since the
            // enumeration yields duplicates separately.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("data", out var d) || root.EnumerateObject().Count() != 1)
            {
                await WriteError(context, CallableStatus.InvalidArgument, "Request body must be an object with one key, \"data\".").ConfigureAwait(false);
                return;
            }
            // The clone outlives the document, which is disposed on leaving this block, before the
            // function gets the data.
            data = d.Clone();
        }
        catch (JsonException)
        {
            await WriteError(context, CallableStatus.InvalidArgument, "Request body is not valid JSON.").ConfigureAwait(false);
            return;
        }

        // A missing or empty bearer token reaches the dispatcher as null; this method does not
        // reject the call for it.
        var outcome = await _functions.InvokeAsync(name, BearerToken.FromHeader(request), data, context.RequestAborted).ConfigureAwait(false);
        if (outcome.IsSuccess)
        {
            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.ContentType = "application/json; charset=utf-8";
            // A JsonNode can have only one parent, so a copy is attached in case the result
            // already sits in another tree. A null result is still written, as "result": null.
            var answer = new JsonObject { ["result"] = outcome.Result?.DeepClone() };
            await context.Response.WriteAsync(answer.ToJsonString(), context.RequestAborted).ConfigureAwait(false);
            return;
        }
        if (outcome.Error!.Status == CallableStatus.Internal) _logger.LogWarning("Function {Name} failed internally", name);
        await WriteError(context, outcome.Error.Status, outcome.Error.Message).ConfigureAwait(false);
    }

    /// <summary>
    /// Returns null when the body exceeds the limit; a body of exactly the limit is accepted, and
    /// an empty one gives an empty array, which then fails as invalid JSON.
    /// </summary>
    private async Task<byte[]?> ReadBodyAsync(HttpRequest request, CancellationToken ct)
    {
        var limit = _settings.MaxFunctionBodyBytes;
        // Refuses a declared oversize before reading anything. Without a Content-Length the
        // comparison with null is false, so the loop below has to do the counting.
        if (request.ContentLength > limit) return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, read);
            // Checked after every chunk, so the buffer never holds more than the limit plus 8192
            // bytes.
            if (buffer.Length > limit) return null;
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Sets the status code before the body is written, because it can't change once the response
    /// has started.
    /// </summary>
    internal static Task WriteError(HttpContext context, CallableStatus status, string message)
    {
        context.Response.StatusCode = status.HttpStatus();
        return WriteErrorBody(context, status, message);
    }

    /// <summary>The error body alone, under whatever HTTP status the response already has.</summary>
    internal static Task WriteErrorBody(HttpContext context, CallableStatus status, string message)
    {
        context.Response.ContentType = "application/json; charset=utf-8";
        var error = new JsonObject { ["error"] = new JsonObject { ["status"] = status.WireName(), ["message"] = message } };
        return context.Response.WriteAsync(error.ToJsonString());
    }
}
