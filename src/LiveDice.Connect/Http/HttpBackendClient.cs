using System.Net;
using LiveDice.Game.Platform;
using Microsoft.Extensions.Logging;

namespace LiveDice.Connect.Http;

/// <summary>
/// The game's backend adapter over HTTP + SSE: database, functions and start-up, sharing one
/// connection pool and one token. The same adapter serves our own server or a hosted service of the
/// same protocols (give the two base addresses).
/// </summary>
public sealed class HttpBackendClient : IAsyncDisposable
{
    private readonly HttpClient _http;
    private readonly HttpRealtimeDatabase _database;

    public HttpBackendClient(Uri databaseBase, Uri? functionsBase, TokenSource tokens, ReconnectPolicy? policy = null, ILogger? logger = null, TimeSpan? callTimeout = null)
    {
        _http = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        })
        {
            // Streams stay open for hours; calls carry their own timeout.
            Timeout = Timeout.InfiniteTimeSpan,
        };
        _database = new HttpRealtimeDatabase(_http, databaseBase, tokens, policy, logger);
        Functions = new HttpFunctionsClient(_http, functionsBase ?? databaseBase, tokens, callTimeout);
    }

    /// <summary>A client of our own server at one address with one user's token.</summary>
    public static HttpBackendClient ForServer(Uri server, string? token, ReconnectPolicy? policy = null, ILogger? logger = null) =>
        new(server, server, (_, _) => ValueTask.FromResult(token), policy, logger);

    public HttpRealtimeDatabase Database => _database;

    public HttpFunctionsClient Functions { get; }

    public IBackendApp Backend { get; } = new HttpBackendApp();

    public async ValueTask DisposeAsync()
    {
        await _database.DisposeAsync().ConfigureAwait(false);
        _http.Dispose();
    }
}
