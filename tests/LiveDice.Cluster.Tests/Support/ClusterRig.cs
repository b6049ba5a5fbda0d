using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using LiveDice.Backend;
using LiveDice.Backend.Auth;
using LiveDice.Backend.Functions;
using LiveDice.Backend.Http;
using LiveDice.Backend.Rounds;
using LiveDice.Cluster.Edge;
using LiveDice.Cluster.Engine;
using LiveDice.Cluster.Feed;
using LiveDice.Cluster.Local;

namespace LiveDice.Cluster.Tests.Support;

/// <summary>
/// A room past one machine inside the test process: a throwaway Redis, a database on the class's
/// PostgreSQL, engines and edges on loopback, quick phases, and the calls a game would make.
/// </summary>
internal sealed class ClusterRig : IAsyncDisposable
{
    public static readonly byte[] Secret = Encoding.UTF8.GetBytes("the-cluster-test-secret-of-32-bytes!");

    public static readonly PhaseDurations Quick = new()
    {
        None = TimeSpan.FromMilliseconds(300),
        StartBetting = TimeSpan.FromMilliseconds(200),
        Betting = TimeSpan.FromMilliseconds(1_200),
        BettingClosed = TimeSpan.FromMilliseconds(100),
        EndBetting = TimeSpan.FromMilliseconds(200),
        ResultWaiting = TimeSpan.FromMilliseconds(200),
        Result = TimeSpan.FromMilliseconds(200),
        Top3 = TimeSpan.FromMilliseconds(200),
        End = TimeSpan.FromMilliseconds(300),
    };

    private readonly List<EngineNode> _engines = [];
    private readonly List<EdgeNode> _edges = [];

    public ClusterRig(PostgresServer postgres)
    {
        Redis = LocalRedis.Start();
        Ledger = postgres.NewDatabase();
    }

    public LocalRedis Redis { get; }

    public string Ledger { get; }

    public ConcurrentQueue<string> Log { get; } = new();

    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(20) };

    public TokenService Tokens { get; } = new(Secret, TimeProvider.System);

    public EngineNode StartEngine(string holder, int bots = 3, PhaseDurations? phases = null) => Add(_engines, EngineNode.Start(new EngineSettings
    {
        LedgerConnection = Ledger,
        Holder = holder,
        LeaseLength = TimeSpan.FromSeconds(1),
        RenewInterval = TimeSpan.FromMilliseconds(250),
        PollInterval = TimeSpan.FromMilliseconds(100),
        Backend = new BackendOptions { BotCount = bots, TokenSecret = Secret, Phases = phases ?? Quick },
    }, RedisFeedBus.Connect(Redis.Address), line => Log.Enqueue(holder + ": " + line)));

    public async Task<EdgeNode> StartEdgeAsync(string name = "edge") =>
        Add(_edges, await EdgeNode.StartAsync(RedisFeedBus.Connect(Redis.Address), Secret, new HttpServerSettings(), [], line => Log.Enqueue(name + ": " + line)));

    public string Token(string facebookId, long uid) => Tokens.Mint(facebookId, uid, facebookId, TimeSpan.FromHours(1));

    /// <summary>Calls a function on a node as the game does and returns the answer record it carries (or the error object).</summary>
    public async Task<JsonNode?> CallAsync(Uri node, string name, string token, string innerJson)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(node, name));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        request.Content = new StringContent($"{{\"data\":{ParametersEnvelope.Seal(innerJson)}}}", Encoding.UTF8, "application/json");
        using var response = await Http.SendAsync(request);
        var answer = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        return answer["result"] is JsonValue text && text.TryGetValue<string>(out var record) ? JsonNode.Parse(record) : answer;
    }

    public Task<JsonNode?> JoinAsync(Uri node, string facebookId, long uid) => CallAsync(node, FunctionNames.JoinGame, Token(facebookId, uid),
        $"{{\"user\":{{\"facebookId\":\"{facebookId}\",\"uid\":{uid},\"name\":\"{facebookId}\",\"profileImageLink\":\"https://example.com/a.png\"}}}}");

    public Task<JsonNode?> BetAsync(Uri node, string facebookId, long uid, string gameId, int chip = 10) => CallAsync(node, FunctionNames.PlayerBetting, Token(facebookId, uid),
        $"{{\"gate\":\"BIG\",\"chipValue\":{chip},\"gameId\":\"{gameId}\"}}");

    /// <summary>
    /// Bets in the next betting phase that <paramref name="status"/> shows. The window is short and a loaded
    /// machine can hold the call past it; a bet refused only for arriving late (the window closed, or its
    /// round is over) is made again in the following round. Any other answer is returned as it is.
    /// </summary>
    public async Task<JsonNode?> BetWhenOpenAsync(Uri node, string facebookId, long uid, Func<string?> status, Func<string?> gameId)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            await Eventually.True(() => status() == RoundStatus.Betting, "betting to open");
            var answer = await BetAsync(node, facebookId, uid, gameId()!);
            var message = answer?["message"]?.GetValue<string>();
            if ((message != BetMessages.Closed && message != BetMessages.OtherRound) || DateTime.UtcNow > deadline) return answer;
            await Eventually.True(() => status() != RoundStatus.Betting, "the missed betting phase to end");
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var edge in _edges) await edge.DisposeAsync();
        foreach (var engine in _engines) await engine.DisposeAsync();
        Http.Dispose();
        Redis.Dispose();
    }

    private static T Add<T>(List<T> list, T item)
    {
        list.Add(item);
        return item;
    }
}
