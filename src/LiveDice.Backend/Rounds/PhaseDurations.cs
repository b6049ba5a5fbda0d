namespace LiveDice.Backend.Rounds;

/// <summary>How long each phase of a round lasts. BETTING runs from the round's startTime.</summary>
public sealed record PhaseDurations
{
    public TimeSpan None { get; init; } = TimeSpan.FromSeconds(3);
    public TimeSpan StartBetting { get; init; } = TimeSpan.FromSeconds(2);
    public TimeSpan Betting { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// How long the round stays BETTING after bets have closed: the players' countdowns run out on their own
    /// estimate of this clock and show "Ngừng cược" before the cup comes down.
    /// </summary>
    public TimeSpan BettingClosed { get; init; } = TimeSpan.FromSeconds(1.5);
    public TimeSpan EndBetting { get; init; } = TimeSpan.FromSeconds(3);
    public TimeSpan ResultWaiting { get; init; } = TimeSpan.FromSeconds(3);
    public TimeSpan Result { get; init; } = TimeSpan.FromSeconds(2);
    public TimeSpan Top3 { get; init; } = TimeSpan.FromSeconds(4);
    public TimeSpan End { get; init; } = TimeSpan.FromSeconds(4);
}
