namespace LiveDice.Backend.Wallet;

/// <summary>One player's part of a settled round: stakes and pay-backs per gate, and the net.</summary>
public sealed record PlayerResult(string FacebookId, IReadOnlyDictionary<string, long> Staked, IReadOnlyDictionary<string, long> Paid, long Net, long BalanceAfter);
