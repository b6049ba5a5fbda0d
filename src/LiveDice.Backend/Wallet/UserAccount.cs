namespace LiveDice.Backend.Wallet;

/// <summary>A user as the ledger keeps them.</summary>
public sealed record UserAccount(string FacebookId, long Uid, string Name, string Avatar, long Balance, bool IsBot);
