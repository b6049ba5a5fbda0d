namespace LiveDice.Backend.Http;

/// <summary>The HTTP server's settings; every default works without setup.</summary>
public sealed record HttpServerSettings
{
    /// <summary>Where to listen: an http address with an IP or "localhost"; port 0 takes a free port.</summary>
    public string Address { get; init; } = "http://127.0.0.1:0";

    /// <summary>A stream that has been silent this long gets a keep-alive event.</summary>
    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Events waiting for one client; a client further behind is disconnected (it reconnects afresh).</summary>
    public int ClientBufferEvents { get; init; } = 512;

    /// <summary>
    /// Streams open at once; one more is answered 503 (its client retries later). Null sets it from
    /// the process's limit on open files, with room to spare for everything else.
    /// </summary>
    public int? MaxStreams { get; init; }

    /// <summary>Streams one user may hold open at once; one more is answered 429.</summary>
    public int MaxStreamsPerUser { get; init; } = 64;

    /// <summary>Distinct queries of one location streamed at once; a stream with one more is answered 429.</summary>
    public int MaxQueriesPerLocation { get; init; } = 2_000;

    /// <summary>The operator endpoint's token; null makes a random one at start (see <see cref="RealtimeHttpServer.OperatorToken"/>).</summary>
    public string? OperatorToken { get; init; }

    /// <summary>How long a request body may trickle in below 240 bytes a second before it is answered 408.</summary>
    public TimeSpan SlowBodyGrace { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The largest body a callable call may carry.</summary>
    public int MaxFunctionBodyBytes { get; init; } = 64 * 1024;

    /// <summary>
    /// When set and true, reads and streams are answered with the header "X-LiveDice-Stale: true": a
    /// server past one machine that serves the last state it has while its change feed is away.
    /// </summary>
    public Func<bool>? IsStale { get; init; }
}
