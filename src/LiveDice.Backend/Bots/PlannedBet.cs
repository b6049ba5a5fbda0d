namespace LiveDice.Backend.Bots;

/// <summary>A bot's chip, due at a moment of the betting phase.</summary>
public sealed record PlannedBet(long AtMs, string FacebookId, string Gate, int Chip);
