/*
 * Plays three rounds of the game scene against a RoomBackend in the same process. The constructor
 * joins the two through an InProcessConnection wrapped in a fake platform; the test then moves the
 * backend's clock phase by phase and steps the stage so that the scene takes in the results. In
 * each round it places a bet, reads the stored records back with the game's own models and
 * compares them with the engine, the ledger and the piggy bank. Errors from the stage and the log
 * are collected throughout and checked at the end.
 */
using System.Text;
using LiveDice.Backend;
using LiveDice.Backend.Rounds;
using LiveDice.Connect.InProcess;
using LiveDice.Game;
using LiveDice.Game.Model;
using LiveDice.Game.Platform;
using LiveDice.Game.Tests.Fakes;
using LiveDice.Toolkit;

namespace LiveDice.Connect.Tests.InProcess;

/// <summary>
/// The real game scene, headless, on the room backend in the same process with bots: the game's own
/// readers take every value the backend writes, round after round.
/// </summary>
[Collection(Http.GameProcessCollection.Name)]
public sealed class GameOnInProcessBackendTests : IDisposable
{
    private readonly SteppedClock _clock = new(new DateTimeOffset(2026, 12, 23, 3, 0, 0, TimeSpan.Zero));
    private readonly FakePlatform _fakes = new();
    private readonly RoomBackend _backend;
    private readonly Stage _stage = new(400, 720);
    private readonly List<Exception> _errors = [];
    private readonly FirebaseManager _manager;
    private readonly string _token;
    private readonly GamePlatform _platform;

    public GameOnInProcessBackendTests()
    {
        // Separate fixed seeds for the dice and the bots make their draws repeatable, and a change
        // in how many numbers the bots draw does not shift the dice.
        _backend = RoomBackend.Create(
            new BackendOptions { BotCount = 4, TokenSecret = Encoding.UTF8.GetBytes("a-game-integration-secret-32-bytes!") },
            _clock, dice: new SeededRandomSource(3), botRandom: new SeededRandomSource(5));
        _token = _backend.MintToken("fb-me", 4242, "Nguyễn Văn An");
        var connection = new InProcessConnection(_backend, () => _token);
        // Calls leave the test's thread, which is why Settle has to wait for them before it steps
        // the stage.
        _fakes.Background.UseThreadPool = true;
        var platform = _platform = _fakes.Around(connection.Database, connection.Functions, connection.Backend);
        // Attached before the scene is built, so that errors raised while building it are
        // collected too.
        _stage.UnhandledError += _errors.Add;
        _manager = GameViewWithManager.Build(_stage, platform);
        _stage.Step(1f / 60);
    }

    public void Dispose() => _backend.Dispose();

    private async Task Settle()
    {
        // Calls run on the thread pool and come back through the main-thread queue.
        await _fakes.Background.WhenIdle(TimeSpan.FromSeconds(10));
        // The frames come after the wait, because frames stepped earlier could find nothing in the
        // queue yet.
        for (var i = 0; i < 3; i++) _stage.Step(1f / 60);
    }

    private async Task NextPhase()
    {
        // Tick goes by the clock, so the clock is set to the end of the phase first; Settle then
        // carries the new state into the scene.
        _clock.Set(_backend.Engine.PhaseEndsMs);
        _backend.Tick();
        await Settle();
    }

    private async Task StepTo(string status)
    {
        // Twenty phases at most, so a status that never comes fails the assertion below instead of
        // looping forever.
        for (var i = 0; i < 20 && _backend.Engine.State.Status != status; i++) await NextPhase();
        Assert.Equal(status, _backend.Engine.State.Status);
    }

    private DataSnapshot Read(string path, string? orderBy = null, int? last = null)
    {
        DataSnapshot? snapshot = null;
        // Relies on Subscribe calling the handler with the current value before it returns: by the
        // time Remove runs, the snapshot is set. The ??= keeps the first one.
        _platform.Database.Subscribe(new DatabaseQuery(DatabaseQuery.NormalizePath(path), orderBy, last), DatabaseEventKind.Value, (_, e) => snapshot ??= e.Snapshot).Remove();
        return snapshot!;
    }

    /// <summary>A player value as the game reads it: the chips apart, then the rest.</summary>
    private static (PlayerModel Player, List<IcoinTokenModel> Chips) ReadPlayer(string json)
    {
        var value = Newtonsoft.Json.Linq.JObject.Parse(json);
        var chips = new List<IcoinTokenModel>();
        // A player without chips has no icoinToken object, and the list simply stays empty.
        if (value["icoinToken"] is Newtonsoft.Json.Linq.JObject tokens)
        {
            foreach (var chip in tokens.Properties()) chips.Add(GameJson.Read<IcoinTokenModel>(chip.Value.ToString()));
        }
        value.Remove("icoinToken");
        return (GameJson.Read<PlayerModel>(value.ToString()), chips);
    }

