/*
 * Runs FirebaseManager on a stage against a real server on loopback, with network traffic in real
 * time and game phases in test time. InitializeAsync builds backend, server, client, platform and
 * stage in that order, because each needs the one before. The test then moves the clock to the end
 * of a phase, ticks the backend and steps frames until the game's room state matches the engine's.
 * DisposeAsync takes the network parts down from the client inwards.
 */
using LiveDice.Backend;
using LiveDice.Backend.Http;
using LiveDice.Connect.Http;
using LiveDice.Game;
using LiveDice.Game.Platform;
using LiveDice.Game.Tests.Fakes;
using LiveDice.Toolkit;

namespace LiveDice.Connect.Tests.Http;

/// <summary>The game's own session controller on the HTTP adapter, against a real server.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class GameSessionOverHttpTests : IAsyncLifetime
{
    /// <summary>
    /// Short waits between reconnects keep the restart well within the 10 s that FramesUntilAsync
    /// allows.
    /// </summary>
    private static readonly ReconnectPolicy Fast = new() { Initial = TimeSpan.FromMilliseconds(5), Max = TimeSpan.FromMilliseconds(50) };
    /// <summary>
    /// Backend and server share this clock, and the test moves it from phase to phase.
    /// </summary>
    private readonly StepClock _clock = new(new DateTimeOffset(2026, 12, 23, 3, 0, 0, TimeSpan.Zero));
    private readonly List<Exception> _errors = [];
    private RoomBackend _backend = null!;
    private RealtimeHttpServer _server = null!;
    private HttpBackendClient _connection = null!;
    private Stage _stage = null!;
    private FirebaseManager _manager = null!;
    private string _token = "";

    public async Task InitializeAsync()
    {
        _backend = RoomBackend.Create(new BackendOptions { TokenSecret = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32), BotCount = 2 }, _clock);
        _server = RealtimeHttpServer.ForBackend(_backend, time: _clock);
        await _server.StartAsync();
        _token = _backend.MintToken("fb-game", 4242, "Nguyễn Văn An");
        _connection = HttpBackendClient.ForServer(_server.BaseAddress, _token, Fast);

        var fakes = new FakePlatform();
        var platform = fakes.Around(_connection.Database, _connection.Functions, _connection.Backend, new ThreadPoolBackgroundTasks());
        // Installs the platform process-wide, which is why this class belongs to a collection that
        // does not run in parallel.
        GamePlatform.Install(platform);
        _stage = new Stage();
        _stage.UnhandledError += _errors.Add;
        var session = new Element("FirebaseManager");
        foreach (var name in new[] { "ButtonBack", "ButtonSetting", "ButtonGuide", "ButtonHistory" }) session.AddChild(new Element(name));
        _stage.Root.AddChild(session);
        _manager = FirebaseManager.AttachTo(session, platform);
        _stage.Step(SessionScene.FrameSeconds);
        // The id, uid and token match those used for MintToken above, so the game joins as the
        // user its connection is signed in as.
        _manager.ReceiveParameter(SessionScene.UserJson(facebookId: "fb-game", firebaseToken: _token, uid: 4242));
    }

    public async Task DisposeAsync()
    {
        await _connection.DisposeAsync();
        await _server.DisposeAsync();
        _backend.Dispose();
    }

    /// <summary>Steps frames while the network does its work, until the game shows what the backend holds.</summary>
    private async Task FramesUntilAsync(Func<bool> condition, string what)
    {
        // Uses real time, because _clock stands still while frames are stepped.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException("The game never reached: " + what);
            // Frames run on the test's own flow; the short delay after each one leaves time for
            // network answers to arrive.
            _stage.Step(SessionScene.FrameSeconds);
            await Task.Delay(1);
        }
    }

    /// <summary>
    /// Compares the game id as well as the status, since a status comes back in each round and
    /// could match a stale one.
    /// </summary>
    private Task GameFollowsAsync() =>
        FramesUntilAsync(() => _manager.roomState is { } s && s.status == _backend.Engine.State.Status && s.gameId == _backend.Engine.State.GameId,
            $"{_backend.Engine.State.Status} {_backend.Engine.State.GameId}");

    private async Task NextPhaseAsync()
    {
        // The clock must reach the end of the phase before the tick, or the engine would have no
        // reason to move on.
        _clock.SetMs(_backend.Engine.PhaseEndsMs);
        _backend.Tick();
        await GameFollowsAsync();
    }

    [Fact]
    public async Task The_game_joins_over_http_follows_a_whole_round_and_picks_up_again_after_a_server_restart()
    {
        await FramesUntilAsync(() => _manager.isInGame && _backend.Engine.IsSeated("fb-game"), "the joined room");
        await GameFollowsAsync();
        var statuses = new List<string>();
        // The phase at the time of joining is not fixed, so this steps up to nine phases and stops
        // at the first BETTING.
        for (var i = 0; i < 9; i++)
        {
            await NextPhaseAsync();
            statuses.Add(_manager.roomState!.status ?? "");
            if (_manager.roomState.status == "BETTING") break;
        }
        Assert.Equal("BETTING", statuses[^1]);

        // The server goes away during betting and comes back on the same address; the round moves on meanwhile.
        var port = _server.BaseAddress.Port;
        // Only the server stops. The backend lives on, so the tick below ends betting while the
        // game is cut off and can learn of it only by reconnecting.
        await _server.DisposeAsync();
        _clock.SetMs(_backend.Engine.PhaseEndsMs);
        _backend.Tick();
        // The same port is needed because the client keeps the address it was given. Storing the
        // new server in the field lets DisposeAsync stop it.
        _server = RealtimeHttpServer.ForBackend(_backend, new HttpServerSettings { Address = $"http://127.0.0.1:{port}" }, time: _clock);
        await _server.StartAsync();
        await GameFollowsAsync();
        Assert.Equal("ENDBETTING", _manager.roomState!.status);

        // Seven more phases show that the new connection carries on delivering changes, not just
        // the first state after the restart.
        for (var i = 0; i < 7; i++) await NextPhaseAsync();
        Assert.Empty(_errors);
        // Nothing the game logged holds its token.
        Assert.DoesNotContain(GamePlatformLogLines(), l => l.Contains(_token, StringComparison.Ordinal));
    }

    /// <summary>
    /// The cast holds because InitializeAsync installed a platform built by FakePlatform.
    /// </summary>
    private static IEnumerable<string> GamePlatformLogLines() =>
        ((FakePlatformLog)GamePlatform.Current.Log).Texts;
}
