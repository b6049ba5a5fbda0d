/*
 * Takes an ILedger through betting, closing, paying, refunding, restarting, rewards and concurrent
 * use, and checks balances and journal after each. A test first calls SkipUnlessAvailable, then
 * opens the ledger, adds accounts with WithPlayers and starts a round whose dice it may choose
 * through the seed. A round goes from open to closed to settled, or from open to refunded, and the
 * tests check that neither ending can happen twice or follow the other. Several tests finish with
 * LedgerAudit, which looks over the whole ledger and so catches what a single balance would not
 * show.
 */
using LiveDice.Backend.Rounds;
using LiveDice.Backend.Wallet;
using LiveDice.Cluster.Tests.Support;

namespace LiveDice.Cluster.Tests.Ledger;

/// <summary>
/// What every ledger promises, run on each one: the SQLite file and PostgreSQL. A subclass opens a
/// ledger on fresh storage and opens it again on the same storage (a restart).
/// </summary>
public abstract class LedgerContract
{
    /// <summary>
    /// The balance a new account begins with; subclasses pass it to the ledger they open. The tests
    /// rely on its being 1,000: the chips in the Exactly and TooMuch cases are fixed amounts
    /// counted down from it.
    /// </summary>
    protected const long Start = 1_000;

    /// <summary>A ledger on this test's storage; the same storage each time it is called.</summary>
    protected abstract ILedger Open();

    /// <summary>Skips the test when the machine cannot run this ledger.</summary>
    protected virtual void SkipUnlessAvailable()
    {
    }

    /// <summary>A round whose seed draws these dice, so the audit's check of the dice holds.</summary>
    private static RoundRecord OpenRound(ILedger ledger, long day = 1, (int, int, int)? dice = null) => ledger.OpenRound(day * 86_400_000, day, Seeds.Rolling(dice));

    /// <summary>
    /// Takes the dice from the round's own seed and id instead of from the caller, so the stored
    /// result agrees with what the audit works out. The round must still be open, or the assertion
    /// fails.
    /// </summary>
    private static void Close(ILedger ledger, RoundRecord round)
    {
        var (d1, d2, d3) = FairDice.Roll(round.Seed, round.GameId);
        Assert.True(ledger.CloseRound(round.GameId, d1, d2, d3, Gates.Winner(d1, d2, d3)));
    }

    /// <summary>
    /// A name that starts with "bot" becomes a bot account, which changes what top-ups and
    /// purchases do. The same ledger is handed back, so the caller's using still owns it.
    /// </summary>
    private static ILedger WithPlayers(ILedger ledger, params string[] players)
    {
        foreach (var player in players) ledger.EnsureUser(player, 1, player, "", isBot: player.StartsWith("bot", StringComparison.Ordinal), 1);
        return ledger;
    }

    /// <summary>
    /// The situation a bet is placed in. Enough and UnknownUser have no branch in the switch
    /// because a fresh account and an open round are all they need.
    /// </summary>
    public enum Case { Enough, Exactly, TooMuch, UnknownUser, RoundClosed, RoundSettled, NoSuchRound }

