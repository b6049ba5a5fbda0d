namespace LiveDice.Backend.Wallet;

/// <summary>One settled round of one player, for the player's own history.</summary>
public sealed record HistoryLine(RoundRecord Round, PlayerResult Result);
