/*
 * Runs two game clients against one RealtimeHttpServer over real HTTP and checks that they see the
 * same room. InitializeAsync builds the backend, starts the server and lets both players join; the
 * tests then move the rounds by setting the shared clock and calling Tick. After each phase they
 * wait until both clients hold the backend's state, because the streams deliver it with a delay.
 * One test plays into the next round, the other replaces the server in the middle of betting while
 * the backend lives on.
 */
using System.Text.Json.Nodes;
using LiveDice.Backend;
using LiveDice.Backend.Http;
using LiveDice.Backend.Rounds;
using LiveDice.Connect.Http;

namespace LiveDice.Connect.Tests.Http;

/// <summary>Two players on one server, the rounds moved by a stepped clock.</summary>
public sealed class TwoClientsOverHttpTests : IAsyncLifetime
{
    private static readonly ReconnectPolicy Fast = new() { Initial = TimeSpan.FromMilliseconds(5), Max = TimeSpan.FromMilliseconds(50) };
    /// <summary>
    /// Shared by backend and server, and it stands still until NextPhaseAsync sets it, so no phase
    /// ends by itself during a slow test.
    /// </summary>
    private readonly StepClock _clock = new(new DateTimeOffset(2026, 12, 23, 3, 0, 0, TimeSpan.Zero));
    private RoomBackend _backend = null!;
    private RealtimeHttpServer _server = null!;
    private GameSideClient _an = null!;
    private GameSideClient _binh = null!;
    private string _anToken = "";
    private string _binhToken = "";
    private readonly CapturedLogs _serverLogs = new();
    private readonly CapturedLogs _clientLogs = new();

