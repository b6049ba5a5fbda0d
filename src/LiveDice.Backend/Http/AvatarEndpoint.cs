/*
 * Serves generated avatars over HTTP. Handles claims a path by its prefix alone; HandleAsync then
 * applies the stricter pattern and method test and answers 404 to what fails it. Pictures come
 * from AvatarPainter and are kept in memory by id.
 */
using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;

namespace LiveDice.Backend.Http;

/// <summary><c>GET /avatars/{id}.png</c>: a generated picture for any well-formed id (the bots' avatars).</summary>
internal sealed partial class AvatarEndpoint
{
    /// <summary>
    /// Nothing is evicted: once 256 ids are held, others are painted again on each request.
    /// </summary>
    private const int MaxCached = 256;
    private readonly ConcurrentDictionary<string, byte[]> _cache = new(StringComparer.Ordinal);

    [GeneratedRegex("^/avatars/([A-Za-z0-9_-]{1,64})\\.png$")]
    private static partial Regex PathPattern();

    public static bool Handles(HttpRequest request) => request.Path.Value?.StartsWith("/avatars/", StringComparison.Ordinal) == true;

    public async Task HandleAsync(HttpContext context)
    {
        var match = PathPattern().Match(context.Request.Path.Value ?? "");
        if (!match.Success || !(HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method)))
        {
            await JsonErrors.Write(context, StatusCodes.Status404NotFound, "Not found").ConfigureAwait(false);
            return;
        }
        var id = match.Groups[1].Value;
        // The picture depends on the id alone, so an entry does not go stale, and two requests
        // painting one id at once only repeat work.
        if (!_cache.TryGetValue(id, out var png))
        {
            png = AvatarPainter.Png(id);
            // Any id may be asked for; only a bounded number are remembered.
            if (_cache.Count < MaxCached) _cache.TryAdd(id, png);
        }
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "image/png";
        // A HEAD request gets the same headers, length included, but no body.
        context.Response.ContentLength = png.Length;
        context.Response.Headers.CacheControl = "public, max-age=86400";
        if (HttpMethods.IsGet(context.Request.Method)) await context.Response.Body.WriteAsync(png, context.RequestAborted).ConfigureAwait(false);
    }
}
