using System.Text;
using System.Text.Json;
using LiveDice.Backend.Functions;
using LiveDice.Backend.Rounds;
using LiveDice.Backend.Tree;

namespace LiveDice.Backend.Tests.Support;

/// <summary>A backend on a stepped clock with scripted dice, and the calls a game would make.</summary>
public sealed class Room : IDisposable
{
    public static readonly byte[] Secret = Encoding.UTF8.GetBytes("the-test-room-secret-of-32-bytes!!");

    public Room(string? dataFolder = null, int bots = 0, ManualClock? clock = null, ScriptedDice? dice = null, BackendOptions? options = null)
    {
        Clock = clock ?? new ManualClock();
        Dice = dice ?? new ScriptedDice();
        Options = (options ?? new BackendOptions()) with { DataFolder = dataFolder, BotCount = bots, TokenSecret = Secret };
        Backend = RoomBackend.Create(Options, Clock, botRandom: new SeededRandomSource(42), seeds: Dice);
    }

    public ManualClock Clock { get; }

    public ScriptedDice Dice { get; }

    public BackendOptions Options { get; }

    public RoomBackend Backend { get; }

    public RealtimeTree Tree => Backend.Tree;

    /// <summary>The file ledger under the backend, for its crash points.</summary>
    public LiveDice.Backend.Wallet.Ledger FileLedger => (LiveDice.Backend.Wallet.Ledger)Backend.Ledger;

    public string Status => Backend.Engine.State.Status;

    public string GameId => Backend.Engine.State.GameId;

    public string Token(string facebookId, long uid = 1, TimeSpan? lifetime = null) =>
        Backend.Tokens.Mint(facebookId, uid, facebookId, lifetime ?? TimeSpan.FromDays(1));

    public static string UserJson(string facebookId, long uid, string? token = null, string name = "Người chơi", string? avatar = "https://example.com/a.png") =>
        JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["facebookId"] = facebookId, ["firebaseToken"] = token, ["gender"] = null, ["level"] = 1, ["message"] = null,
            ["name"] = name, ["profileImageLink"] = avatar, ["role"] = null, ["totalIcoin"] = 1500, ["uid"] = uid,
            ["userId"] = null, ["username"] = null, ["isRoomGame"] = false,
        });

    public static string Envelope(string innerJson) => ParametersEnvelope.Seal(innerJson);

    public Task<CallableOutcome> Call(string name, string? token, string dataJson) => Backend.Functions.InvokeAsync(name, token, dataJson);

    /// <summary>Joins a user and returns their token.</summary>
    public async Task<string> Join(string facebookId, long uid = 1)
    {
        var token = Token(facebookId, uid);
        var outcome = await Call(FunctionNames.JoinGame, token, Envelope($"{{\"user\":{UserJson(facebookId, uid)}}}"));
        Assert.True(outcome.IsSuccess, outcome.ToString());
        return token;
    }

    /// <summary>Bets and returns the game's answer record.</summary>
    public async Task<JsonElement> Bet(string token, string gate, int chip, string? gameId = null)
    {
        var inner = JsonSerializer.Serialize(new Dictionary<string, object> { ["gate"] = gate, ["chipValue"] = chip, ["gameId"] = gameId ?? GameId });
        var outcome = await Call(FunctionNames.PlayerBetting, token, Envelope(inner));
        Assert.True(outcome.IsSuccess, outcome.ToString());
        return JsonDocument.Parse(outcome.Result!.GetValue<string>()).RootElement.Clone();
    }

    /// <summary>Recomputes every balance from the journal; fails with the differences when one is not explained.</summary>
    public void AssertAuditClean()
    {
        var report = LiveDice.Backend.Wallet.LedgerAudit.Run(Backend.Ledger);
        Assert.True(report.IsClean, string.Join("\n", report.Lines()));
    }

    public long Balance(string facebookId) => Tree.Get(RoomPaths.Balance(facebookId))!.AsInt64;

    /// <summary>Steps the clock to the end of the current phase and ticks.</summary>
    public void NextPhase()
    {
        Clock.Set(DateTimeOffset.FromUnixTimeMilliseconds(Backend.Engine.PhaseEndsMs));
        Backend.Tick();
    }

    /// <summary>Steps phase by phase until the status is reached.</summary>
    public void StepTo(string status)
    {
        for (var i = 0; i < 20 && Status != status; i++) NextPhase();
        Assert.Equal(status, Status);
    }

    /// <summary>Plays one round with the given dice: the bets are placed during BETTING, then the round runs to END.</summary>
    public async Task PlayRound(int d1, int d2, int d3, Func<Task> bets)
    {
        if (Status is not (RoundStatus.None or RoundStatus.End or RoundStatus.Pause)) StepTo(RoundStatus.End);
        Dice.Queue(d1, d2, d3);
        StepTo(RoundStatus.Betting);
        await bets();
        StepTo(RoundStatus.End);
    }

    public void Dispose() => Backend.Dispose();
}