    /// <summary>
    /// The last column is the balance expected after the attempt, and null stands for a user who
    /// has no account. In Exactly, an earlier 500 leaves 500, so a chip of 500 brings the balance
    /// to 0 and is still accepted.
    /// </summary>
    [SkippableTheory]
    [InlineData(Case.Enough, 500, BetRefusal.None, Start - 500)]
    [InlineData(Case.Exactly, 500, BetRefusal.None, 0L)]
    [InlineData(Case.TooMuch, 500, BetRefusal.NotEnoughIcoin, 200L)]
    [InlineData(Case.UnknownUser, 10, BetRefusal.UnknownUser, null)]
    [InlineData(Case.RoundClosed, 10, BetRefusal.RoundNotOpen, Start)]
    [InlineData(Case.RoundSettled, 10, BetRefusal.RoundNotOpen, Start)]
    [InlineData(Case.NoSuchRound, 10, BetRefusal.RoundNotOpen, Start)]
    public void A_bet_takes_its_chip_in_its_own_transaction_and_never_overdraws(Case situation, int chip, BetRefusal refusal, long? balance)
    {
        SkipUnlessAvailable();
        using var ledger = WithPlayers(Open(), "fb-a");
        var round = OpenRound(ledger);
        var gameId = round.GameId;
        switch (situation)
        {
            case Case.Exactly:
                Assert.Equal(BetRefusal.None, ledger.PlaceBet("fb-a", gameId, Gates.Big, 500, 1, out _));
                break;
            case Case.TooMuch:
                Assert.Equal(BetRefusal.None, ledger.PlaceBet("fb-a", gameId, Gates.Big, 500, 1, out _));
                Assert.Equal(BetRefusal.None, ledger.PlaceBet("fb-a", gameId, Gates.Big, 200, 2, out _));
                Assert.Equal(BetRefusal.None, ledger.PlaceBet("fb-a", gameId, Gates.Big, 50, 3, out _));
                Assert.Equal(BetRefusal.None, ledger.PlaceBet("fb-a", gameId, Gates.Big, 50, 4, out _)); // 200 left after these
                ledger.TopUpBot("fb-a", 1_000_000, 5); // not a bot: nothing
                break;
            case Case.RoundClosed:
                Close(ledger, round);
                break;
            case Case.RoundSettled:
                Close(ledger, round);
                ledger.Settle(gameId, 9);
                break;
            case Case.NoSuchRound:
                // An id in the ledger's own format, for a round that was not opened.
                gameId = "G999999999";
                break;
        }
        var who = situation == Case.UnknownUser ? "fb-nobody" : "fb-a";
        // Counted after the set-up, which may have written rows of its own, so the check below
        // sees just this attempt.
        var before = ledger.Journal(0, 1_000).Count;
        Assert.Equal(refusal, ledger.PlaceBet(who, gameId, Gates.Small, chip, 100, out var after));
        Assert.Equal(balance, ledger.Balance(who));
        var rows = ledger.Journal(0, 1_000);
        if (refusal == BetRefusal.None)
        {
            Assert.Equal(balance, after);
            // The newest row must be the bet: the chip as a negative amount, with the balance it
            // left. In the Enough case that is -500 and 500.
            Assert.Equal((JournalReason.Bet, -chip, balance!.Value), (rows[^1].Reason, rows[^1].Amount, rows[^1].BalanceAfter));
        }
        else
        {
            // A refused bet must leave no trace in the journal, not even a row with amount zero.
            Assert.Equal(before, rows.Count);
        }
    }

    [SkippableFact]
    public void A_closed_round_pays_the_winning_gate_once_and_cannot_be_refunded_after()
    {
        SkipUnlessAvailable();
        using var ledger = WithPlayers(Open(), "fb-a", "fb-b", "bot-c");
        // 6 + 6 + 5 makes 17 without being a triple, so Big wins.
        var round = OpenRound(ledger, dice: (6, 6, 5));
        ledger.PlaceBet("fb-a", round.GameId, Gates.Big, 500, 1, out _);
        ledger.PlaceBet("fb-a", round.GameId, Gates.Small, 200, 2, out _);
        ledger.PlaceBet("fb-b", round.GameId, Gates.Small, 50, 3, out _);
        ledger.PlaceBet("bot-c", round.GameId, Gates.Triple, 10, 4, out _);
        Close(ledger, round);

        var results = ledger.Settle(round.GameId, 10)!.ToDictionary(r => r.FacebookId);
        // Losers get a result too, not just the winner.
        Assert.Equal(["bot-c", "fb-a", "fb-b"], results.Keys.Order(StringComparer.Ordinal));
        // fb-a stakes 500 on Big and 200 on Small, 700 in all, and is paid 1,000 for Big. That is
        // a net of 300 and a balance of 1,300.
        Assert.Equal((300L, Start + 300), (results["fb-a"].Net, results["fb-a"].BalanceAfter));
        Assert.Equal(1_000L, results["fb-a"].Paid[Gates.Big]);
        Assert.Equal(0L, results["fb-a"].Paid[Gates.Small]);
        Assert.Equal((-50L, Start - 50), (results["fb-b"].Net, results["fb-b"].BalanceAfter));
        // Null means there was nothing left to do. The balance is read again after both calls to
        // show that neither moved money.
        Assert.Null(ledger.Settle(round.GameId, 11));
        Assert.Null(ledger.Refund(round.GameId, 11));
        Assert.Equal(Start + 300, ledger.Balance("fb-a"));
        Assert.Equal(RoundState.Settled, ledger.FindRound(round.GameId)!.State);
        // One payout row for four bets: the losing gates write none.
        Assert.Single(ledger.Journal(0, 100), r => r.Reason == JournalReason.Payout);
        Assert.Equal(300, ledger.DayNets(1)["fb-a"]);
        var line = ledger.History("fb-a", 5).Single();
        Assert.Equal((round.GameId, round.Seed, 300L), (line.Round.GameId, line.Round.Seed, line.Result.Net));
        Assert.Equal(round.GameId, ledger.LastSettledRounds(5).Single().GameId);
        Assert.True(LedgerAudit.Run(ledger).IsClean, string.Join("\n", LedgerAudit.Run(ledger).Lines()));
    }

