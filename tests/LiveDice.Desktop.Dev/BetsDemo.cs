using LiveDice.Backend.Tree;
using LiveDice.Game;
using LiveDice.Toolkit;

namespace LiveDice.Desktop.Dev;

/// <summary>
/// The user's own bets in the scripted round: from <paramref name="firstFrame"/> on, one bet every second
/// frame through the tap handler (a chip button, then a gate), every value on every gate; the user's stakes
/// player record and the room's gate totals written as a real room would, so the payout at END sends the chips home.
/// </summary>
internal sealed class BetsDemo(RealtimeTree tree, string facebookId, int firstFrame, PlayersScript room)
{
    private static readonly string[] Gates = [Utils.BIG, Utils.SMALL, Utils.TRIPLE];
    private static readonly int[] Chips = [10, 50, 200, 500];

    private readonly Dictionary<string, long> mine = new(StringComparer.Ordinal);

    public void Frame(Stage stage, int frame)
    {
        var step = frame - firstFrame;
        if (step < 0 || step >= 24 || step % 2 != 0)
        {
            return;
        }

        var bet = step / 2;
        var gate = Gates[bet % 3];
        var chip = Chips[(bet / 3) % 4];
        Tap(stage, "ButtonBet" + chip);
        Tap(stage, gate switch { Utils.BIG => "BettingBig", Utils.SMALL => "BettingSmall", _ => "BettingTriple" });
        mine[gate] = mine.GetValueOrDefault(gate) + chip;
        tree.Set($"livestream/roomGameGate/{gate}/players/{facebookId}/icoinBetting", TreeValue.From(mine[gate]));
        room.Stake(gate, chip);
        if (bet == 0)
        {
            tree.Set(Utils.PATH_ROOM_PLAYERS + "/" + facebookId, TreeValue.Object(
                ("facebookId", TreeValue.From(facebookId)), ("name", TreeValue.From("Người chơi")), ("totalIcoin", TreeValue.From(0L))));
        }
    }

    private static void Tap(Stage stage, string name) => stage.FindByName(name)?.GetComponent<ButtonManager>()?.CheckButtonClick();
}
