namespace LiveDice.Backend.Wallet;

/// <summary>A user's piggy bank for one day: today's refund so far, and yesterday's refund with whether it was taken.</summary>
public sealed record PiggyBank(long BonusIcoinShow, bool IsReceiveReward, long Reward);
