using System.Globalization;
using System.Text.Json;
using LiveDice.Backend.Bots;
using LiveDice.Backend.Rounds;
using LiveDice.Backend.Tree;
using LiveDice.Game;
using LiveDice.Toolkit;

namespace LiveDice.Desktop.Dev;

/// <summary>
/// The players' side of the scripted round: a room of bots whose chips arrive during betting, the top five
/// among them, and what the round's end brings (the podium, the payout, the top-five card). The same frames
/// give the same pictures every time.
/// </summary>
internal sealed class PlayersScript(RealtimeTree tree, string me)
{
    public const string AvatarBase = "https://demo.invalid/avatars/";
    private const int Bots = 20;
    private static readonly string[] GateOrder = [Gates.Big, Gates.Small, Gates.Big, Gates.Triple, Gates.Small, Gates.Big];
    private static readonly int[] Values = [10, 50, 10, 200, 50, 500, 10];
    private readonly Dictionary<string, List<(long Time, string Gate, int Value)>> _chips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _gateTotals = new(StringComparer.Ordinal);
    private long _clock = 1_768_478_400_000;
    private int _turns;

    public static string Id(int seat) => "bot-" + seat.ToString("D2", CultureInfo.InvariantCulture);

    public static string Avatar(string id) => AvatarBase + id + ".png";

    private static string Name(int seat) => BotPlayers.Names[(seat - 1) % BotPlayers.Names.Count];

    /// <summary>The five best, best first: seats 3, 8, 1, 12, 6.</summary>
    private static readonly int[] TopSeats = [3, 8, 1, 12, 6];

    private static long Score(int seat) => seat switch { 3 => 48_500, 8 => 21_300, 1 => 9_850, 12 => 4_120, 6 => 1_960, _ => 100 + seat };

    /// <summary>Every bot's record and the top five as they stand before the round's first chip.</summary>
    public void Seat()
    {
        for (int seat = 1; seat <= Bots; seat++)
            WritePlayer(seat);
        WriteTopFive();
    }

    /// <summary>One more chip for the bot in turn (the top five included), as a bet would add it.</summary>
    public void Chip()
    {
        int turn = ++_turns;
        int seat = 1 + (turn * 7 % Bots);
        var id = Id(seat);
        var list = _chips.TryGetValue(id, out var known) ? known : _chips[id] = [];
        _clock += 37 + turn;
        var gate = GateOrder[turn % GateOrder.Length];
        int value = Values[turn % Values.Length];
        list.Add((_clock, gate, value));
        _gateTotals[gate] = _gateTotals.GetValueOrDefault(gate) + value;
        WritePlayer(seat);
        tree.Set(RoomPaths.GateTotal(gate), TreeValue.From(_gateTotals[gate]));
        if (TopSeats.Contains(seat))
            WriteTopFive();
    }

    /// <summary>A chip of the user's own on a gate: the room's total grows by it.</summary>
    public void Stake(string gate, long value)
    {
        _gateTotals[gate] = _gateTotals.GetValueOrDefault(gate) + value;
        tree.Set(RoomPaths.GateTotal(gate), TreeValue.From(_gateTotals[gate]));
    }

    /// <summary>The user's own history entry of this round, as settlement writes it.</summary>
    public void MyHistory(string gameId, long dateTime, int won) =>
        tree.Set(RoomPaths.PlayerHistory(me) + "/" + gameId, TreeValue.Parse(JsonSerializer.Serialize(new
        {
            name = "Người chơi",
            gate = Gates.Big,
            dateTime,
            totalIcoin = won,
            dice1 = 2,
            dice2 = 5,
            dice3 = 6,
            BIG = new { icoinBetting = 500, icoinResult = won },
        })));

    /// <summary>The podium of the round: the three best winners of it.</summary>
    public static TopPlayer Top(int seat, long won) => new(Id(seat), won, Name(seat), Avatar(Id(seat)));

    /// <summary>A tap on a top slot, as the player would make it.</summary>
    public static void TapSlot(Stage stage, int n) =>
        stage.FindByName("UserTop" + n.ToString(CultureInfo.InvariantCulture))?.GetComponent<ButtonManager>()?.CheckButtonClick();

    private void WritePlayer(int seat)
    {
        var id = Id(seat);
        tree.Set(RoomPaths.Player(id), TreeValue.Parse(Record(seat)));
    }

    private void WriteTopFive() =>
        tree.Set(RoomPaths.TopScore, TreeValue.Parse("{" + string.Join(",", TopSeats.Select(s => JsonSerializer.Serialize(Id(s)) + ":" + Record(s))) + "}"));

    private string Record(int seat)
    {
        var id = Id(seat);
        var record = new Dictionary<string, object?>
        {
            ["name"] = Name(seat),
            ["profileImageLink"] = Avatar(id),
            ["totalIcoin"] = Score(seat),
        };
        if (_chips.TryGetValue(id, out var chips) && chips.Count > 0)
        {
            record["icoinToken"] = chips.ToDictionary(
                c => c.Time.ToString(CultureInfo.InvariantCulture),
                c => (object)new { dateTime = c.Time, gate = c.Gate, icoinValue = c.Value });
        }

        return JsonSerializer.Serialize(record);
    }
}
