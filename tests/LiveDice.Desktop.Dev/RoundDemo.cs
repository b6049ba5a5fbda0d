using LiveDice.Backend;
using LiveDice.Backend.Rounds;
using LiveDice.Connect.InProcess;
using LiveDice.Desktop.Composition;
using LiveDice.Game;
using LiveDice.Game.Platform;
using LiveDice.Toolkit;

namespace LiveDice.Desktop.Dev;

/// <summary>
/// `livedice-dev play --demo-status STATUS`: the real game against an in-memory room whose round
/// state follows a fixed script instead of the round engine, on a clock that advances with the frames,
/// so a screenshot of a phase comes out the same every time. STATUS is BETTING (the countdown reads 10 at
/// frame 100), ENDBETTING (the cup shaking from frame 41) or RESULTWAITING (the lid open on 2, 5, 6 from
/// frame 121, with BIG drawn at frame 140) or RESULT (as RESULTWAITING, then the round's seed out at frame
/// 150 and the result toast's verified mark on it). A room of bots plays along: BETTING shows the top five
/// seated and their chips arriving, TOP3 the podium from frame 120, END the payout from frame 160, and
/// TOP5DETAIL the card of the second top player from frame 110. The user bets too, every value on every gate
/// through the tap handler (BETTING from frame 72, END from frame 14; <see cref="BetsDemo"/>).
/// </summary>
public sealed class RoundDemo : IBackendPlug
{
    public const string Top5Detail = "TOP5DETAIL";

    public static readonly IReadOnlyList<string> Statuses = [RoundStatus.Betting, RoundStatus.EndBetting, RoundStatus.ResultWaiting, RoundStatus.Result, RoundStatus.Top3, RoundStatus.End, Top5Detail];

    private const string FacebookId = "demo-player";
    private const long Uid = 100_001;
    private const string GameId = "demo-round-1";
    private static readonly DateTimeOffset Epoch = new(2026, 1, 15, 12, 0, 0, TimeSpan.Zero);

    private readonly string _status;
    private readonly FrameTime _time = new();
    private readonly RoomBackend _room;
    private readonly InProcessConnection _connection;
    private readonly string _token;
    private readonly string _seed = SeedDrawing(2, 5, 6);
    private int _frame;
    private FirebaseManager? _manager;
    private Stage? _stage;
    private readonly PlayersScript _players;
    private readonly BetsDemo _bets;

