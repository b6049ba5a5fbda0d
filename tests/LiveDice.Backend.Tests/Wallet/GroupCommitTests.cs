/*
 * Checks how concurrent bets are grouped into ledger commits, and what happens to a group that
 * fails or dies. Held builds a betting room whose CrashPoint hook blocks the first group at its
 * commit. Each test sends one bet, waits until that group is held, queues the other eleven, waits
 * until the engine counts them all as waiting, and only then releases. This fixes the groups at
 * one bet and eleven bets. Without those two waits the split would depend on thread timing.
 */
using LiveDice.Backend.Functions;
using LiveDice.Backend.Rounds;
using LiveDice.Backend.Tests.Support;
using LiveDice.Backend.Wallet;

namespace LiveDice.Backend.Tests.Wallet;

/// <summary>
/// Bets that arrive together share one ledger transaction. The first group is held at its commit
/// while the others arrive, so the second group's make-up is known.
/// </summary>
public sealed class GroupCommitTests : IDisposable
{
    private const int Players = 12;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "livedice-group-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The pool has to be cleared before the folder is deleted, as an idle pooled connection
        // can still hold the file.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// A room together with what a test needs to steer its groups. It owns the room, and the tokens
    /// are indexed by player number, matching the ids fb-0 to fb-11.
    /// </summary>
    private sealed class HeldRoom(Room room, List<string> tokens, ManualResetEventSlim release, Func<int> groups) : IDisposable
    {
        // Read before any group is held: the state is behind the room's lock, which a group holds while it stores.
        private readonly string _gameId = room.GameId;

        public Room Room { get; } = room;
        public List<string> Tokens { get; } = tokens;
        public ManualResetEventSlim Release { get; } = release;
        public int Groups => groups();

        /// <summary>
        /// Task.Run keeps the test's own thread free, since a call may block behind the held commit
        /// before it returns a task.
        /// </summary>
        public Task<CallableOutcome> Bet(int player, int chip = 500) => Task.Run(() => Room.Call(FunctionNames.PlayerBetting, Tokens[player],
            Room.Envelope($"{{\"gate\":\"BIG\",\"chipValue\":{chip},\"gameId\":\"{_gameId}\"}}")));

        public void Dispose()
        {
            // The release comes first: if a check fails while a group is held, the group can
            // finish before the room is torn down instead of sitting out its timeout.
            Release.Set();
            Room.Dispose();
        }
    }

    /// <summary>A room in BETTING whose first group of bets waits at its commit until released; <paramref name="thenAt"/> runs at later points.</summary>
    private async Task<HeldRoom> Held(ManualClock clock, Action<string, int>? thenAt = null)
    {
        var room = new Room(_folder, clock: clock);
        var tokens = new List<string>();
        for (var i = 0; i < Players; i++) tokens.Add(await room.Join("fb-" + i, i + 1));
        room.StepTo(RoundStatus.Betting);
        var release = new ManualResetEventSlim();
        var groups = 0;
        // Installed after the joins and the phase steps, so the count starts with the first bet.
        // Other crash points pass through untouched.
        room.FileLedger.CrashPoint = point =>
        {
            if (point != "group") return;
            var group = Interlocked.Increment(ref groups);
            // The 20 second limit keeps a broken test from hanging. It is longer than the nominal
            // 10 seconds of WaitFor.
            if (group == 1) release.Wait(TimeSpan.FromSeconds(20));
            // Runs on the thread that is storing the group, so an exception thrown here fails that
            // group's commit.
            thenAt?.Invoke(point, group);
        };
        return new HeldRoom(room, tokens, release, () => Volatile.Read(ref groups));
    }

    private static async Task WaitFor(Func<bool> done)
    {
        // Polls up to 2,000 times with 5 ms between, at least 10 seconds in all, then checks once
        // more so that a timeout shows up as a failed test.
        for (var i = 0; i < 2_000 && !done(); i++) await Task.Delay(5);
        Assert.True(done());
    }

    /// <summary>
    /// Both parts are needed: a refused bet can still be a successful call whose payload says
    /// FAILED.
    /// </summary>
    private static bool IsOk(CallableOutcome outcome) => outcome.IsSuccess && outcome.Result!.GetValue<string>().Contains("\"OK\"", StringComparison.Ordinal);

