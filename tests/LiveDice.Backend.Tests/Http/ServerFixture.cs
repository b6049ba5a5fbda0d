/*
 * Gives each test its own backend over HTTP: a tree the test can write to directly, captured logs,
 * and a bearer token for each of two users. StartAsync is the way in, since the constructor is
 * private; it builds the parts, starts the server and only then creates the client. The server and
 * the test share the same tree, clock and log objects, so a direct write to Tree shows up in open
 * streams. Tests dispose the fixture to stop the server.
 */
using System.Text.Json.Nodes;
using LiveDice.Backend.Auth;
using LiveDice.Backend.Functions;
using LiveDice.Backend.Http;
using LiveDice.Backend.Tests.Support;
using LiveDice.Backend.Tree;

namespace LiveDice.Backend.Tests.Http;

/// <summary>A server on a free loopback port over a fresh tree, with two signed-in users.</summary>
public sealed class ServerFixture : IAsyncDisposable
{
    public const string Alice = "fb-alice";
    public const string Bob = "fb-bob";

    /// <summary>
    /// Property initializers run before this body, so Secret, Clock, Tree and Logs already exist
    /// when the services are built from them.
    /// </summary>
    private ServerFixture(HttpServerSettings settings, IOperatorControls? controls)
    {
        Tokens = new TokenService(Secret, Clock);
        Functions = new FunctionDispatcher(Tokens);
        Server = new RealtimeHttpServer(Tree, Functions, Tokens, settings, controls, [Logs], Clock);
        AliceToken = Tokens.Mint(Alice, 101, "Alice", TimeSpan.FromHours(1));
        BobToken = Tokens.Mint(Bob, 102, "Bob", TimeSpan.FromHours(1));
    }

    public ManualClock Clock { get; } = new(DateTimeOffset.UtcNow);
    public byte[] Secret { get; } = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
    public RealtimeTree Tree { get; } = new();
    public TokenService Tokens { get; }
    public FunctionDispatcher Functions { get; }
    public RealtimeHttpServer Server { get; }
    public CapturedLogs Logs { get; } = new();
    public string AliceToken { get; }
    public string BobToken { get; }
    public HttpClient Client { get; private set; } = null!;

    public static async Task<ServerFixture> StartAsync(HttpServerSettings? settings = null, IOperatorControls? controls = null)
    {
        var fixture = new ServerFixture(settings ?? new HttpServerSettings(), controls);
        await fixture.Server.StartAsync();
        // BaseAddress is read after the server has started, because the port is not chosen
        // beforehand.
        fixture.Client = new HttpClient { BaseAddress = fixture.Server.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };
        return fixture;
    }

    public static TreeValue? Json(string json) => TreeValue.Parse(json);

    public static JsonNode? Node(string json) => JsonNode.Parse(json);

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
    }
}
