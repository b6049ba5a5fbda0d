namespace LiveDice.Backend.Wallet;

/// <summary>
/// The durable wallet the round engine runs on: users and balances, rounds with their seeds and dice,
/// bets, settlements, day results, piggy banks, and the journal that explains every balance change.
/// Every balance change is made in the same transaction as its journal row and as the bet, payout,
/// refund, reward or top-up that causes it; a balance never goes negative; a round leaves the open or
/// closed state exactly once. Times are ms since 1970 UTC on the backend's clock.
/// </summary>
public interface ILedger : IDisposable
{
    /// <summary>Creates the user with the starting balance (journalled as a grant), or updates the name and avatar of a known one.</summary>
    UserAccount EnsureUser(string facebookId, long uid, string name, string avatar, bool isBot, long nowMs);

    UserAccount? FindUser(string facebookId);

    /// <summary>Every user, oldest first.</summary>
    IReadOnlyList<UserAccount> Users();

    long? Balance(string facebookId);

    /// <summary>Raises a simulated player's balance to <paramref name="toBalance"/> (never a real user's). Returns the balance after.</summary>
    long TopUpBot(string facebookId, long toBalance, long nowMs);

    /// <summary>
    /// Credits icoin a real user bought through the host's wallet (journalled as a top-up), when the
    /// balance after stays within <paramref name="maxBalance"/>. The balance after, or null when refused
    /// (unknown user, a bot, a non-positive amount, or over the bound). A ledger without purchases refuses all.
    /// </summary>
    long? Purchase(string facebookId, long amount, long maxBalance, long nowMs) => null;

    /// <summary>
    /// Opens a new round, its game id made from its sequence number, with the secret seed
    /// <paramref name="seedOf"/> gives for that id, and the seed's commitment.
    /// </summary>
    RoundRecord OpenRound(long dateTime, long day, Func<string, string> seedOf);

    void SetStartTime(string gameId, long startTime);

    /// <summary>
    /// Places a group of bets in one transaction that is durable when this returns: each bet takes its
    /// chip from the balance and is recorded with its journal row, or is refused on its own (unknown
    /// user, not enough icoin, round not open) in order, so a later bet of the same user sees the earlier
    /// one's debit. When the group cannot be stored this throws and none of its bets is applied.
    /// </summary>
    IReadOnlyList<BetResult> PlaceBets(IReadOnlyList<BetRequest> bets);


    /// <summary>Closes betting and fixes the dice, before anyone sees them. False when the round was not open.</summary>
    bool CloseRound(string gameId, int dice1, int dice2, int dice3, string gate);

    /// <summary>Pays a closed round once. Null when it was not closed (already settled or refunded).</summary>
    IReadOnlyList<PlayerResult>? Settle(string gameId, long nowMs);

    /// <summary>Gives every stake of an open round back, once. The players refunded with their balances after, or null when the round was not open.</summary>
    IReadOnlyDictionary<string, long>? Refund(string gameId, long nowMs);

    /// <summary>Rounds neither settled nor refunded (left by a process that died), oldest first.</summary>
    IReadOnlyList<RoundRecord> UnfinishedRounds();

    /// <summary>The last settled rounds, oldest first.</summary>
    IReadOnlyList<RoundRecord> LastSettledRounds(int count);

    RoundRecord? FindRound(string gameId);

    /// <summary>Up to <paramref name="limit"/> rounds after the sequence number, in order: for reading every round in pages.</summary>
    IReadOnlyList<RoundRecord> Rounds(long afterSeq, int limit);

    /// <summary>A player's last settled rounds, oldest first.</summary>
    IReadOnlyList<HistoryLine> History(string facebookId, int count);

    /// <summary>Every player's stakes on the gates of one round.</summary>
    IReadOnlyDictionary<string, IReadOnlyDictionary<string, long>> Stakes(string gameId);

    /// <summary>The chips of a round in the order they were placed.</summary>
    IReadOnlyList<(string FacebookId, string Gate, int Chip, long PlacedMs)> Bets(string gameId);

    /// <summary>Each player's net result of a day.</summary>
    IReadOnlyDictionary<string, long> DayNets(long day);

    /// <summary>The piggy bank on a day: the share of the day's net loss so far, and the reward made from the day before.</summary>
    PiggyBank Piggy(string facebookId, long day);

    /// <summary>Pays the day's reward once. Null when there is nothing to take; else the balance after.</summary>
    long? ClaimReward(string facebookId, long day, long nowMs);

    /// <summary>Up to <paramref name="limit"/> journal rows after the id, in order: for reading the whole journal in pages.</summary>
    IReadOnlyList<JournalEntry> Journal(long afterId, int limit);
}
