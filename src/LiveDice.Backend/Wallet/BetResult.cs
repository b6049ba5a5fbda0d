namespace LiveDice.Backend.Wallet;

/// <summary>What became of one bet of a group: placed (with the balance after) or refused, and why.</summary>
public readonly record struct BetResult(BetRefusal Refusal, long BalanceAfter)
{
    public bool IsPlaced => Refusal == BetRefusal.None;
}
