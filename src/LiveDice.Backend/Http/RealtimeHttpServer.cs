using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using LiveDice.Backend.Auth;
using LiveDice.Backend.Functions;
using LiveDice.Backend.Tree;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using BadHttpRequestException = Microsoft.AspNetCore.Http.BadHttpRequestException;
using MinDataRate = Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace LiveDice.Backend.Http;

/// <summary>
/// The backend over HTTP: streaming and plain reads of the tree at <c>/path.json</c>, the callable
/// functions at <c>POST /name</c>, generated avatars at <c>/avatars/id.png</c> and the operator's
/// endpoint at <c>/_operator/action</c>. Listens on loopback and a free port unless told otherwise.
/// <para>
/// A server made without a room binds first and serves the room given to <see cref="Serve(RoomBackend)"/>
/// afterwards, so that whatever needs the real address (avatar links) is made once the port is held;
/// until then every request is answered 503.
/// </para>
/// </summary>
public sealed class RealtimeHttpServer : IAsyncDisposable
{
    private readonly IReadOnlyList<ILoggerProvider> _logProviders;
    private readonly TimeProvider _time;
    private readonly CancellationTokenSource _stopping = new();
    private readonly object _serveLock = new();
    private ServedRoom? _room;
    private volatile Handlers? _handlers;
    private WebApplication? _app;
    private ILogger? _log;
    private StreamHub? _hub;

    public RealtimeHttpServer(RealtimeTree tree, FunctionDispatcher functions, TokenService tokens,
        HttpServerSettings? settings = null, IOperatorControls? operatorControls = null,
        IEnumerable<ILoggerProvider>? logProviders = null, TimeProvider? time = null)
        : this(settings, logProviders, time)
    {
        _room = new ServedRoom(tree, functions, tokens, operatorControls);
    }

    /// <summary>A server that serves nothing until <see cref="Serve(RoomBackend)"/>.</summary>
    public RealtimeHttpServer(HttpServerSettings? settings = null, IEnumerable<ILoggerProvider>? logProviders = null, TimeProvider? time = null)
    {
        Settings = settings ?? new HttpServerSettings();
        _logProviders = logProviders?.ToList() ?? [];
        _time = time ?? TimeProvider.System;
        OperatorTokenGenerated = string.IsNullOrEmpty(Settings.OperatorToken);
        OperatorToken = OperatorTokenGenerated ? Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant() : Settings.OperatorToken!;
    }

    /// <summary>A server for a whole room backend, its operator switches included.</summary>
    public static RealtimeHttpServer ForBackend(RoomBackend backend, HttpServerSettings? settings = null, IEnumerable<ILoggerProvider>? logProviders = null, TimeProvider? time = null) =>
        new(backend.Tree, backend.Functions, backend.Tokens, settings, new RoomOperatorControls(backend), logProviders, time);

    public HttpServerSettings Settings { get; }

    /// <summary>The operator endpoint's token: the setting, or one made for this run (kept by the host in an owner-only file, never printed or logged).</summary>
    public string OperatorToken { get; }

    public bool OperatorTokenGenerated { get; }

    /// <summary>The address the server listens on, with the real port, ending in "/".</summary>
    public Uri BaseAddress { get; private set; } = new("http://127.0.0.1/");

    /// <summary>Streams open right now.</summary>
    public int StreamCount => _hub?.ClientCount ?? 0;

    /// <summary>Distinct locations being streamed right now.</summary>
    public int StreamGroupCount => _hub?.GroupCount ?? 0;