    private RoundDemo(string status)
    {
        _status = status;
        _room = RoomBackend.Create(new BackendOptions { BotCount = 0, TokenSecret = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32) }, _time);
        _token = _room.MintToken(FacebookId, Uid, "Người chơi");
        _connection = new InProcessConnection(_room, () => _token);
        _players = new PlayersScript(_room.Tree, FacebookId);
        // The user's own bets: during the betting of BETTING's script, or early in END's.
        _bets = new BetsDemo(_room.Tree, FacebookId, status == RoundStatus.End ? 14 : 72, _players);
    }

    public string Description => "demo " + _status;

    public GameBackend Services => new(_connection.Database, _connection.Functions, _connection.Backend);

    // The demo hands its user over itself, on its own frame.
    string? IBackendPlug.UserJson => null;

    /// <summary>Null when <paramref name="status"/> is not one the demo can show.</summary>
    public static RoundDemo? Start(string status) =>
        Statuses.Contains(status, StringComparer.Ordinal) ? new RoundDemo(status) : null;

    public void Attach(GameApp app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var stage = app.Stage;
        _time.Stage = stage;
        _stage = stage;
        var platform = DemoPlatform.Create(new GameBackend(_connection.Database, new AcceptingBets(_connection.Functions), _connection.Backend), _time, new PaintedPictures());
        // The scene, built with a platform, brings its own session controller; the demo's platform takes over.
        _manager = stage.FindComponent<FirebaseManager>()
            ?? throw new InvalidOperationException("The game scene has no session controller.");
        GamePlatform.Install(platform);

        stage.BeforeFrame += _ => Script();
    }

    private void Script()
    {
        _frame++;
        if (_frame == 2)
        {
            _manager!.ReceiveParameter(UserJson());
            // The room's previous round, for the last-result panel.
            _manager.resultTable?.UpdateResult(new LiveDice.Game.Model.HistoryModel(3, 4, 4, _room.NowMs - 60_000, Gates.Big));
        }

        if (_frame == 5)
        {
            _players.Seat();
        }

        switch (_status)
        {
            case RoundStatus.Betting:
            case Top5Detail:
                At(10, RoundStatus.StartBetting);
                // 4.3 s into betting at frame 70; the screenshot at frame 100 reads 10.
                At(70, RoundStatus.Betting, startTime: _room.NowMs - 4_300);
                if (_frame is > 70 and <= 100 && _frame % 3 == 0)
                {
                    _players.Chip();
                }

                _bets.Frame(_stage!, _frame);

                if (_frame == 110 && _status == Top5Detail)
                {
                    PlayersScript.TapSlot(_stage!, 2);
                }

                break;
            case RoundStatus.Top3:
            case RoundStatus.End:
                At(10, RoundStatus.Betting, startTime: _room.NowMs - 8_000);
                if (_frame is > 10 and <= 60 && _frame % 2 == 0)
                {
                    _players.Chip();
                }

                _bets.Frame(_stage!, _frame);

                At(70, RoundStatus.EndBetting, dice: (2, 5, 6), gate: Gates.Big);
                At(90, RoundStatus.ResultWaiting, dice: (2, 5, 6), gate: Gates.Big);
                At(110, RoundStatus.Result, dice: (2, 5, 6), gate: Gates.Big);
                if (_frame == 120)
                {
                    // The user's entry of this very round: its time is the state's.
                    _players.MyHistory(GameId, _room.NowMs, 1_000);
                }

                At(120, RoundStatus.Top3, dice: (2, 5, 6), gate: Gates.Big, podium: true);
                At(160, RoundStatus.End, dice: (2, 5, 6), gate: Gates.Big, podium: true);
                break;
            case RoundStatus.EndBetting:
                At(10, RoundStatus.Betting, startTime: _room.NowMs - 16_000);
                At(40, RoundStatus.EndBetting, dice: (2, 5, 6), gate: Gates.Big);
                break;
            case RoundStatus.ResultWaiting:
                At(10, RoundStatus.EndBetting, dice: (2, 5, 6), gate: Gates.Big);
                At(60, RoundStatus.ResultWaiting, dice: (2, 5, 6), gate: Gates.Big);
                break;
            case RoundStatus.Result:
                At(10, RoundStatus.EndBetting, dice: (2, 5, 6), gate: Gates.Big);
                At(60, RoundStatus.ResultWaiting, dice: (2, 5, 6), gate: Gates.Big);
                At(150, RoundStatus.Result, dice: (2, 5, 6), gate: Gates.Big);
                break;
        }
    }

    /// <summary>A seed that draws these dice for the demo's round, so the game's own check passes.</summary>
    private static string SeedDrawing(int d1, int d2, int d3)
    {
        for (var candidate = 0; ; candidate++)
        {
            var seed = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(BitConverter.GetBytes(candidate)));
            if (FairDice.Roll(seed, GameId) == (d1, d2, d3)) return seed;
        }
    }

    private void At(int frame, string status, long startTime = 0, (int, int, int) dice = default, string gate = "", bool podium = false)
    {
        if (_frame != frame)
        {
            return;
        }

        var record = new RoomStateRecord
        {
            Status = status,
            GameId = GameId,
            StartTime = startTime,
            DateTime = _room.NowMs,
            Dice1 = dice.Item1,
            Dice2 = dice.Item2,
            Dice3 = dice.Item3,
            Gate = gate,
            SeedHash = FairDice.Commitment(_seed),
            Seed = status == RoundStatus.Result ? _seed : "",
            Top1 = podium ? PlayersScript.Top(8, 4_800) : null,
            Top2 = podium ? PlayersScript.Top(3, 2_250) : null,
            Top3 = podium ? PlayersScript.Top(15, 1_100) : null,
        };
        _room.Tree.Update(RoomPaths.State, record.Entries());
    }

    private string UserJson() => System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object?>
    {
        ["userId"] = FacebookId,
        ["name"] = "Người chơi",
        ["facebookId"] = FacebookId,
        ["profileImageLink"] = PlayersScript.Avatar(FacebookId),
        ["uid"] = Uid,
        ["level"] = 1,
        ["firebaseToken"] = _token,
        ["totalIcoin"] = 10_000,
        ["isRoomGame"] = false,
    });

    public void Dispose() => _room.Dispose();

    /// <summary>Both the room's clock and the device's: a fixed start plus the game seconds stepped so far.</summary>
    private sealed class FrameTime : TimeProvider, IDeviceClock
    {
        public Stage? Stage;

        public override DateTimeOffset GetUtcNow() => Epoch.AddSeconds(Stage?.SecondsSinceStart ?? 0);

        public DateTime UtcNow => GetUtcNow().UtcDateTime;

        public DateTime LocalNow => UtcNow.AddHours(7);

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
