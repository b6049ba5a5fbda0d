/*
 * Checks that money is neither lost nor paid twice when a backend stops mid-round and another
 * starts on the same folder. The tests play a room to a chosen phase, drop it, and open a new Room
 * with the same folder and clock; recovery happens while that Room is being built, so the checks
 * follow at once. A round with drawn dice is settled, one still betting is refunded. Failures
 * inside a transaction are raised through the ledger's CrashPoint hook.
 */
using LiveDice.Backend.Rounds;
using LiveDice.Backend.Tests.Support;
using LiveDice.Backend.Wallet;

namespace LiveDice.Backend.Tests.Wallet;

/// <summary>A process that dies mid-round is stood in for by a backend that is dropped, and a new one on the same file.</summary>
public sealed class CrashRecoveryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets a ledger folder of its
    /// own, shared only by the backends within it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "livedice-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled SQLite connections can keep the database file open after they are closed, and the
        // folder could then not be deleted on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Joins one player, stakes 550 in all (500 on BIG, 50 on SMALL) and drops the room at the
    /// given status. The clock is returned so the next backend carries on from the same time, and
    /// beforeStop runs while the room is still alive.
    /// </summary>
    private async Task<(ManualClock Clock, string GameId)> BetAndStopAt(string status, Action<Room>? beforeStop = null)
    {
        var clock = new ManualClock();
        using var room = new Room(_folder, clock: clock);
        var token = await room.Join("fb-a");
        // 6 + 6 + 5 is 17, so BIG wins: the 500 stake pays back 1,000 and the 50 on SMALL is lost.
        room.Dice.Queue(6, 6, 5);
        room.StepTo(RoundStatus.Betting);
        await room.Bet(token, Gates.Big, 500);
        await room.Bet(token, Gates.Small, 50);
        room.StepTo(status);
        beforeStop?.Invoke(room);
        return (clock, room.GameId);
    }

    [Fact]
    public async Task A_round_whose_dice_were_drawn_is_settled_once_after_a_restart()
    {
        var (clock, gameId) = await BetAndStopAt(RoundStatus.ResultWaiting);
        // The first restart does the settling; the second finds the round already settled and must
        // leave the balance as it is.
        for (var restart = 0; restart < 2; restart++)
        {
            using var room = new Room(_folder, clock: clock);
            room.AssertAuditClean();
            Assert.Equal(RoundState.Settled, room.Backend.Ledger.FindRound(gameId)!.State);
            // 10,000 - 550 + 1,000 is 10,450. The tree and the ledger are checked apart because
            // the tree is rebuilt at each start.
            Assert.Equal(10_000 - 550 + 1_000, room.Balance("fb-a"));
            Assert.Equal(10_000 - 550 + 1_000, room.Backend.Ledger.Balance("fb-a"));
            // The rebuilt tree shows the round in both histories, with the dice that were drawn.
            var history = room.Tree.Get(RoomPaths.PlayerHistory("fb-a") + "/" + gameId)!;
            Assert.Equal("BIG", history.Child("gate")!.AsString);
            // The history holds the net result, 1,000 paid less 550 staked, and not the payout.
            Assert.Equal(450, history.Child("totalIcoin")!.AsInt64);
            Assert.NotNull(room.Tree.Get(RoomPaths.History + "/" + gameId));
        }
    }

    [Fact]
    public async Task A_round_that_died_while_betting_is_refunded_once()
    {
        var (clock, gameId) = await BetAndStopAt(RoundStatus.Betting);
        // A second refund would show as 10,550 on the second pass.
        for (var restart = 0; restart < 2; restart++)
        {
            using var room = new Room(_folder, clock: clock);
            room.AssertAuditClean();
            Assert.Equal(RoundState.Refunded, room.Backend.Ledger.FindRound(gameId)!.State);
            Assert.Equal(10_000, room.Balance("fb-a"));
            // A refunded round has no result, so the player's history stays empty.
            Assert.Null(room.Tree.Get(RoomPaths.PlayerHistory("fb-a")));
        }
    }

    [Theory]
    [InlineData("payout")]
    [InlineData("settle")]
    public async Task Dying_inside_the_settlement_pays_nothing_until_the_restart_pays_once(string point)
    {
        var (clock, gameId) = await BetAndStopAt(RoundStatus.ResultWaiting, room =>
        {
            // The hook throws only at the named point, which places the failure at one of two
            // steps inside the settlement.
            room.FileLedger.CrashPoint = p => { if (p == point) throw new IOException("the process died"); };
            Assert.Throws<IOException>(() => room.NextPhase());
            // The round is still Closed and the balance still 9,450, so whatever the settlement
            // had begun was rolled back as a whole. That leaves the restart a round it can settle
            // from the start.
            Assert.Equal(RoundState.Closed, room.Backend.Ledger.FindRound(room.GameId)!.State);
            Assert.Equal(10_000 - 550, room.Backend.Ledger.Balance("fb-a"));
        });
        using var restarted = new Room(_folder, clock: clock);
        restarted.AssertAuditClean();
        Assert.Equal(RoundState.Settled, restarted.Backend.Ledger.FindRound(gameId)!.State);
        Assert.Equal(10_000 - 550 + 1_000, restarted.Backend.Ledger.Balance("fb-a"));
        // Both calls return null on a settled round, so neither a repeated settlement nor a late
        // refund can pay again.
        Assert.Null(restarted.Backend.Ledger.Settle(gameId, 0));
        Assert.Null(restarted.Backend.Ledger.Refund(gameId, 0));
        Assert.Equal(10_000 - 550 + 1_000, restarted.Backend.Ledger.Balance("fb-a"));
    }

    [Fact]
    public void A_second_backend_on_the_same_ledger_is_refused_while_the_first_runs()
    {
        // The block's end disposes the first ledger and so releases the folder; only then can the
        // later one open it and read the user back.
        using (var first = new Ledger(_folder, 10_000))
        {
            first.EnsureUser("fb-a", 1, "A", "", false, 0);
            var refused = Assert.Throws<InvalidOperationException>(() => new Ledger(_folder, 10_000));
            Assert.Contains("in use by another backend", refused.Message);
        }
        using var later = new Ledger(_folder, 10_000);
        Assert.Equal(10_000, later.Balance("fb-a"));
    }

    [Fact]
    public async Task Dying_inside_a_bet_takes_nothing()
    {
        var clock = new ManualClock();
        using (var room = new Room(_folder, clock: clock))
        {
            var token = await room.Join("fb-a");
            room.StepTo(RoundStatus.Betting);
            // Set after the join and the step to Betting, so only the bet meets the failure.
            room.FileLedger.CrashPoint = p => { if (p == "bet") throw new IOException("the process died"); };
            // Goes through Call because the outcome's error status is what is checked here, not a
            // bet's answer.
            var outcome = await room.Call(LiveDice.Backend.FunctionNames.PlayerBetting, token, Room.Envelope($"{{\"gate\":\"BIG\",\"chipValue\":500,\"gameId\":\"{room.GameId}\"}}"));
            Assert.Equal(LiveDice.Backend.Functions.CallableStatus.Internal, outcome.Error!.Status);
            Assert.Equal(10_000, room.Backend.Ledger.Balance("fb-a"));
        }
        using var restarted = new Room(_folder, clock: clock);
        restarted.AssertAuditClean();
        Assert.Equal(10_000, restarted.Balance("fb-a"));
        // G000000001 is the first round id a new ledger gives out, so this is the round the failed
        // bet was aimed at.
        Assert.Empty(restarted.Backend.Ledger.Bets("G000000001"));
    }
}