    public async Task InitializeAsync()
    {
        // Without bots the chips on the table come only from the two players.
        _backend = RoomBackend.Create(new BackendOptions { TokenSecret = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32), BotCount = 0 }, _clock);
        _server = new RealtimeHttpServer(_backend.Tree, _backend.Functions, _backend.Tokens, logProviders: [_serverLogs], time: _clock);
        await _server.StartAsync();
        _anToken = _backend.MintToken("fb-an", 11, "An");
        _binhToken = _backend.MintToken("fb-binh", 12, "Bình");
        _an = new GameSideClient(_server.BaseAddress, "fb-an", 11, _anToken, Fast, _clientLogs);
        _binh = new GameSideClient(_server.BaseAddress, "fb-binh", 12, _binhToken, Fast, _clientLogs);
        await _an.JoinAsync(_anToken);
        await _binh.JoinAsync(_binhToken);
    }

    public async Task DisposeAsync()
    {
        // Taken down in reverse: the clients first, while their server still answers, and the
        // backend last, because the server works on its tree.
        await _an.DisposeAsync();
        await _binh.DisposeAsync();
        await _server.DisposeAsync();
        _backend.Dispose();
    }

    private string TreeState => _backend.Tree.Read("livestream/roomGame/state").ToJson();

    /// <summary>Moves to the end of the current phase and waits until both clients show the backend's state.</summary>
    private async Task<string> NextPhaseAsync()
    {
        // The clock must be set before Tick, which moves the room on by the time it finds. Waiting
        // for both clients afterwards keeps them from missing a phase, and the status lists
        // compared later depend on that.
        _clock.SetMs(_backend.Engine.PhaseEndsMs);
        _backend.Tick();
        await BothSeeTheBackendAsync();
        return _backend.Engine.State.Status;
    }

    private async Task BothSeeTheBackendAsync()
    {
        // Compared as parsed JSON, so the order of properties does not matter. A client without a
        // state yet counts as null and goes on waiting.
        var expected = JsonNode.Parse(TreeState);
        foreach (var client in new[] { _an, _binh })
            await client.WaitUntilAsync(c => JsonNode.DeepEquals(JsonNode.Parse(c.State ?? "null"), expected), "the backend's state " + expected);
        Assert.Equal(_an.State, _binh.State);
    }

    private async Task ToBettingAsync()
    {
        await BothSeeTheBackendAsync();
        // The limit of ten phases turns a room that never reaches betting into a failed assertion
        // instead of an endless loop.
        for (var i = 0; i < 10 && _backend.Engine.State.Status != RoundStatus.Betting; i++) await NextPhaseAsync();
        Assert.Equal(RoundStatus.Betting, _backend.Engine.State.Status);
    }

    [Fact]
    public async Task Both_players_see_the_same_rounds_the_same_states_and_each_others_chips()
    {
        await ToBettingAsync();
        var gameId = _backend.Engine.State.GameId;
        Assert.Equal("OK", (string?)(await _an.BetAsync("BIG", 10, gameId))["status"]);
        Assert.Equal("OK", (string?)(await _binh.BetAsync("SMALL", 50, gameId))["status"]);
        // Both clients must show both chips, so each sees its own bet and the other player's
        // through the stream.
        foreach (var client in new[] { _an, _binh })
        {
            await client.WaitUntilAsync(c => c.HasChip("fb-an", "BIG", 10), "An's chip");
            await client.WaitUntilAsync(c => c.HasChip("fb-binh", "SMALL", 50), "Bình's chip");
        }

        // Round to its end and into the next one.
        for (var i = 0; i < 8; i++) await NextPhaseAsync();
        Assert.NotEqual(gameId, _backend.Engine.State.GameId);

        Assert.Equal(_an.Statuses, _binh.Statuses);
        // An entry joins the status and the game's id, so these lines prove that this very round
        // was seen to its end.
        Assert.Contains($"RESULT {gameId}", _an.Statuses);
        Assert.Contains($"END {gameId}", _an.Statuses);
        Assert.Empty(_an.Faults);
        Assert.Empty(_binh.Faults);
        // The value counts how often a chip was reported; a 2 would mean that the client took the
        // same chip for a new one.
        Assert.All(_an.ChipReports.Values, n => Assert.Equal(1, n));
    }

    [Fact]
    public async Task After_a_server_restart_during_betting_both_follow_again_and_no_chip_is_reported_twice()
    {
        await ToBettingAsync();
        var gameId = _backend.Engine.State.GameId;
        await _an.BetAsync("BIG", 10, gameId);
        foreach (var client in new[] { _an, _binh }) await client.WaitUntilAsync(c => c.HasChip("fb-an", "BIG", 10), "An's chip");
        var connections = _an.Connection.Database.ConnectionCount;

        // Read before the server is disposed: the new one must listen on the same port, since the
        // clients keep the address they were built with.
        var address = _server.BaseAddress;
        await _server.DisposeAsync();
        // While the server is down the room goes on: Bình's bet lands directly.
        Assert.True((await _backend.Engine.PlaceBetAsync("fb-binh", "SMALL", 200, gameId)).IsAccepted);
        // The new server gets the same tree, functions and tokens, so the bet placed meanwhile is
        // there when the clients come back, and their old tokens still hold.
        _server = new RealtimeHttpServer(_backend.Tree, _backend.Functions, _backend.Tokens,
            new HttpServerSettings { Address = $"http://127.0.0.1:{address.Port}" }, logProviders: [_serverLogs], time: _clock);
        await _server.StartAsync();

        foreach (var client in new[] { _an, _binh }) await client.WaitUntilAsync(c => c.HasChip("fb-binh", "SMALL", 200), "Bình's chip after the restart");
        // Only a rise is checked, because the number of attempts while the server was down depends
        // on timing.
        Assert.True(_an.Connection.Database.ConnectionCount > connections);
        // Proves that calls work again as well, not only the streams.
        Assert.Equal("OK", (string?)(await _binh.BetAsync("TRIPLE", 500, gameId))["status"]);
        foreach (var client in new[] { _an, _binh }) await client.WaitUntilAsync(c => c.HasChip("fb-binh", "TRIPLE", 500), "Bình's chip over the new server");

        await NextPhaseAsync();
        foreach (var client in new[] { _an, _binh })
        {
            Assert.Empty(client.Faults);
            // Reconnecting brings the whole player list again, including the chip of 10 seen
            // before the restart, and that must not raise its count.
            Assert.All(client.ChipReports, pair => Assert.Equal(1, pair.Value));
        }
        Assert.Equal(_an.Statuses, _binh.Statuses);

        // The drops and reconnections were logged on both sides, and no line holds a token.
        Assert.Contains(_clientLogs.Lines, l => l.Contains("livestream/roomGameScore/players", StringComparison.Ordinal));
        Assert.NotEmpty(_serverLogs.Lines);
        foreach (var line in _clientLogs.Lines.Concat(_serverLogs.Lines))
        {
            Assert.DoesNotContain(_anToken, line, StringComparison.Ordinal);
            Assert.DoesNotContain(_binhToken, line, StringComparison.Ordinal);
        }
    }
}
