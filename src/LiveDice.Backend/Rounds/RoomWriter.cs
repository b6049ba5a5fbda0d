using LiveDice.Backend.Tree;
using LiveDice.Backend.Wallet;

namespace LiveDice.Backend.Rounds;

/// <summary>Writes the room into the tree in the shapes the game reads. Each method is one atomic tree write.</summary>
internal sealed class RoomWriter(RealtimeTree tree)
{
    public const int KeptHistory = 50;

    private static TreeValue N(long value) => TreeValue.From(value);

    private static TreeValue S(string value) => TreeValue.From(value);

    public void State(RoomStateRecord state) => tree.Update(RoomPaths.State, state.Entries());

    public void Release(bool released) => tree.Set(RoomPaths.IsRelease, TreeValue.From(released));

    public static TreeValue Chip(long dateTime, string gate, long value) =>
        TreeValue.Object(("dateTime", N(dateTime)), ("gate", S(gate)), ("icoinValue", N(value)))!;

    public static TreeValue Piggy(PiggyBank piggy) =>
        TreeValue.Object(("BonusIcoinShow", N(piggy.BonusIcoinShow)), ("IsReceiveReward", TreeValue.From(piggy.IsReceiveReward)), ("Reward", N(piggy.Reward)))!;

    /// <summary>A user's own values and room record (chips of the round and piggy bank kept as they are).</summary>
    public void User(RoomPlayer player, long balance, PiggyBank piggy, bool writeLogSwitch)
    {
        var entries = new List<KeyValuePair<string, TreeValue?>>
        {
            new(RoomPaths.Balance(player.FacebookId), N(balance)),
            new(RoomPaths.Avatar(player.FacebookId), S(player.Avatar)),
            new(RoomPaths.Player(player.FacebookId) + "/name", S(player.Name)),
            new(RoomPaths.Player(player.FacebookId) + "/profileImageLink", S(player.Avatar)),
            new(RoomPaths.Player(player.FacebookId) + "/totalIcoin", N(player.Score)),
            new(RoomPaths.PiggyBank(player.FacebookId), Piggy(piggy)),
        };
        if (writeLogSwitch) entries.Add(new(RoomPaths.LogSwitch(player.Uid), TreeValue.False));
        tree.Update("", entries);
    }

    /// <summary>One accepted chip: the balance, the chip in the player's record (and in the top five), the gate totals.</summary>
    public void Bet(string facebookId, bool inTopFive, long balance, string gate, long chip, long chipTime, long gateTotal, long playerStake)
    {
        var chipKey = chipTime.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var chipValue = Chip(chipTime, gate, chip);
        var entries = new List<KeyValuePair<string, TreeValue?>>
        {
            new(RoomPaths.Balance(facebookId), N(balance)),
            new($"{RoomPaths.Player(facebookId)}/icoinToken/{chipKey}", chipValue),
            new(RoomPaths.GateTotal(gate), N(gateTotal)),
            new(RoomPaths.GateStake(gate, facebookId), N(playerStake)),
        };
        if (inTopFive) entries.Add(new($"{RoomPaths.TopScore}/{facebookId}/icoinToken/{chipKey}", chipValue));
        tree.Update("", entries);
    }

    /// <summary>A new round's empty table: gate totals 0, no stakes, no chips in any record.</summary>
    public void ClearTable(IEnumerable<string> playersWithChips, IEnumerable<string> topFive)
    {
        var entries = new List<KeyValuePair<string, TreeValue?>>();
        foreach (var gate in Gates.All)
        {
            entries.Add(new($"{RoomPaths.Gates}/{gate}", TreeValue.Object(("totalIcoin", N(0)))));
        }
        foreach (var id in playersWithChips) entries.Add(new($"{RoomPaths.Player(id)}/icoinToken", null));
        foreach (var id in topFive) entries.Add(new($"{RoomPaths.TopScore}/{id}/icoinToken", null));
        tree.Update("", entries);
    }

    /// <summary>The room's top five by score, replacing the list (their chips of the round go with them).</summary>
    public void TopFive(IReadOnlyList<RoomPlayer> top, Func<string, TreeValue?> chipsOf)
    {
        var children = top.Select(p => new KeyValuePair<string, TreeValue?>(p.FacebookId, TreeValue.Object(
            ("name", S(p.Name)),
            ("profileImageLink", S(p.Avatar)),
            ("totalIcoin", N(p.Score)),
            ("icoinToken", chipsOf(p.FacebookId)))));
        tree.Set(RoomPaths.TopScore, TreeValue.Object(children));
    }

