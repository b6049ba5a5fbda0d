/*
 * Plays bets against a whole in-memory style Room and checks both the answer given and what the
 * bet did to the balance. Each test joins players for tokens, steps the engine to a phase, then
 * bets. Order matters: a bet without a seat or outside the betting window is refused before any
 * money moves. Results are read from the tree the clients see and, in the threaded test, from the
 * ledger too, since the two must agree.
 */
using System.Text.Json;
using LiveDice.Backend.Functions;
using LiveDice.Backend.Rounds;
using LiveDice.Backend.Tests.Support;

namespace LiveDice.Backend.Tests.Wallet;

public class BetRulesTests
{
    /// <summary>
    /// The points in a round at which the bet is tried. AtTheDeadline differs from AfterBetting:
    /// the engine is still in the Betting status and only the clock has run out, so the refusal has
    /// to come from the time and not from the status.
    /// </summary>
    public enum When { Betting, BeforeBetting, AtTheDeadline, AfterBetting }

    /// <summary>
    /// Each failing row breaks a single rule, so the expected message shows which check refused it.
    /// Gate names are case-sensitive ("big" is unknown), and a chip must be one of the fixed
    /// values, so 100 fails although the player could pay it.
    /// </summary>
    [Theory]
    [InlineData(When.Betting, "BIG", 500, null, "OK", null)]
    [InlineData(When.Betting, "HUGE", 10, null, "FAILED", BetMessages.UnknownGate)]
    [InlineData(When.Betting, "big", 10, null, "FAILED", BetMessages.UnknownGate)]
    [InlineData(When.Betting, "BIG", 100, null, "FAILED", BetMessages.UnknownChip)]
    [InlineData(When.Betting, "BIG", -10, null, "FAILED", BetMessages.UnknownChip)]
    [InlineData(When.Betting, "BIG", 10, "G999", "FAILED", BetMessages.OtherRound)]
    [InlineData(When.BeforeBetting, "BIG", 10, null, "FAILED", BetMessages.Closed)]
    [InlineData(When.AtTheDeadline, "BIG", 10, null, "FAILED", BetMessages.Closed)]
    [InlineData(When.AfterBetting, "BIG", 10, null, "FAILED", BetMessages.Closed)]
    public async Task A_bet_is_taken_only_in_betting_for_this_round_with_a_known_chip_and_gate(When when, string gate, int chip, string? gameId, string status, string? message)
    {
        using var room = new Room();
        var token = await room.Join("fb-a");
        switch (when)
        {
            case When.BeforeBetting:
                room.StepTo(RoundStatus.StartBetting);
                break;
            case When.AtTheDeadline:
                room.StepTo(RoundStatus.Betting);
                // 15 s after startTime the bet is late even if the engine has not ticked yet.
                room.Clock.AdvanceMs(15_000);
                break;
            case When.AfterBetting:
                room.StepTo(RoundStatus.EndBetting);
                break;
            default:
                room.StepTo(RoundStatus.Betting);
                break;
        }
        // Taken after the phase steps, which change the tree themselves, so that a difference
        // later can only come from the bet.
        var before = room.Tree.Sequence;
        var answer = await room.Bet(token, gate, chip, gameId);
        Assert.Equal(status, answer.GetProperty("status").GetString());
        if (message is not null)
        {
            Assert.Equal(message, answer.GetProperty("message").GetString());
            // An unchanged sequence shows that a refused bet wrote nothing at all to the tree,
            // which the balance alone would not prove.
            Assert.Equal(before, room.Tree.Sequence);
            Assert.Equal(10_000, room.Balance("fb-a"));
        }
        else
        {
            Assert.Equal(9_500, room.Balance("fb-a"));
        }
    }

    [Fact]
    public async Task A_bet_beyond_the_balance_is_refused_and_the_balance_never_goes_negative()
    {
        // With 520 the balance goes 520, 20, 10, then 50 is refused and leaves 10, the next 10
        // brings it to exactly 0, and the last 10 is refused. A refusal must not block a smaller
        // bet that still fits.
        using var room = new Room(options: new BackendOptions { StartingBalance = 520 });
        var token = await room.Join("fb-a");
        room.StepTo(RoundStatus.Betting);
        Assert.Equal("OK", (await room.Bet(token, Gates.Big, 500)).GetProperty("status").GetString());
        Assert.Equal("OK", (await room.Bet(token, Gates.Big, 10)).GetProperty("status").GetString());
        var refused = await room.Bet(token, Gates.Big, 50);
        Assert.Equal(BetMessages.NotEnough, refused.GetProperty("message").GetString());
        Assert.Equal("OK", (await room.Bet(token, Gates.Big, 10)).GetProperty("status").GetString());
        Assert.Equal(BetMessages.NotEnough, (await room.Bet(token, Gates.Big, 10)).GetProperty("message").GetString());
        Assert.Equal(0, room.Balance("fb-a"));
    }

