/*
 * Runs one process of a room that is spread over several, either an engine or an edge, until the
 * wait callback returns. Run checks the settings, opens the log and the feed, and passes both to
 * RunEdge or RunEngine. Each of these starts its node, prints how to use it, blocks in wait, then
 * disposes the node and returns 0. Missing settings give exit code 2; an unreachable service, or
 * an address an edge can't listen on, gives 1. Announcements go to the output writer, log lines to
 * the error writer.
 */
using LiveDice.Backend;
using LiveDice.Backend.Auth;
using LiveDice.Backend.Http;
using LiveDice.Cluster;
using LiveDice.Cluster.Edge;
using LiveDice.Cluster.Engine;
using LiveDice.Cluster.Feed;
using Microsoft.Extensions.Logging;

namespace LiveDice.Desktop.Commands;

/// <summary>
/// `livedice server --role engine|edge`: one process of a room past one machine. An engine needs the
/// ledger (--ledger / LIVEDICE_LEDGER, a PostgreSQL connection string) and the feed (--feed /
/// LIVEDICE_FEED, a Redis host:port); an edge needs the feed. Every process of a room shares one
/// token secret (LIVEDICE_TOKEN_SECRET, or the same data folder). Without LIVEDICE_OPERATOR_TOKEN each
/// term's leader keeps its own operator token in the data folder's operator-token file.
/// </summary>
public sealed class ClusterCommand
{
    public const string LedgerVariable = "LIVEDICE_LEDGER";
    public const string FeedVariable = "LIVEDICE_FEED";

    /// <summary>
    /// Expects the engine or edge role: a role other than Engine is treated as an edge, and
    /// ServerCommand handles All itself before calling this.
    /// </summary>
    public int Run(ServerRole role, string listen, BackendOptions options, string? ledger, string? feed, string? operatorToken, TextWriter output, TextWriter errors, Action wait)
    {
        var name = role == ServerRole.Engine ? "engine" : "edge";
        // An edge passes with a feed alone, while an engine needs both, so an engine given only a
        // feed is turned away here. This check is also what allows the ledger to be passed on
        // below as not null.
        if (feed is null || (role == ServerRole.Engine && ledger is null))
        {
            errors.WriteLine(role == ServerRole.Engine
                ? $"livedice server: --role engine needs --ledger (or {LedgerVariable}: a PostgreSQL connection string) and --feed (or {FeedVariable}: Redis host:port)."
                : $"livedice server: --role edge needs --feed (or {FeedVariable}: Redis host:port).");
            return 2;
        }
        // Stays open for the node's whole life, because the run methods below return only after
        // the node has been disposed.
        using var log = new ConsoleLog(errors);
        var logger = log.CreateLogger("livedice." + name);
        void Line(string line) => logger.LogInformation("{Line}", line);
        var http = new HttpServerSettings { Address = listen, OperatorToken = operatorToken };
        try
        {
            // Connecting inside the try turns an unreachable feed into a message and exit code 1.
            // An engine that can't reach a service while starting ends up in the same catch.
            var bus = RedisFeedBus.Connect(feed);
            if (role == ServerRole.Edge) return RunEdge(bus, options, http, log, Line, output, wait);
            return RunEngine(bus, options, ledger!, http, log, Line, output, errors, wait);
        }
        catch (ServiceUnreachableException e)
        {
            errors.WriteLine("livedice server: " + e.Message);
            return 1;
        }
    }

    private static int RunEdge(IFeedBus bus, BackendOptions options, HttpServerSettings http, ConsoleLog log, Action<string> line, TextWriter output, Action wait)
    {
        // A secret already in the options wins; otherwise it is resolved from the environment
        // variable and the data folder.
        var secret = options.TokenSecret ?? SigningSecret.Resolve(Environment.GetEnvironmentVariable(SigningSecret.EnvironmentVariable), options.DataFolder);
        EdgeNode edge;
        try
        {
            edge = EdgeNode.StartAsync(bus, secret, http, [log], line).GetAwaiter().GetResult();
        }
        catch (IOException e)
        {
            // No node exists yet that could be disposed, so the feed connection is closed
            // directly.
            bus.Dispose();
            output.WriteLine($"livedice server: cannot listen on {http.Address}: {e.Message}");
            return 1;
        }
        output.WriteLine($"LiveDice edge listening on {edge.BaseAddress}, following the feed on {bus.Description}.");
        output.WriteLine($"Join with it:            livedice play --server {edge.BaseAddress} --token TOKEN");
        output.WriteLine("Stop with Ctrl+C.");
        output.Flush();
        // Blocks here while the edge serves; the node is taken down only after the caller's stop
        // signal.
        wait();
        edge.DisposeAsync().AsTask().GetAwaiter().GetResult();
        output.WriteLine("LiveDice edge stopped.");
        return 0;
    }

    private static int RunEngine(IFeedBus bus, BackendOptions options, string ledger, HttpServerSettings http, ConsoleLog log, Action<string> line, TextWriter output, TextWriter errors, Action wait)
    {
        var settings = new EngineSettings
        {
            LedgerConnection = ledger,
            Backend = options,
            PublicBaseUrl = EnvironmentSetting.Read("LIVEDICE_BASE_URL"),
            Http = http,
            LogProviders = [log],
        };
        EngineNode engine;
        try
        {
            engine = EngineNode.Start(settings, bus, line);
        }
        catch (ServiceUnreachableException)
        {
            // Run's catch prints the message but can't see the bus, which is local to its try
            // block, so the bus is closed here before the exception goes on.
            bus.Dispose();
            throw;
        }
        // Runs at each change of lead, so possibly many times in one process. A positive epoch is
        // the number of the term this engine now leads; 0 is reported as standing by.
        engine.LeadChanged += epoch =>
        {
            output.WriteLine(epoch > 0 ? $"LiveDice engine {settings.Holder} leads (term {epoch}), taking calls on {engine.BaseAddress}." : $"LiveDice engine {settings.Holder} stands by.");
            // Each term's server makes its own token unless one is set: the leader's replaces the file, so it always holds the one that works.
            if (epoch > 0 && http.OperatorToken is null && engine.OperatorToken is { } token && engine.BaseAddress is { } address && options.DataFolder is { } folder)
            {
                // Keep writes the token to its file and returns text that refers to that file, or
                // a placeholder if writing failed, so the printed line never contains the token.
                output.WriteLine(OperatorTokenNotice.Usage(address, OperatorTokenNotice.Keep(token, "term", folder, output, errors)));
            }
            output.Flush();
        };
        // Prints a description of the ledger instead of the connection string, which can carry a
        // password.
        output.WriteLine($"LiveDice engine {settings.Holder} started with the ledger on {LiveDice.Cluster.Ledger.PostgresLedger.Describe(ledger)} and the feed on {bus.Description}; it leads when the lease is free.");
        output.WriteLine("Stop with Ctrl+C.");
        output.Flush();
        wait();
        engine.DisposeAsync().AsTask().GetAwaiter().GetResult();
        output.WriteLine("LiveDice engine stopped.");
        return 0;
    }
}
