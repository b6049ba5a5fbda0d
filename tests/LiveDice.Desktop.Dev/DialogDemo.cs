using System.Globalization;
using System.Numerics;
using LiveDice.Backend;
using LiveDice.Backend.Rounds;
using LiveDice.Backend.Tree;
using LiveDice.Connect.InProcess;
using LiveDice.Desktop.Composition;
using LiveDice.Game;
using LiveDice.Game.Platform;
using LiveDice.Toolkit;

namespace LiveDice.Desktop.Dev;

/// <summary>
/// `livedice-dev play --demo-dialog NAME`: the real game against an in-memory room filled with a history
/// (sixty rounds fed one by one, so the results road fills), twenty rounds of the user's own, a piggy bank
/// and the lucky cat released; at frame 90 the dialog NAME is opened by a tap on its button, as a player
/// would (for screenshots at frame 120 or later; "filled" opens nothing, for window tests). NAME is one of <see cref="Names"/>; "game-history-200"
/// opens the list on 200 rows and drags it up and down for the <see cref="ScrollFrames"/> frames after, the
/// frames the window benchmark times.
/// </summary>
public sealed class DialogDemo : IBackendPlug
{
    public static readonly IReadOnlyList<string> Names =
        ["filled", "room-history", "game-history", "game-history-20", "game-history-200", "piggy-bank", "piggy-claimed", "lucky-cat", "rules", "settings", "maintenance", "loading", "loading-failed"];

    private const string FacebookId = "demo-player";
    private const long Uid = 100_002;
    public const int OpenFrame = 90;
    public const int ScrollFrames = 120;
    private static readonly long Epoch = new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    private readonly string _name;
    private readonly RoomBackend _room;
    private readonly InProcessConnection _connection;
    private readonly string _token;
    private Stage? _stage;
    private int _frame;