    [Fact]
    public async Task A_user_who_has_not_joined_or_has_left_cannot_bet()
    {
        using var room = new Room();
        room.StepTo(RoundStatus.Betting);
        // The token belongs to a user who never called Join, so holding a token is not enough to
        // bet: a seat is needed.
        Assert.Equal(BetMessages.NotSeated, (await room.Bet(room.Token("fb-x"), Gates.Big, 10)).GetProperty("message").GetString());
        var token = await room.Join("fb-a");
        // Leaving gives up the seat but the token stays the same, so the second refusal depends on
        // the seat alone.
        Assert.True((await room.Call(FunctionNames.ExitGame, token, "null")).IsSuccess);
        Assert.Equal(BetMessages.NotSeated, (await room.Bet(token, Gates.Big, 10)).GetProperty("message").GetString());
    }

    [Fact]
    public async Task Many_threads_betting_at_once_never_overdraw()
    {
        // The hour-long betting phase keeps the deadline out of the test. The loop below accepts
        // no refusal but NotEnough, so a late bet would fail it.
        using var room = new Room(options: new BackendOptions { StartingBalance = 2_000, Phases = new PhaseDurations { Betting = TimeSpan.FromHours(1) } });
        var tokens = new List<string>();
        for (var i = 0; i < 6; i++) tokens.Add(await room.Join("fb-" + i, i + 1));
        room.StepTo(RoundStatus.Betting);
        // The fixed seed gives the same plan on each run; only the interleaving of the threads
        // varies.
        var random = new Random(1234);
        // 1,200 bets over six players is about 200 against each balance of 2,000, so many threads
        // compete for the same last icoins.
        var plan = Enumerable.Range(0, 1_200).Select(_ => (Token: tokens[random.Next(tokens.Count)], Gate: Gates.All[random.Next(3)], Chip: Gates.Chips[random.Next(4)])).ToList();
        var accepted = new System.Collections.Concurrent.ConcurrentBag<(string Token, int Chip)>();
        await Parallel.ForEachAsync(plan, new ParallelOptions { MaxDegreeOfParallelism = 12 }, async (bet, _) =>
        {
            var answer = await room.Bet(bet.Token, bet.Gate, bet.Chip);
            // Only bets answered OK are recorded, which makes this bag the reference that the
            // ledger and the tree are compared with. It is a concurrent collection because up to
            // twelve bets finish at once.
            if (answer.GetProperty("status").GetString() == "OK") accepted.Add((bet.Token, bet.Chip));
            else Assert.Equal(BetMessages.NotEnough, answer.GetProperty("message").GetString());
        });
        for (var i = 0; i < tokens.Count; i++)
        {
            var spent = accepted.Where(a => a.Token == tokens[i]).Sum(a => a.Chip);
            var balance = room.Backend.Ledger.Balance("fb-" + i)!.Value;
            Assert.InRange(balance, 0, 2_000);
            // An exact match catches a bet that was answered OK but not charged, as well as one
            // charged twice or charged and then refused.
            Assert.Equal(2_000 - spent, balance);
            Assert.Equal(balance, room.Balance("fb-" + i));
            // A player with no accepted chips may have no such node, which counts as zero.
            var chips = room.Tree.Get(RoomPaths.Player("fb-" + i) + "/icoinToken")?.Children.Count ?? 0;
            Assert.Equal(accepted.Count(a => a.Token == tokens[i]), chips);
        }
        var total = Gates.All.Sum(g => room.Tree.Get(RoomPaths.GateTotal(g))?.AsInt64 ?? 0);
        Assert.Equal(accepted.Sum(a => a.Chip), total);
        // Bets that arrive at the same moment must still be stored with different PlacedMs values
        // within the round.
        var chipTimes = room.Backend.Ledger.Bets(room.GameId).Select(b => b.PlacedMs).ToList();
        Assert.Equal(chipTimes.Count, chipTimes.Distinct().Count());
    }
}