    [Fact]
    public async Task The_game_follows_several_rounds_and_its_own_readers_take_every_record_the_backend_writes()
    {
        _manager.ReceiveParameter(SessionScene.UserJson(facebookId: "fb-me", firebaseToken: _token, uid: 4242));
        _stage.Step(1f / 60);
        await Settle();
        Assert.True(_manager.isInGame);
        Assert.Equal(RoundStatus.None, _manager.roomState?.status);
        // The offset the game works out must be the backend's time minus the platform's own, in
        // milliseconds.
        Assert.Equal(_backend.NowMs - _fakes.Clock.UnixMilliseconds, (long)_manager.offsetTime.TotalMilliseconds);

        for (var round = 1; round <= 3; round++)
        {
            await StepTo(RoundStatus.Betting);
            Assert.Equal(RoundStatus.Betting, _manager.roomState!.status);
            Assert.Equal(_backend.Engine.State.StartTime, _manager.roomState.startTime);
            // The bet is a JSON text that Utils.EncodeParams packs into the single "parameters"
            // entry. It carries the game id the scene has received, so a scene lagging behind
            // would bet on the wrong round.
            var inner = $"{{\"gate\":\"BIG\",\"chipValue\":50,\"gameId\":\"{_manager.roomState.gameId}\"}}";
            var answer = Assert.IsType<string>(await _platform.Functions.CallAsync("g1-PlayerBetting", new Dictionary<string, object?> { ["parameters"] = Utils.EncodeParams(inner) }));
            Assert.Equal("OK", GameJson.Read<PlayerBettingResponse>(answer).status);
            var (mine, chips) = ReadPlayer(Read(Utils.PATH_ROOM_PLAYERS + "/fb-me").GetRawJsonValue()!);
            Assert.Equal("Nguyễn Văn An", mine.name);
            // Exactly one chip is expected in each round, so this also fails if chips from the
            // round before are still there.
            Assert.Equal([("BIG", 50L)], chips.Select(c => (c.gate!, c.icoinValue)));
            await StepTo(RoundStatus.Top3);
            Assert.Equal(_backend.Engine.State.Gate, _manager.roomState!.gate);
            Assert.Equal(_backend.Engine.State.Top1?.FacebookId, _manager.roomState.top1?.facebookId);
            // Back at None the round has been written to the histories, while the engine's state
            // still holds its dice and gate for the comparisons below.
            await StepTo(RoundStatus.None);

            var history = Read(Utils.PATH_ROOM_HISTORY, "dateTime", 10);
            // Each round adds one record, so round 2 finds two; the limit of 10 is not reached in
            // three rounds.
            Assert.Equal(round, history.Children.Count);
            // The query sorts by dateTime upwards, so the last child is the newest.
            var newest = new HistoryModel((IDictionary<string, object?>)history.Children[^1].Value!);
            Assert.Equal(_backend.Engine.State.Dice1, newest.Dice1);
            Assert.Equal(_backend.Engine.State.Gate, newest.Gate);
            var own = Read(Utils.PATH_MY_HISTORY_BETTING + "fb-me", "dateTime", 10);
            var entry = GameJson.Read<GameHistoryModel>(own.Children[^1].GetRawJsonValue()!);
            Assert.Equal(_backend.Engine.State.DateTime, entry.dateTime);
            // The only bet is 50 on BIG, so the round brings +50 if the gate is BIG and -50
            // otherwise.
            Assert.Equal(entry.gate == "BIG" ? 50 : -50, entry.totalIcoin);
            Assert.Equal(50, entry.BIG!.icoinBetting);
            Assert.Null(entry.SMALL);
            var balance = int.Parse(Read(Utils.FillPath(Utils.PATH_TOTAL_ICOIN, "fb-me")).GetRawJsonValue()!, System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(_backend.Ledger.Balance("fb-me"), balance);
            var piggy = GameJson.Read<PiggyBankInfoModel>(Read(Utils.FillPath(Utils.PATH_PIGGYBANK_INFO, "fb-me")).GetRawJsonValue()!);
            Assert.Equal(_backend.Engine.Piggy("fb-me").BonusIcoinShow, piggy.BonusIcoinShow);
        }
        var top = Read(Utils.PATH_ROOM_TOP_SCORE, "totalIcoin", 5);
        // The query asks for five, which is also the number of players in the room: four bots and
        // the user.
        Assert.InRange(top.Children.Count, 1, 5);
        Assert.All(top.Children, child => Assert.NotNull(ReadPlayer(child.GetRawJsonValue()!).Player.name));
        Assert.Empty(_errors);
        Assert.Empty(_fakes.Log.Errors);
        // The token was handed to the scene with the user's data, and it must not turn up in the
        // game's log.
        Assert.DoesNotContain(_fakes.Log.Texts, line => line.Contains(_token, StringComparison.Ordinal));
    }
}