    [Fact]
    public async Task Bets_that_arrive_during_a_commit_share_the_next_one_and_each_is_answered_only_once_durable()
    {
        using var held = await Held(new ManualClock());
        var first = held.Bet(0);
        // Sending the others only once the first group is held keeps them from joining it.
        await WaitFor(() => held.Groups == 1);
        var rest = Enumerable.Range(1, Players - 1).Select(p => held.Bet(p)).ToList();
        await WaitFor(() => held.Room.Backend.Engine.WaitingBets == Players - 1);
        // A pause in which an answer sent too early would have time to show up.
        await Task.Delay(50);
        // Nobody is answered while the first commit has not returned, nor is anything on the table.
        Assert.False(first.IsCompleted);
        Assert.All(rest, r => Assert.False(r.IsCompleted));
        // The total is 0 even though the first bet has been worked on: the tree changes only after
        // the commit returns.
        Assert.Equal(0, held.Room.Tree.Get(RoomPaths.GateTotal(Gates.Big))!.AsInt64);
        Assert.Null(held.Room.Tree.Get(RoomPaths.GateStake(Gates.Big, "fb-0")));

        held.Release.Set();
        Assert.True(IsOk(await first));
        Assert.All(await Task.WhenAll(rest), r => Assert.True(IsOk(r), r.ToString()));
        // One group for the first bet and one for the other eleven. A commit for each bet would
        // have given twelve.
        Assert.Equal(2, held.Groups);
        Assert.Equal(Players * 500, held.Room.Tree.Get(RoomPaths.GateTotal(Gates.Big))!.AsInt64);
        Assert.Equal(Players, held.Room.Backend.Ledger.Bets(held.Room.GameId).Count);
        held.Room.AssertAuditClean();
    }

    [Fact]
    public async Task A_failed_group_fails_each_of_its_bets_and_applies_none_of_them()
    {
        using var held = await Held(new ManualClock(), (_, group) =>
        {
            // Thrown at the second group's commit, after its bets have been processed, so all
            // eleven have to be undone together.
            if (group == 2) throw new IOException("the disk is full");
        });
        var first = held.Bet(0);
        await WaitFor(() => held.Groups == 1);
        var doomed = Enumerable.Range(1, Players - 1).Select(p => held.Bet(p)).ToList();
        await WaitFor(() => held.Room.Backend.Engine.WaitingBets == Players - 1);
        held.Release.Set();

        Assert.True(IsOk(await first));
        Assert.All(await Task.WhenAll(doomed), r => Assert.Equal(CallableStatus.Internal, r.Error!.Status));
        // Only the first bet's 500 counts. The loop below looks at both tree and ledger, because a
        // failed commit must leave neither of them charged.
        Assert.Equal(500, held.Room.Tree.Get(RoomPaths.GateTotal(Gates.Big))!.AsInt64);
        for (var p = 1; p < Players; p++)
        {
            Assert.Equal(10_000, held.Room.Balance("fb-" + p));
            Assert.Equal(10_000, held.Room.Backend.Ledger.Balance("fb-" + p));
            Assert.Null(held.Room.Tree.Get(RoomPaths.GateStake(Gates.Big, "fb-" + p)));
        }
        Assert.Single(held.Room.Backend.Ledger.Bets(held.Room.GameId));
        held.Room.AssertAuditClean();
        // The room goes on: the next bet is a group of its own and is placed.
        Assert.True(IsOk(await held.Bet(5)));
    }

    [Fact]
    public async Task Killed_in_the_middle_of_a_group_every_answered_bet_survives_and_no_unanswered_one_is_half_applied()
    {
        var clock = new ManualClock();
        string gameId;
        var answered = new List<int>();
        using (var held = await Held(clock))
        {
            // Read inside the block and kept outside it, as the journal is searched for this round
            // after the room is gone.
            gameId = held.Room.GameId;
            // The second group dies half-way through its bets, before its commit.
            var betsSeen = 0;
            // The hook from Held is kept and called from the new one, otherwise the first group
            // would no longer be held or counted.
            var hold = held.Room.FileLedger.CrashPoint!;
            held.Room.FileLedger.CrashPoint = point =>
            {
                // With 12 players the limit is 1 + 11 / 2 = 6. The first group's bet is number 1,
                // so the sixth is the fifth of the second group's eleven: four bets come before it
                // in the open transaction and must vanish with it.
                if (point == "bet" && Interlocked.Increment(ref betsSeen) == 1 + (Players - 1) / 2) throw new IOException("the process died");
                hold(point);
            };
            var first = held.Bet(0, 200);
            await WaitFor(() => held.Groups == 1);
            var dying = Enumerable.Range(1, Players - 1).Select(p => held.Bet(p, 200)).ToList();
            await WaitFor(() => held.Room.Backend.Engine.WaitingBets == Players - 1);
            held.Release.Set();
            if (IsOk(await first)) answered.Add(0);
            var outcomes = await Task.WhenAll(dying);
            for (var i = 0; i < outcomes.Length; i++)
            {
                // The dying list starts at player 1, so index i stands for player i + 1.
                if (IsOk(outcomes[i])) answered.Add(i + 1);
            }
        }
        Assert.Equal([0], answered);
        // The restart refunds the open round: the answered bet was there to refund, nothing else was.
        using var restarted = new Room(_folder, clock: clock);
        restarted.AssertAuditClean();
        var journal = restarted.Backend.Ledger.Journal(0, 1_000).Where(r => r.GameId == gameId).ToList();
        // Exactly two rows for the round: the bets handled before the failure left no trace, not
        // even a bet with a matching refund.
        Assert.Equal([("fb-0", JournalReason.Bet), ("fb-0", JournalReason.Refund)], journal.Select(r => (r.FacebookId, r.Reason)));
        for (var p = 0; p < Players; p++) Assert.Equal(10_000, restarted.Backend.Ledger.Balance("fb-" + p));
    }
}
