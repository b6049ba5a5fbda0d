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
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace LiveDice.Backend.Http;

/// <summary>
/// The backend over HTTP: streaming and plain reads of the tree at <c>/path.json</c>, the callable
/// functions at <c>POST /name</c>, generated avatars at <c>/avatars/id.png</c> and the operator's
/// endpoint at <c>/_operator/action</c>. Listens on loopback and a free port unless told otherwise.
/// </summary>
public sealed class RealtimeHttpServer : IAsyncDisposable
{
    private readonly RealtimeTree _tree;
    private readonly FunctionDispatcher _functions;
    private readonly TokenService _tokens;
    private readonly IOperatorControls? _operator;
    private readonly IReadOnlyList<ILoggerProvider> _logProviders;
    private readonly TimeProvider _time;
    private readonly CancellationTokenSource _stopping = new();
    private WebApplication? _app;
    private StreamHub? _hub;

    public RealtimeHttpServer(RealtimeTree tree, FunctionDispatcher functions, TokenService tokens,
        HttpServerSettings? settings = null, IOperatorControls? operatorControls = null,
        IEnumerable<ILoggerProvider>? logProviders = null, TimeProvider? time = null)
    {
        _tree = tree;
        _functions = functions;
        _tokens = tokens;
        Settings = settings ?? new HttpServerSettings();
        _operator = operatorControls;
        _logProviders = logProviders?.ToList() ?? [];
        _time = time ?? TimeProvider.System;
        OperatorTokenGenerated = string.IsNullOrEmpty(Settings.OperatorToken);
        OperatorToken = OperatorTokenGenerated ? Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant() : Settings.OperatorToken!;
    }

    /// <summary>A server for a whole room backend, its operator switches included.</summary>
    public static RealtimeHttpServer ForBackend(RoomBackend backend, HttpServerSettings? settings = null, IEnumerable<ILoggerProvider>? logProviders = null, TimeProvider? time = null) =>
        new(backend.Tree, backend.Functions, backend.Tokens, settings, new RoomOperatorControls(backend), logProviders, time);

    public HttpServerSettings Settings { get; }

    /// <summary>The operator endpoint's token: the setting, or one made for this run (shown once by the host, never logged).</summary>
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
        _hub = new StreamHub(_tree, _time, Settings.KeepAliveInterval);
        var trees = new TreeEndpoint(_tree, _tokens, _hub, Settings, _time, log, _stopping.Token);
        var functions = new FunctionEndpoint(_functions, Settings, log);
        var avatars = new AvatarEndpoint();
        var operatorEndpoint = new OperatorEndpoint(_operator, OperatorToken, log);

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
                    request.Method, request.Path.Value, LogRedaction.QueryForLog(request.QueryString),
                    context.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        });
        app.Run(async context =>
        {
            try
            {
                var request = context.Request;
                if (TreeEndpoint.Handles(request)) await trees.HandleAsync(context).ConfigureAwait(false);
                else if (AvatarEndpoint.Handles(request)) await avatars.HandleAsync(context).ConfigureAwait(false);
                else if (OperatorEndpoint.Handles(request)) await operatorEndpoint.HandleAsync(context).ConfigureAwait(false);
                else if (FunctionEndpoint.Handles(request)) await functions.HandleAsync(context).ConfigureAwait(false);
                else await JsonErrors.Write(context, StatusCodes.Status404NotFound, "Not found").ConfigureAwait(false);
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
