namespace LiveDice.Backend.Wallet;

public enum RoundState
{
    Open,
    Closed,
    Settled,
    Refunded,
}

/// <summary>
/// A round as the ledger keeps it. <see cref="Seed"/> is the round's secret (hex), fixed when the round
/// opens and published only once the round is paid; <see cref="SeedHash"/> is its published commitment.
/// </summary>
public sealed record RoundRecord(string GameId, long Seq, long DateTime, long StartTime, long Day, RoundState State, int Dice1, int Dice2, int Dice3, string? Gate)
{
    public string Seed { get; init; } = "";

    public string SeedHash { get; init; } = "";
}