    [SkippableFact]
    public void An_open_round_refunds_every_stake_once_and_then_never_pays()
    {
        SkipUnlessAvailable();
        using var ledger = WithPlayers(Open(), "fb-a", "fb-b");
        var round = OpenRound(ledger);
        ledger.PlaceBet("fb-a", round.GameId, Gates.Big, 500, 1, out _);
        ledger.PlaceBet("fb-a", round.GameId, Gates.Big, 50, 2, out _);
        ledger.PlaceBet("fb-b", round.GameId, Gates.Triple, 10, 3, out _);
        var refunds = ledger.Refund(round.GameId, 5)!;
        // The values are balances after the refund, not the amounts returned: fb-a had 550 at
        // stake and fb-b had 10, yet both show 1,000.
        Assert.Equal(new Dictionary<string, long> { ["fb-a"] = Start, ["fb-b"] = Start }, refunds.ToDictionary(p => p.Key, p => p.Value));
        Assert.Null(ledger.Refund(round.GameId, 6));
        // A refund is final, so the round can be neither closed nor settled afterwards; otherwise
        // a stake already returned could also win.
        Assert.False(ledger.CloseRound(round.GameId, 1, 1, 1, Gates.Triple));
        Assert.Null(ledger.Settle(round.GameId, 6));
        Assert.Equal(Start, ledger.Balance("fb-a"));
        Assert.Equal(RoundState.Refunded, ledger.FindRound(round.GameId)!.State);
        Assert.True(LedgerAudit.Run(ledger).IsClean);
    }

    [SkippableFact]
    public void What_a_dead_process_left_is_found_on_the_next_start_and_finished_once()
    {
        SkipUnlessAvailable();
        string open, closed;
        // Leaves one round closed but unpaid and one still open, the two points at which a process
        // may stop with stakes taken. The balance is then 1,000 - 500 - 200 = 300.
        using (var ledger = WithPlayers(Open(), "fb-a"))
        {
            var first = OpenRound(ledger, dice: (6, 6, 5));
            ledger.PlaceBet("fb-a", first.GameId, Gates.Big, 500, 1, out _);
            Close(ledger, first);
            var second = OpenRound(ledger);
            ledger.PlaceBet("fb-a", second.GameId, Gates.Small, 200, 2, out _);
            (closed, open) = (first.GameId, second.GameId);
        }
        using (var restarted = Open())
        {
            Assert.Equal([(closed, RoundState.Closed), (open, RoundState.Open)], restarted.UnfinishedRounds().Select(r => (r.GameId, r.State)));
            // A closed round has its dice and is paid; an open one has none and is refunded. The
            // payout of 1,000 and the returned 200 bring 300 up to 1,500.
            Assert.NotNull(restarted.Settle(closed, 3));
            Assert.NotNull(restarted.Refund(open, 3));
            Assert.Equal(Start - 500 + 1_000, restarted.Balance("fb-a"));
        }
        using var again = Open();
        Assert.Empty(again.UnfinishedRounds());
        Assert.Equal(Start + 500, again.Balance("fb-a"));
        Assert.Equal([closed, open], again.Rounds(0, 10).Select(r => r.GameId));
        // Numbering goes on from what is stored, so an id is not used again after a restart.
        Assert.Equal("G000000003", OpenRound(again).GameId);
        Assert.True(LedgerAudit.Run(again).IsClean);
    }

