namespace LiveDice.Backend.Wallet;

/// <summary>Why a balance changed: the reason column of the journal.</summary>
public static class JournalReason
{
    /// <summary>A new user's starting balance.</summary>
    public const string Grant = "grant";

    /// <summary>The balance a user already had when the ledger started keeping a journal.</summary>
    public const string Opening = "opening";

    public const string Bet = "bet";
    public const string Payout = "payout";
    public const string Refund = "refund";

    /// <summary>A piggy-bank reward claimed.</summary>
    public const string Reward = "reward";

    /// <summary>Icoin from outside the rounds: a simulated player given icoin so the room stays alive, or a user's purchase through the host's wallet.</summary>
    public const string TopUp = "topup";

    public static readonly IReadOnlyList<string> All = [Grant, Opening, Bet, Payout, Refund, Reward, TopUp];
}
