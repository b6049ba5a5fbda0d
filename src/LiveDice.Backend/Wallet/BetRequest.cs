namespace LiveDice.Backend.Wallet;

/// <summary>One chip to stake: who, in which round, on which gate, and the time that names the chip in its round.</summary>
public sealed record BetRequest(string FacebookId, string GameId, string Gate, int Chip, long PlacedMs);
