using LiveDice.Backend.Auth;
using LiveDice.Backend.Functions;
using LiveDice.Backend.Http;
using LiveDice.Backend.Tree;
using LiveDice.Cluster.Feed;
using Microsoft.Extensions.Logging;

namespace LiveDice.Cluster.Edge;

/// <summary>
/// `livedice server --role edge`: a replica of the room's tree kept from the feed, served over the
/// same HTTP + SSE wire with the same read rules and redaction as a whole backend, and the callable
/// functions passed on to the leading engine. When the leader changes, the replica reloads the new
/// leader's tree in one write: the streams carry on, no client has to reconnect.
/// </summary>
public sealed class EdgeNode : IAsyncDisposable
{
    private readonly IFeedBus _bus;
    private readonly LeaderCalls _calls;
    private readonly RealtimeHttpServer _server;

    private EdgeNode(IFeedBus bus, TokenService tokens, HttpServerSettings settings, IEnumerable<ILoggerProvider> logProviders, Action<string> log)
    {
        _bus = bus;
        Tree = new RealtimeTree();
        Replica = new FeedReplica(Tree, bus, log);
        var functions = new FunctionDispatcher(tokens);
        _calls = new LeaderCalls(bus, tokens);
        _calls.RegisterOn(functions);
        functions.Faulted += (name, failure) => log($"Function {name} failed on the edge: {failure.GetType().Name}: {failure.Message}");
        Replica.TermChanged += epoch =>
        {
            log($"The edge follows the leader of term {epoch}.");
            _ = _calls.FollowNewLeaderAsync(log, CancellationToken.None);
        };
        // Readers are told when what they get is the last state known while the feed is away.
        var replica = Replica;
        _server = new RealtimeHttpServer(Tree, functions, tokens, settings with { IsStale = () => replica.IsStale }, operatorControls: null, logProviders);
    }

    public RealtimeTree Tree { get; }

    public FeedReplica Replica { get; }

    public Uri BaseAddress => _server.BaseAddress;

    public int StreamCount => _server.StreamCount;

    public static async Task<EdgeNode> StartAsync(IFeedBus bus, byte[] tokenSecret, HttpServerSettings settings, IEnumerable<ILoggerProvider> logProviders, Action<string> log, TimeProvider? clock = null)
    {
        var edge = new EdgeNode(bus, new TokenService(tokenSecret, clock ?? TimeProvider.System), settings, logProviders, log);
        edge.Replica.Start();
        await edge._server.StartAsync().ConfigureAwait(false);
        return edge;
    }

    public async ValueTask DisposeAsync()
    {
        await _server.DisposeAsync().ConfigureAwait(false);
        await Replica.DisposeAsync().ConfigureAwait(false);
        _calls.Dispose();
        _bus.Dispose();
    }
}