    /// <summary>A settled round: balances, scores, piggy banks, each player's history entry and the room's history, in one write.</summary>
    public void Settlement(RoundRecord round, IReadOnlyList<PlayerResult> results, Func<string, RoomPlayer> player, Func<string, PiggyBank> piggy)
    {
        var entries = new List<KeyValuePair<string, TreeValue?>>();
        foreach (var result in results)
        {
            var who = player(result.FacebookId);
            entries.Add(new(RoomPaths.Balance(result.FacebookId), N(result.BalanceAfter)));
            entries.Add(new(RoomPaths.Player(result.FacebookId) + "/totalIcoin", N(who.Score)));
            entries.Add(new(RoomPaths.PiggyBank(result.FacebookId), Piggy(piggy(result.FacebookId))));
            var historyPath = RoomPaths.PlayerHistory(result.FacebookId);
            entries.Add(new($"{historyPath}/{round.GameId}", HistoryEntry(round, result, who.Name)));
            foreach (var old in Overflow(historyPath, round.GameId)) entries.Add(new($"{historyPath}/{old}", null));
        }
        entries.Add(new($"{RoomPaths.History}/{round.GameId}", RoomHistoryEntry(round)));
        foreach (var old in Overflow(RoomPaths.History, round.GameId)) entries.Add(new($"{RoomPaths.History}/{old}", null));
        tree.Update("", entries);
    }

    /// <summary>Balances after a refund.</summary>
    public void Balances(IReadOnlyDictionary<string, long> balances)
    {
        if (balances.Count == 0) return;
        tree.Update("", balances.Select(b => new KeyValuePair<string, TreeValue?>(RoomPaths.Balance(b.Key), N(b.Value))));
    }

    public void BalanceAndPiggy(string facebookId, long balance, PiggyBank piggy) =>
        tree.Update("", (RoomPaths.Balance(facebookId), N(balance)), (RoomPaths.PiggyBank(facebookId), Piggy(piggy)));

    public void Scores(IEnumerable<RoomPlayer> players, Func<string, PiggyBank> piggy)
    {
        var entries = new List<KeyValuePair<string, TreeValue?>>();
        foreach (var p in players)
        {
            entries.Add(new(RoomPaths.Player(p.FacebookId) + "/totalIcoin", N(p.Score)));
            entries.Add(new(RoomPaths.PiggyBank(p.FacebookId), Piggy(piggy(p.FacebookId))));
        }
        if (entries.Count > 0) tree.Update("", entries);
    }

    /// <summary>Whole histories at once, when the room is rebuilt from the ledger.</summary>
    public void Histories(IReadOnlyList<RoundRecord> rounds, IReadOnlyDictionary<string, (string Name, IReadOnlyList<HistoryLine> Lines)> players)
    {
        var entries = new List<KeyValuePair<string, TreeValue?>>
        {
            new(RoomPaths.History, TreeValue.Object(rounds.Select(r => new KeyValuePair<string, TreeValue?>(r.GameId, RoomHistoryEntry(r))))),
        };
        foreach (var (id, (name, lines)) in players)
        {
            entries.Add(new(RoomPaths.PlayerHistory(id), TreeValue.Object(lines.Select(l => new KeyValuePair<string, TreeValue?>(l.Round.GameId, HistoryEntry(l.Round, l.Result, name))))));
        }
        tree.Update("", entries);
    }

    /// <summary>One round of the room's history, with its seed and commitment so anyone can check its dice.</summary>
    public static TreeValue RoomHistoryEntry(RoundRecord round) => TreeValue.Object(
        ("dice1", N(round.Dice1)),
        ("dice2", N(round.Dice2)),
        ("dice3", N(round.Dice3)),
        ("dateTime", N(round.DateTime)),
        ("gate", S(round.Gate ?? "")),
        ("seedHash", round.SeedHash.Length > 0 ? S(round.SeedHash) : null),
        ("seed", round.Seed.Length > 0 ? S(round.Seed) : null))!;

    /// <summary>One round of a player's own history: the game's GameHistoryModel, a gate present only when the player bet on it.</summary>
    public static TreeValue HistoryEntry(RoundRecord round, PlayerResult result, string name)
    {
        var fields = new List<(string, TreeValue?)>
        {
            ("name", S(name)),
            ("gate", S(round.Gate ?? "")),
            ("dateTime", N(round.DateTime)),
            ("totalIcoin", N(result.Net)),
            ("dice1", N(round.Dice1)),
            ("dice2", N(round.Dice2)),
            ("dice3", N(round.Dice3)),
        };
        foreach (var gate in Gates.All)
        {
            if (result.Staked.GetValueOrDefault(gate) <= 0) continue;
            fields.Add((gate, TreeValue.Object(("icoinBetting", N(result.Staked[gate])), ("icoinResult", N(result.Paid.GetValueOrDefault(gate))))));
        }
        return TreeValue.Object([.. fields])!;
    }

    /// <summary>The oldest keys to drop so that, with the new key, at most <see cref="KeptHistory"/> remain.</summary>
    private IEnumerable<string> Overflow(string path, string newKey)
    {
        var current = tree.Get(path);
        if (current is null) return [];
        var keys = current.Children.Keys.Where(k => !string.Equals(k, newKey, StringComparison.Ordinal)).ToList();
        var extra = keys.Count + 1 - KeptHistory;
        return extra > 0 ? keys.Take(extra) : [];
    }
}
