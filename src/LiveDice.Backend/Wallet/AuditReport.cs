namespace LiveDice.Backend.Wallet;

/// <summary>
/// What <see cref="LedgerAudit"/> found: every difference between the balances, the bets, the rounds
/// and what the journal alone says, and the icoin totals by reason.
/// </summary>
public sealed record AuditReport(IReadOnlyList<string> Differences, int Users, long Rows, int Rounds, long Balances, IReadOnlyDictionary<string, long> TotalsByReason)
{
    public bool IsClean => Differences.Count == 0;

    /// <summary>What the house has taken: stakes less what went back as payouts and refunds.</summary>
    public long HouseNet => -TotalsByReason.GetValueOrDefault(JournalReason.Bet) - TotalsByReason.GetValueOrDefault(JournalReason.Payout) - TotalsByReason.GetValueOrDefault(JournalReason.Refund);

    /// <summary>The lines an operator reads: the totals, then each difference.</summary>
    public IEnumerable<string> Lines()
    {
        yield return $"{Users} users, {Rows} journal rows, {Rounds} rounds; balances {Balances:N0} icoin, house net {HouseNet:N0}.";
        yield return "By reason: " + string.Join(", ", JournalReason.All.Select(r => $"{r} {TotalsByReason.GetValueOrDefault(r):N0}"));
        if (IsClean)
        {
            yield return "No difference: every balance is explained by its journal.";
            yield break;
        }
        yield return $"{Differences.Count} difference(s):";
        foreach (var difference in Differences) yield return "  " + difference;
    }
}
