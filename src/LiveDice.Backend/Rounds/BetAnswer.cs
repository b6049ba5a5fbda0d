namespace LiveDice.Backend.Rounds;

/// <summary>The engine's answer to one bet: accepted with the balance after it, or refused with the player's message.</summary>
public sealed record BetAnswer(bool IsAccepted, string Message, long BalanceAfter)
{
    public static BetAnswer Accepted(long balance) => new(true, BetMessages.Accepted, balance);

    public static BetAnswer Refused(string message) => new(false, message, 0);
}