    private DialogDemo(string name)
    {
        _name = name;
        _room = RoomBackend.Create(new BackendOptions { BotCount = 0, TokenSecret = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32) }, TimeProvider.System);
        _token = _room.MintToken(FacebookId, Uid, "Người chơi");
        _connection = new InProcessConnection(_room, () => _token);
    }

    public string Description => "demo dialog " + _name;

    public GameBackend Services => new(_connection.Database, new DemoFunctions(_connection.Functions, _name), _connection.Backend);

    public string? UserJson => System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object?>
    {
        ["userId"] = FacebookId,
        ["name"] = "Người chơi",
        ["facebookId"] = FacebookId,
        ["profileImageLink"] = "",
        ["uid"] = Uid,
        ["level"] = 1,
        ["firebaseToken"] = _token,
        ["totalIcoin"] = 10_000,
        ["isRoomGame"] = false,
    });

    /// <summary>Null when <paramref name="name"/> is not one the demo can show.</summary>
    public static DialogDemo? Start(string name) => Names.Contains(name, StringComparer.Ordinal) ? new DialogDemo(name) : null;

    public void Attach(GameApp app)
    {
        ArgumentNullException.ThrowIfNull(app);
        _stage = app.Stage;
        _stage.BeforeFrame += _ => Script();
    }

    public void Dispose() => _room.Dispose();

    private void Script()
    {
        _frame++;
        if (_name.StartsWith("loading", StringComparison.Ordinal))
        {
            // The room never answers: the panel waits, and after its time says so with a retry.
            return;
        }

        if (_frame == 3)
        {
            State(_name == "maintenance" ? RoundStatus.Pause : RoundStatus.None);
            Write("livestream/roomGame/state/isRelease", "true");
            Write($"livestream/roomGamePlayersHistory/{FacebookId}", MyHistory(20));
        }

        // After the join, which writes the user's record from the room's ledger.
        if (_frame == 70)
        {
            Write($"livestream/roomGameScore/players/{FacebookId}/PiggyBankInfo", """{"BonusIcoinShow":85,"IsReceiveReward":false,"Reward":1200}""");
        }

        // One round of the room's history a frame, in a window of the last ten as the backend keeps it.
        if (_frame >= 4 && _frame < 64)
        {
            var round = _frame - 4;
            var key = "r" + round.ToString("D3", CultureInfo.InvariantCulture);
            _room.Tree.Update("livestream/roomGameScore/history", (key, TreeValue.Parse(RoomRound(round, key))), ("r" + (round - 10).ToString("D3", CultureInfo.InvariantCulture), null));
        }

        if (_frame == OpenFrame)
        {
            switch (_name)
            {
                case "room-history": Tap("TableResult"); break;
                case "game-history": Tap("ButtonHistory"); break;
                case "piggy-bank": Tap("LuckyCat"); break;
                case "piggy-claimed": Tap("LuckyCat"); break;
                case "rules": Tap("ButtonGuide"); break;
                case "settings": Tap("ButtonSetting"); break;
                case "lucky-cat": Unfold(); break;
                case "game-history-20": Open(20); break;
                case "game-history-200": Open(200); break;
            }
        }

        if (_name == "game-history-200" && _frame > OpenFrame && _frame <= OpenFrame + ScrollFrames + 1)
        {
            Drag(_frame - OpenFrame - 1);
        }

        if (_frame == OpenFrame + 10 && _name == "piggy-claimed")
        {
            Tap("ReceiveBtn");
        }
    }

    private void State(string status) =>
        _room.Tree.Update(RoomPaths.State, new RoomStateRecord { Status = status, GameId = "demo-round", DateTime = _room.NowMs }.Entries());

    private void Write(string path, string json) => _room.Tree.Set(path, TreeValue.Parse(json));

    /// <summary>A tap at the middle of the first shown element of that name, through the window's input as a click would.</summary>
    private void Tap(string name)
    {
        var stage = _stage!;
        var element = stage.FindComponents<TapTarget>().Select(t => t.Element).FirstOrDefault(e => e.Name == name && e.IsShown);
        if (element is null)
        {
            Console.Error.WriteLine("demo: nothing to tap named " + name);
            return;
        }

        var rect = element.SceneRect;
        stage.Input.TapAt(stage.Input.SceneToScreen(new Vector2(rect.CenterX, rect.CenterY)));
    }

    /// <summary>The cat's form unfolds now instead of after its ten minutes.</summary>
    private void Unfold()
    {
        var cat = _stage!.FindComponent<LuckyCatController>();
        if (cat is null)
        {
            return;
        }

        cat.UpdateRefund(85);
        cat.StartRoutine(cat.ExpandWidth());
    }

    /// <summary>Whether the window benchmark times this frame (counted from 1, as the window counts).</summary>
    public static bool IsTimed(long frame) => frame > OpenFrame + 1 && frame <= OpenFrame + 1 + ScrollFrames;

    /// <summary>The feed keeps the user's last ten rounds; this shows the list with more, as a longer history would scroll.</summary>
    private void Open(int count)
    {
        var rounds = Newtonsoft.Json.Linq.JObject.Parse(MyHistory(count)).Properties()
            .Select(p => GameJson.Read<LiveDice.Game.Model.GameHistoryModel>(p.Value.ToString()))
            .Reverse()
            .ToList();
        _stage!.FindComponent<DialogGameHistory>()?.OpenDialog(rounds);
    }

    /// <summary>A finger on the list: down, then 30 px a frame up for half the frames and back down, then up.</summary>
    private void Drag(int step)
    {
        var stage = _stage!;
        var list = stage.FindComponent<DialogGameHistory>()?.scrollView?.Element;
        if (list is null)
        {
            return;
        }

        var rect = list.SceneRect;
        var start = stage.Input.SceneToScreen(new Vector2(rect.CenterX, rect.CenterY + 150));
        var offset = step <= ScrollFrames / 2 ? step : ScrollFrames - step;
        var at = start + new Vector2(0, -30 * Math.Clamp(offset, 0, ScrollFrames / 2));
        if (step == 0)
            stage.Input.PointerDown(at);
        else if (step > ScrollFrames)
            stage.Input.PointerUp(at);
        else
            stage.Input.PointerMoved(at);
    }

    private static (int, int, int) Dice(int round)
    {
        var random = new Random(round * 7919 + 17);
        return round % 13 == 5 ? (4, 4, 4) : (random.Next(1, 7), random.Next(1, 7), random.Next(1, 7));
    }

    private static string GateOf((int A, int B, int C) d) =>
        d.A == d.B && d.B == d.C ? Gates.Triple : d.A + d.B + d.C >= 11 ? Gates.Big : Gates.Small;

    /// <summary>A round of the room's history as the room writes it: dice drawn from its seed, which it publishes with its commitment.</summary>
    private static string RoomRound(int round, string gameId)
    {
        var seed = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(BitConverter.GetBytes(round)));
        var d = FairDice.Roll(seed, gameId);
        return string.Create(CultureInfo.InvariantCulture,
            $$"""{"dice1":{{d.Dice1}},"dice2":{{d.Dice2}},"dice3":{{d.Dice3}},"gate":"{{GateOf(d)}}","dateTime":{{Epoch + round * 60_000L}},"seedHash":"{{FairDice.Commitment(seed)}}","seed":"{{seed}}"}""");
    }

    private static string MyHistory(int count)
    {
        var entries = new List<string>();
        for (var i = 0; i < count; i++)
        {
            var d = Dice(i + 100);
            var gate = GateOf(d);
            var bets = new List<(string Gate, int Stake)>();
            if (i % 3 != 1) bets.Add((Gates.Big, 50 * (1 + (i % 4))));
            if (i % 2 == 0) bets.Add((Gates.Small, 200));
            if (i % 5 == 3) bets.Add((Gates.Triple, 10));
            var net = bets.Sum(b => b.Gate == gate ? (b.Gate == Gates.Triple ? b.Stake * 30 : b.Stake) : -b.Stake);
            var parts = new List<string>
            {
                "\"name\":\"Người chơi\"", $"\"gate\":\"{gate}\"", string.Create(CultureInfo.InvariantCulture, $"\"dateTime\":{Epoch + i * 95_000L}"),
                string.Create(CultureInfo.InvariantCulture, $"\"totalIcoin\":{net}"),
                string.Create(CultureInfo.InvariantCulture, $"\"dice1\":{d.Item1},\"dice2\":{d.Item2},\"dice3\":{d.Item3}"),
            };
            parts.AddRange(bets.Select(b => string.Create(CultureInfo.InvariantCulture, $"\"{b.Gate}\":{{\"icoinBetting\":{b.Stake},\"icoinResult\":0}}")));
            entries.Add(string.Create(CultureInfo.InvariantCulture, $"\"g{i:D3}\":{{{string.Join(",", parts)}}}"));
        }

        return "{" + string.Join(",", entries) + "}";
    }

    /// <summary>
    /// The room's functions, except where the demo needs another answer: the loading demos' join never
    /// answers or fails at once, and the claim is held, so the congratulations stay on screen for the picture.
    /// </summary>
    private sealed class DemoFunctions(IFunctionsClient inner, string name) : IFunctionsClient
    {
        public Task<object?> CallAsync(string function, object? data, CancellationToken cancellationToken = default) => (name, function) switch
        {
            ("loading", "g1-JoinGame") => new TaskCompletionSource<object?>().Task,
            ("loading-failed", "g1-JoinGame") => Task.FromException<object?>(new FunctionsException("UNAVAILABLE", "the room cannot be reached")),
            ("piggy-claimed", "g1-ReceiveRewarded") => new TaskCompletionSource<object?>().Task,
            _ => inner.CallAsync(function, data, cancellationToken),
        };
    }
}
