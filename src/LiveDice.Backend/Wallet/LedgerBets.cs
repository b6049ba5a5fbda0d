namespace LiveDice.Backend.Wallet;

public static class LedgerBets
{
    /// <summary>One bet as a group of one: the refusal, and the balance after when placed.</summary>
    public static BetRefusal PlaceBet(this ILedger ledger, string facebookId, string gameId, string gate, int chip, long placedMs, out long balanceAfter)
    {
        ArgumentNullException.ThrowIfNull(ledger);
        var result = ledger.PlaceBets([new BetRequest(facebookId, gameId, gate, chip, placedMs)])[0];
        balanceAfter = result.BalanceAfter;
        return result.Refusal;
    }
}
