using LiveDice.Backend.Rounds;

namespace LiveDice.Backend.Wallet;

/// <summary>
/// Recomputes every balance from the journal alone and checks it against the ledger: each user's rows
/// form one chain from their grant (every balance after = the one before + the amount), the chain ends
/// at the user's balance, each round's bet rows match its bets, and its payouts or refunds are exactly
/// what its stakes and dice give (the dice themselves checked against the round's seed). Exact on a
/// ledger at rest; on a running one a change made while it reads can show up as a difference.
/// </summary>
public static class LedgerAudit
{
    private const int Page = 10_000;

    /// <summary>Differences beyond this many are counted, not listed.</summary>
    private const int ListedDifferences = 200;

    public static AuditReport Run(ILedger ledger)
    {
        var differences = new List<string>();
        var hidden = 0;
        void Differ(string line)
        {
            if (differences.Count < ListedDifferences) differences.Add(line);
            else hidden++;
        }

        var chains = new Dictionary<string, long>(StringComparer.Ordinal);
        var totals = JournalReason.All.ToDictionary(r => r, _ => 0L, StringComparer.Ordinal);
        // round → (player, reason) → the icoin the journal moved.
        var byRound = new Dictionary<string, Dictionary<(string Player, string Reason), long>>(StringComparer.Ordinal);
        long rows = 0, lastId = 0;
        for (var page = ledger.Journal(0, Page); page.Count > 0; page = ledger.Journal(lastId, Page))
        {
            foreach (var row in page)
            {
                rows++;
                lastId = row.Id;
                CheckRow(row, chains, Differ);
                totals[row.Reason] = totals.GetValueOrDefault(row.Reason) + row.Amount;
                if (row.GameId is not { } gameId) continue;
                if (!byRound.TryGetValue(gameId, out var moved)) byRound[gameId] = moved = [];
                moved[(row.FacebookId, row.Reason)] = moved.GetValueOrDefault((row.FacebookId, row.Reason)) + row.Amount;
            }
        }

        var users = ledger.Users();
        long balances = 0;
        foreach (var user in users)
        {
            balances += user.Balance;
            if (!chains.Remove(user.FacebookId, out var explained)) Differ($"{user.FacebookId}: balance {user.Balance} but no journal row");
            else if (explained != user.Balance) Differ($"{user.FacebookId}: balance {user.Balance} but the journal gives {explained}");
        }
        foreach (var stranger in chains.Keys) Differ($"{stranger}: journal rows for a user the ledger does not have");

        var rounds = 0;
        long lastSeq = 0;
        for (var page = ledger.Rounds(0, Page); page.Count > 0; page = ledger.Rounds(lastSeq, Page))
        {
            foreach (var round in page)
            {
                rounds++;
                lastSeq = round.Seq;
                byRound.Remove(round.GameId, out var moved);
                CheckRound(ledger, round, moved ?? [], Differ);
            }
        }
        foreach (var gameId in byRound.Keys) Differ($"{gameId}: journal rows for a round the ledger does not have");
        if (hidden > 0) differences.Add($"... and {hidden} more");
        return new AuditReport(differences, users.Count, rows, rounds, balances, totals);
    }

    private static void CheckRow(JournalEntry row, Dictionary<string, long> chains, Action<string> differ)
    {
        var opens = row.Reason is JournalReason.Grant or JournalReason.Opening;
        var signOk = row.Reason switch
        {
            JournalReason.Bet => row.Amount < 0,
            JournalReason.Grant or JournalReason.Opening => row.Amount >= 0,
            _ => row.Amount > 0,
        };
        if (!signOk) differ($"row {row.Id}: a {row.Reason} of {row.Amount} for {row.FacebookId}");
        if (!chains.TryGetValue(row.FacebookId, out var before))
        {
            if (!opens) differ($"row {row.Id}: {row.FacebookId}'s journal starts with a {row.Reason}, not a grant");
            before = 0;
        }
        else if (opens)
        {
            differ($"row {row.Id}: a second {row.Reason} for {row.FacebookId}");
        }
        if (before + row.Amount != row.BalanceAfter)
        {
            differ($"row {row.Id}: {row.FacebookId} had {before}, {row.Reason} {row.Amount}, but the row says {row.BalanceAfter} after");
        }
        chains[row.FacebookId] = before + row.Amount;
    }

    private static void CheckRound(ILedger ledger, RoundRecord round, Dictionary<(string Player, string Reason), long> moved, Action<string> differ)
    {
        var stakes = ledger.Stakes(round.GameId);
        if (round.State is RoundState.Closed or RoundState.Settled)
        {
            if (round.Gate != Gates.Winner(round.Dice1, round.Dice2, round.Dice3)) differ($"{round.GameId}: gate {round.Gate} for the dice {round.Dice1} {round.Dice2} {round.Dice3}");
            // Rounds drawn before seeds have none to check.
            if (round.Seed.Length > 0 && !FairDice.Verify(round.Seed, round.SeedHash, round.GameId, round.Dice1, round.Dice2, round.Dice3))
            {
                differ($"{round.GameId}: the dice {round.Dice1} {round.Dice2} {round.Dice3} are not the ones its seed draws");
            }
        }
        foreach (var (player, staked) in stakes)
        {
            var stake = staked.Values.Sum();
            var bets = Take(moved, player, JournalReason.Bet);
            if (bets != -stake) differ($"{round.GameId}: {player} staked {stake} but the journal's bets take {-bets}");
            var expectedPayout = round.State == RoundState.Settled && round.Gate is { } gate ? Gates.PayBacks(staked, gate).Values.Sum() : 0;
            var payout = Take(moved, player, JournalReason.Payout);
            if (payout != expectedPayout) differ($"{round.GameId}: {player} is owed {expectedPayout} in payouts, the journal pays {payout}");
            var expectedRefund = round.State == RoundState.Refunded ? stake : 0;
            var refund = Take(moved, player, JournalReason.Refund);
            if (refund != expectedRefund) differ($"{round.GameId}: {player} is owed {expectedRefund} in refunds, the journal refunds {refund}");
        }
        // Whatever is left moved icoin for a player with no stake in the round.
        foreach (var ((player, reason), amount) in moved)
        {
            differ($"{round.GameId}: {reason} rows of {amount} for {player}, who has no bet in the round");
        }
    }

    private static long Take(Dictionary<(string Player, string Reason), long> moved, string player, string reason) =>
        moved.Remove((player, reason), out var amount) ? amount : 0;
}