    [SkippableFact]
    public void A_day_s_reward_is_claimed_once_bots_alone_are_topped_up_and_purchases_stay_in_bounds()
    {
        SkipUnlessAvailable();
        using var ledger = WithPlayers(Open(), "fb-a", "bot-b");
        var round = OpenRound(ledger, day: 4, dice: (1, 2, 3));
        ledger.PlaceBet("fb-a", round.GameId, Gates.Triple, 500, 1, out _);
        Close(ledger, round);
        ledger.Settle(round.GameId, 2);
        // The 500 lost on day 4 shows as a bonus of 25 that day and becomes the reward to claim on
        // day 5.
        Assert.Equal(25, ledger.Piggy("fb-a", 4).BonusIcoinShow);
        var piggy = ledger.Piggy("fb-a", 5);
        Assert.Equal((25L, false), (piggy.Reward, piggy.IsReceiveReward));
        Assert.Equal(Start - 500 + 25, ledger.ClaimReward("fb-a", 5, 3));
        Assert.Null(ledger.ClaimReward("fb-a", 5, 4));
        Assert.True(ledger.Piggy("fb-a", 5).IsReceiveReward);
        Assert.Null(ledger.ClaimReward("bot-b", 5, 4));

        // The amount is a level to reach, not a sum to add: at 1,000 a level of 500 changes
        // nothing, while 5,000 lifts the bot to 5,000. fb-a is not a bot and stays at 525.
        Assert.Equal(Start, ledger.TopUpBot("bot-b", 500, 5));
        Assert.Equal(5_000, ledger.TopUpBot("bot-b", 5_000, 5));
        Assert.Equal(Start - 475, ledger.TopUpBot("fb-a", 5_000, 5));
        Assert.Null(ledger.Purchase("bot-b", 100, 1_000_000, 6));
        Assert.Null(ledger.Purchase("fb-a", 0, 1_000_000, 6));
        // With 525 in hand, buying 2,000 would make 2,525, over the limit of 2,000, and gives
        // null. Buying 1,000 makes 1,525 and goes through.
        Assert.Null(ledger.Purchase("fb-a", 2_000, 2_000, 6));
        Assert.Equal(Start - 475 + 1_000, ledger.Purchase("fb-a", 1_000, 2_000, 6));
        var report = LedgerAudit.Run(ledger);
        Assert.True(report.IsClean, string.Join("\n", report.Lines()));
    }

    [SkippableFact]
    public async Task Bets_from_many_threads_at_once_never_overdraw_and_every_accepted_chip_is_in_the_journal()
    {
        SkipUnlessAvailable();
        using var ledger = WithPlayers(Open(), "fb-a", "fb-b");
        var round = OpenRound(ledger);
        var placed = 0L;
        var accepted = new System.Collections.Concurrent.ConcurrentBag<(string, int)>();
        // Four workers share each account and try 20 chips of 50 apiece, 80 tries worth 4,000
        // against a balance of 1,000. Exactly 20 must get through per account; more would overdraw
        // it, fewer would mean bets refused with money still there.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(worker => Task.Run(() =>
        {
            var who = worker % 2 == 0 ? "fb-a" : "fb-b";
            for (var i = 0; i < 20; i++)
            {
                // The shared counter gives each attempt its own time value across the threads.
                if (ledger.PlaceBet(who, round.GameId, Gates.Big, 50, Interlocked.Increment(ref placed), out var after) == BetRefusal.None)
                {
                    Assert.True(after >= 0);
                    accepted.Add((who, 50));
                }
            }
        })));
        foreach (var who in new[] { "fb-a", "fb-b" })
        {
            Assert.Equal(0, ledger.Balance(who));
            Assert.Equal(Start / 50, accepted.Count(a => a.Item1 == who));
        }
        // Compares what callers were told with what was stored: 40 accepted bets, 40 rows.
        Assert.Equal(accepted.Count, ledger.Bets(round.GameId).Count);
        Assert.True(LedgerAudit.Run(ledger).IsClean);
    }
}
