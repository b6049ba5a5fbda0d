namespace LiveDice.Backend.Wallet;

/// <summary>
/// One balance change, as the append-only journal keeps it: who, why, by how much and the balance
/// after. <see cref="GameId"/> names the round of a bet, payout or refund; <see cref="Day"/> the day of a reward.
/// </summary>
public sealed record JournalEntry(long Id, string FacebookId, string Reason, long Amount, long BalanceAfter, string? GameId, long? Day, long AtMs);
