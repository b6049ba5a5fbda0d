/*
 * Runs VerifyCommand on a round that a real backend played, with an in-memory message handler in
 * the server's place, so no connection is opened. PlayedRound makes the round once and Round
 * shares its texts; each case parses its own copy of the row, alters it and has OneRoundServer
 * serve it. The tests then read the exit code, the written messages and the path the handler was
 * asked for.
 */
using System.Net;
using System.Text.Json.Nodes;
using LiveDice.Backend;
using LiveDice.Backend.Rounds;
using LiveDice.Desktop.Commands;

namespace LiveDice.Desktop.Tests;

public sealed class VerifyCommandTests
{
    /// <summary>One real round of a backend on a stepped clock: its game id, its room-history row and a player's token.</summary>
    private static (string GameId, string Row, string Token) PlayedRound()
    {
        var clock = new SteppedClock();
        using var room = RoomBackend.Create(new BackendOptions { BotCount = 2, TokenSecret = new byte[32] }, clock);
        // Each pass sets the clock to the end of the current phase and ticks, so the round runs
        // through without real waiting. The limit of 12 keeps an engine that never reaches Top3
        // from looping forever.
        for (var i = 0; i < 12 && room.Engine.State.Status != RoundStatus.Top3; i++)
        {
            clock.Now = DateTimeOffset.FromUnixTimeMilliseconds(room.Engine.PhaseEndsMs);
            room.Tick();
        }
        var gameId = room.Engine.State.GameId;
        return (gameId, room.Tree.Get($"{RoomPaths.History}/{gameId}")!.ToString(), room.MintToken("fb-v", 7, "Vy"));
    }

    /// <summary>
    /// Played on first use and then shared. The row is kept as text, so one case's change can't
    /// reach another.
    /// </summary>
    private static readonly Lazy<(string GameId, string Row, string Token)> Round = new(PlayedRound);

    /// <summary>
    /// Each case gives a name, a change to the row, the exit code and a part of the message. Code 0
    /// means the round agrees with its seed, 1 that something differs, 2 that it could not be
    /// checked. The changed values always differ from the real ones: a die goes from 3 to 4 and
    /// from 6 to 1, and the gate becomes TRIPLE, or BIG if it was TRIPLE.
    /// </summary>
    public static TheoryData<string, Func<JsonObject, JsonObject?>, int, string> Cases => new()
    {
        { "as served", row => row, 0, "Verified" },
        { "another seed", row => With(row, "seed", new string('7', 64)), 1, "does not match its commitment" },
        { "a seed cut short", row => With(row, "seed", ((string)row["seed"]!)[..40]), 1, "does not match its commitment" },
        { "other dice", row => With(row, "dice1", (int)row["dice1"]! % 6 + 1), 1, "not the dice shown" },
        { "another gate", row => With(row, "gate", (string)row["gate"]! == "TRIPLE" ? "BIG" : "TRIPLE"), 1, "not" },
        { "no seed", row => With(row, "seed", null), 2, "no seed" },
        { "not in the history", _ => null, 2, "not in the server's room history" },
    };

    /// <summary>
    /// Changes the given row in place and returns it. A null value leaves the key in the row as a
    /// JSON null.
    /// </summary>
    private static JsonObject With(JsonObject row, string key, JsonNode? value)
    {
        row[key] = value;
        return row;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_past_round_is_checked_against_its_seed_and_commitment(string why, Func<JsonObject, JsonObject?> serve, int code, string expected)
    {
        var (gameId, row, token) = Round.Value;
        var served = serve(JsonNode.Parse(row)!.AsObject());
        // A case without a row is served as the text "null", which the handler also answers for
        // any path but the round's.
        var handler = new OneRoundServer(gameId, served?.ToJsonString() ?? "null", token);
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.True(code == new VerifyCommand(handler).Run(gameId, "http://127.0.0.1:9/", token, output, errors), why + ": " + output + errors);
        Assert.Contains(expected, output.ToString() + errors, StringComparison.Ordinal);
        Assert.Equal($"/{RoomPaths.History}/{gameId}.json", handler.Asked);
    }

    [Theory]
    [InlineData("../../velto/users/x", "not a round id")]
    [InlineData("G1?auth=x", "not a round id")]
    [InlineData("", "not a round id")]
    public void Only_a_plain_round_id_reaches_the_server(string gameId, string expected)
    {
        var handler = new OneRoundServer("G1", "null", Round.Value.Token);
        var errors = new StringWriter();
        Assert.Equal(2, new VerifyCommand(handler).Run(gameId, "http://127.0.0.1:9/", Round.Value.Token, new StringWriter(), errors));
        Assert.Contains(expected, errors.ToString(), StringComparison.Ordinal);
        // Asked is still null, so the id was refused before any request was sent.
        Assert.Null(handler.Asked);
    }

    [Fact]
    public void A_refused_token_is_said_so()
    {
        var (gameId, row, token) = Round.Value;
        var errors = new StringWriter();
        // The handler accepts only "another", so the player's token gets a 401. The address has no
        // closing slash here, unlike in the other tests.
        Assert.Equal(2, new VerifyCommand(new OneRoundServer(gameId, row, "another")).Run(gameId, "http://127.0.0.1:9", token, new StringWriter(), errors));
        Assert.Contains("does not accept this token", errors.ToString(), StringComparison.Ordinal);
        // The message may end up in a terminal or a log, so it must not repeat the token.
        Assert.DoesNotContain(token, errors.ToString(), StringComparison.Ordinal);
    }

    private sealed class OneRoundServer(string gameId, string json, string token) : HttpMessageHandler
    {
        public string? Asked { get; private set; }

        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Noted before the token is looked at, so a refused request counts as asked too.
            Asked = request.RequestUri!.AbsolutePath;
            if (request.Headers.Authorization?.Parameter != token) return new HttpResponseMessage(HttpStatusCode.Unauthorized);
            var body = Asked == $"/{RoomPaths.History}/{gameId}.json" ? json : "null";
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body) };
        }

        /// <summary>
        /// Both ways of sending end in Send, so the command may call the client synchronously or
        /// not.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(Send(request, cancellationToken));
    }

    private sealed class SteppedClock : TimeProvider
    {
        /// <summary>
        /// Time stands still until a test sets it.
        /// </summary>
        public DateTimeOffset Now { get; set; } = new(2026, 12, 24, 3, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
