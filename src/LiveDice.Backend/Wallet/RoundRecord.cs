namespace LiveDice.Backend.Wallet;

public enum RoundState
{
    Open,
    Closed,
    Settled,
    Refunded,
}

/// <summary>A round as the ledger keeps it.</summary>
public sealed record RoundRecord(string GameId, long Seq, long DateTime, long StartTime, long Day, RoundState State, int Dice1, int Dice2, int Dice3, string? Gate);