    public async Task StartAsync(CancellationToken ct = default)
    {
        if (_app is not null) throw new InvalidOperationException("The server is already started.");
        // A stopped server has ended its streams for good; a restart is a new server on the same address.
        if (_stopping.IsCancellationRequested) throw new InvalidOperationException("A stopped server cannot start again.");
        var endpoint = ParseAddress(Settings.Address);

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "LiveDice.Backend" });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options =>
        {
            options.AddServerHeader = false;
            options.Limits.MinRequestBodyDataRate = new MinDataRate(240, Settings.SlowBodyGrace);
            options.Limits.MaxConcurrentConnections = StreamLimits.ConnectionsFromFileLimit(StreamLimits.OpenFileLimit());
            options.Listen(endpoint);
        });
        builder.Services.AddRoutingCore();
        builder.Logging.ClearProviders();
        foreach (var provider in _logProviders) builder.Logging.AddProvider(provider);
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        // The framework's own request lines would show query strings, which may hold tokens.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.None);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.Error);

        var app = builder.Build();
        var loggers = app.Services.GetRequiredService<ILoggerFactory>();
        var requestLog = loggers.CreateLogger("LiveDice.Backend.Http.Requests");
        var log = loggers.CreateLogger<RealtimeHttpServer>();
        _log = log;
        if (_room is { } room) _handlers = MakeHandlers(room, log);

        app.Use(async (context, next) =>
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                await next(context).ConfigureAwait(false);
            }
            finally
            {
                var request = context.Request;
                requestLog.LogInformation("{Method} {Path}{Query} {Status} {Elapsed:0} ms",
                    request.Method, LogRedaction.PathForLog(request.Path.Value), LogRedaction.QueryForLog(request.QueryString),
                    context.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        });
        app.Run(async context =>
        {
            try
            {
                var request = context.Request;
                var handlers = _handlers;
                if (handlers is null) await JsonErrors.Write(context, StatusCodes.Status503ServiceUnavailable, "The server is starting; try again shortly").ConfigureAwait(false);
                else if (TreeEndpoint.Handles(request)) await handlers.Trees.HandleAsync(context).ConfigureAwait(false);
                else if (AvatarEndpoint.Handles(request)) await handlers.Avatars.HandleAsync(context).ConfigureAwait(false);
                else if (OperatorEndpoint.Handles(request)) await handlers.Operator.HandleAsync(context).ConfigureAwait(false);
                else if (FunctionEndpoint.Handles(request)) await handlers.Functions.HandleAsync(context).ConfigureAwait(false);
                else await JsonErrors.Write(context, StatusCodes.Status404NotFound, "Not found").ConfigureAwait(false);
            }
            catch (BadHttpRequestException bad)
            {
                // The client's fault (a body that arrives too slowly, a broken framing): its status, no failure line.
                if (!context.Response.HasStarted) await WriteBadRequest(context, bad).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException || !context.RequestAborted.IsCancellationRequested)
            {
                log.LogError("Request failed: {Type}: {Message}", e.GetType().Name, e.Message);
                if (!context.Response.HasStarted) await JsonErrors.Write(context, StatusCodes.Status500InternalServerError, "Internal error").ConfigureAwait(false);
            }
        });

        await app.StartAsync(ct).ConfigureAwait(false);
        _app = app;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseAddress = new Uri(address.EndsWith('/') ? address : address + "/");
        log.LogInformation("Listening on {Address}", BaseAddress);
    }

    /// <summary>Starts serving a room on a server made without one (after <see cref="StartAsync"/>, once).</summary>
    public void Serve(RoomBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        Serve(backend.Tree, backend.Functions, backend.Tokens, new RoomOperatorControls(backend));
    }

    public void Serve(RealtimeTree tree, FunctionDispatcher functions, TokenService tokens, IOperatorControls? operatorControls = null)
    {
        lock (_serveLock)
        {
            if (_room is not null) throw new InvalidOperationException("The server already serves a room.");
            if (_log is null) throw new InvalidOperationException("Start the server before giving it a room.");
            _room = new ServedRoom(tree, functions, tokens, operatorControls);
            _handlers = MakeHandlers(_room, _log);
        }
    }

    private Handlers MakeHandlers(ServedRoom room, ILogger log)
    {
        _hub = new StreamHub(room.Tree, _time, Settings.KeepAliveInterval, StreamLimits.From(Settings));
        _hub.FeedFaulted += (path, failure) => log.LogError("The streams of /{Path} failed and were ended: {Type}: {Message}", LogRedaction.PathForLog(path.ToString()), failure.GetType().Name, failure.Message);
        return new Handlers(
            new TreeEndpoint(room.Tree, room.Tokens, _hub, Settings, _time, log, _stopping.Token),
            new FunctionEndpoint(room.Functions, Settings, log),
            new AvatarEndpoint(),
            new OperatorEndpoint(room.Operator, OperatorToken, log));
    }

    private static Task WriteBadRequest(HttpContext context, BadHttpRequestException bad)
    {
        var timedOut = bad.StatusCode == StatusCodes.Status408RequestTimeout;
        var message = timedOut ? "The request arrived too slowly." : "The request is malformed.";
        if (!FunctionEndpoint.Handles(context.Request) || TreeEndpoint.Handles(context.Request)) return JsonErrors.Write(context, bad.StatusCode, message);
        context.Response.StatusCode = bad.StatusCode;
        return FunctionEndpoint.WriteErrorBody(context, timedOut ? CallableStatus.DeadlineExceeded : CallableStatus.InvalidArgument, message);
    }

    private sealed record ServedRoom(RealtimeTree Tree, FunctionDispatcher Functions, TokenService Tokens, IOperatorControls? Operator);

    private sealed record Handlers(TreeEndpoint Trees, FunctionEndpoint Functions, AvatarEndpoint Avatars, OperatorEndpoint Operator);

    /// <summary>Closes every stream (clients reconnect to the next server) and stops listening.</summary>
    public async Task StopAsync()
    {
        if (_app is null) return;
        _stopping.Cancel();
        _hub?.EndAll();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await _app.StopAsync(timeout.Token).ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _app = null;
        _hub?.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        _stopping.Dispose();
    }

    /// <summary>The endpoint of an address setting such as http://127.0.0.1:8787 (port 0: any free port).</summary>
    public static IPEndPoint ParseAddress(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
            throw new ArgumentException($"The server address must be an http address such as http://127.0.0.1:8787 (got \"{address}\").");
        var host = uri.Host.Trim('[', ']');
        IPAddress ip = host switch
        {
            "localhost" => IPAddress.Loopback,
            "*" or "+" or "0.0.0.0" => IPAddress.Any,
            _ => IPAddress.TryParse(host, out var parsed) ? parsed : throw new ArgumentException($"The server address needs an IP address or localhost (got \"{host}\")."),
        };
        return new IPEndPoint(ip, uri.Port);
    }
}
