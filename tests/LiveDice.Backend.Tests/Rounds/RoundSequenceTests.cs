/*
 * Plays whole rounds in a Room on a stepped clock with queued dice, and checks what players would
 * see in the tree and what happens to their balances. A test joins a user, steps to a phase, bets,
 * then steps on and reads the results. Time passes only when the test moves the clock, and a phase
 * changes only on a Tick after that, so exact boundaries can be tested. Pausing, history limits
 * and bots are covered in the same way.
 */
using LiveDice.Backend.Rounds;
using LiveDice.Backend.Tests.Support;
using LiveDice.Backend.Tree;

namespace LiveDice.Backend.Tests.Rounds;

public class RoundSequenceTests
{
    [Fact]
    public async Task A_round_moves_through_its_phases_on_the_stepped_clock()
    {
        using var room = new Room();
        var states = new List<TreeValue?>();
        // Keeps every value written to the state, so phases already left can be examined after the
        // round.
        using var sub = room.Tree.Subscribe(RoomPaths.State, null, e => states.Add(e.Current.Value));
        var start = room.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var token = await room.Join("fb-a");
        room.Dice.Queue(6, 5, 4);

        // Each phase lasts exactly its length: one millisecond short changes nothing. Betting holds its
        // status 1.5 s after bets close, for the players' countdowns to end on screen.
        var expected = new (string Status, int Ms)[]
        {
            (RoundStatus.None, 3000), (RoundStatus.StartBetting, 2000), (RoundStatus.Betting, 15000 + 1500), (RoundStatus.EndBetting, 3000),
            (RoundStatus.ResultWaiting, 3000), (RoundStatus.Result, 2000), (RoundStatus.Top3, 4000), (RoundStatus.End, 4000),
        };
        // Start of the current phase in absolute time. Adding each length to it keeps the
        // boundaries exact across the whole 37.5 seconds.
        var at = start;
        foreach (var (status, ms) in expected)
        {
            Assert.Equal(status, room.Status);
            if (status == RoundStatus.Betting)
            {
                // The published start time is the moment betting opened, from which a countdown
                // can be worked out.
                Assert.Equal(at, room.Backend.Engine.State.StartTime);
                Assert.Equal("OK", (await room.Bet(token, Gates.Big, 500)).GetProperty("status").GetString());
            }
            // Stops one millisecond before the boundary; the tick here must leave the status
            // alone, and the tick at the boundary must change it.
            room.Clock.Set(DateTimeOffset.FromUnixTimeMilliseconds(at + ms - 1));
            room.Backend.Tick();
            Assert.Equal(status, room.Status);
            at += ms;
            room.Clock.Set(DateTimeOffset.FromUnixTimeMilliseconds(at));
            room.Backend.Tick();
        }
        // After END the cycle begins again at NONE.
        Assert.Equal(RoundStatus.None, room.Status);

        // Takes the last state written under each status, as a phase may write more than once.
        // Null values, from a removed state, have no status to group by.
        var byStatus = states.Where(s => s is not null).GroupBy(s => s!.Child("status")!.AsString).ToDictionary(g => g.Key, g => g.Last()!);
        Assert.Equal(0, byStatus[RoundStatus.StartBetting].Child("startTime")!.AsInt64);
        // The dice stay 0 while bets can be placed and first show in END_BETTING, checked two
        // lines below.
        Assert.Equal(0, byStatus[RoundStatus.Betting].Child("dice1")!.AsInt64);
        Assert.Equal("BIG", byStatus[RoundStatus.EndBetting].Child("gate")!.AsString);
        Assert.Equal(6, byStatus[RoundStatus.EndBetting].Child("dice1")!.AsInt64);
        // The podium is absent during the result and appears only with TOP3.
        Assert.Null(byStatus[RoundStatus.Result].Child("top1"));
        Assert.Equal("fb-a", byStatus[RoundStatus.Top3].Child("top1")!.Child("facebookId")!.AsString);
        // 6, 5 and 4 make 15, which is BIG, so the 500 staked wins 500. The podium shows this net
        // gain, not the 1,000 paid back.
        Assert.Equal(500, byStatus[RoundStatus.Top3].Child("top1")!.Child("totalIcoin")!.AsInt64);
        Assert.Null(byStatus[RoundStatus.Top3].Child("top2"));
        // The game ties the podium to the user's own history entry by dateTime.
        var history = room.Tree.Get(RoomPaths.PlayerHistory("fb-a"))!.Children.Values.Single();
        Assert.Equal(byStatus[RoundStatus.Top3].Child("dateTime")!.AsInt64, history.Child("dateTime")!.AsInt64);
        Assert.True(room.Tree.Get(RoomPaths.IsRelease)!.AsBoolean);
    }

    [Fact]
    public async Task The_tree_holds_every_value_the_game_reads_in_its_shapes()
    {
        using var room = new Room();
        var token = await room.Join("fb-a", uid: 77);
        // Three equal dice win for TRIPLE and lose for BIG, though a bet is placed on each.
        room.Dice.Queue(2, 2, 2);
        room.StepTo(RoundStatus.Betting);
        await room.Bet(token, Gates.Big, 200);
        await room.Bet(token, Gates.Triple, 10);

        var player = room.Tree.Get(RoomPaths.Player("fb-a"))!;
        Assert.Equal("Người chơi", player.Child("name")!.AsString);
        Assert.Equal("https://example.com/a.png", player.Child("profileImageLink")!.AsString);
        var chips = player.Child("icoinToken")!.Children.Values.ToList();
        Assert.Equal(2, chips.Count);
        // The clock does not move between the two bets, so their times must be made distinct by
        // the backend.
        Assert.NotEqual(chips[0].Child("dateTime")!.AsInt64, chips[1].Child("dateTime")!.AsInt64);
        // Compares the exact text, so key order counts as well as the values.
        Assert.Equal("""{"dateTime":CHIP,"gate":"BIG","icoinValue":200}""".Replace("CHIP", chips[0].Child("dateTime")!.AsInt64.ToString()), chips[0].ToString());
        Assert.Equal(200, room.Tree.Get(RoomPaths.GateTotal(Gates.Big))!.AsInt64);
        Assert.Equal(10, room.Tree.Get(RoomPaths.GateStake(Gates.Triple, "fb-a"))!.AsInt64);
        Assert.Equal(0, room.Tree.Get(RoomPaths.GateTotal(Gates.Small))!.AsInt64);
        // Stakes leave the balance at once: 10,000 less 200 and 10.
        Assert.Equal(10_000 - 210, room.Balance("fb-a"));
        Assert.False(room.Tree.Get(RoomPaths.LogSwitch(77))!.AsBoolean);
        Assert.Equal("""{"BonusIcoinShow":0,"IsReceiveReward":true,"Reward":0}""", room.Tree.Get(RoomPaths.PiggyBank("fb-a"))!.ToString());

        room.StepTo(RoundStatus.Top3);
        var history = room.Tree.Get(RoomPaths.PlayerHistory("fb-a"))!.Children.Values.Single();
        // icoinResult includes the returned stake: 10 on TRIPLE gives back 310. With BIG's 200
        // lost, totalIcoin is 310 - 210 = 100.
        Assert.Equal(
            """{"BIG":{"icoinBetting":200,"icoinResult":0},"TRIPLE":{"icoinBetting":10,"icoinResult":310},"dateTime":DT,"dice1":2,"dice2":2,"dice3":2,"gate":"TRIPLE","name":"Người chơi","totalIcoin":100}"""
                .Replace("DT", room.Backend.Engine.State.DateTime.ToString()),
            history.ToString());
        var roomHistory = room.Tree.Get(RoomPaths.History)!.Children.Values.Single();
        var round = room.Backend.Ledger.FindRound(room.GameId)!;
        Assert.Equal(
            $$"""{"dateTime":{{round.DateTime}},"dice1":2,"dice2":2,"dice3":2,"gate":"TRIPLE","seed":"{{round.Seed}}","seedHash":"{{round.SeedHash}}"}""",
            roomHistory.ToString());

        room.StepTo(RoundStatus.None);
        // The new round starts from an empty table; the top five shows the day's best with their score.
        Assert.Null(room.Tree.Get(RoomPaths.Player("fb-a") + "/icoinToken"));
        Assert.Null(room.Tree.Get(RoomPaths.GateStake(Gates.Big, "fb-a")));
        Assert.Equal(0, room.Tree.Get(RoomPaths.GateTotal(Gates.Big))!.AsInt64);
        Assert.Equal(100, room.Tree.Get(RoomPaths.TopScore + "/fb-a/totalIcoin")!.AsInt64);
        // The score outlives the chips: icoinToken is cleared for the new round while totalIcoin
        // stays.
        Assert.Equal(100, room.Tree.Get(RoomPaths.Player("fb-a") + "/totalIcoin")!.AsInt64);
    }

    [Fact]
    public async Task Histories_keep_the_last_fifty_rounds()
    {
        using var room = new Room();
        var token = await room.Join("fb-a");
        // 1, 2 and 3 make 6, which is SMALL, so each bet wins and the balance cannot run out over
        // 53 rounds.
        for (var i = 0; i < 53; i++) await room.PlayRound(1, 2, 3, () => room.Bet(token, Gates.Small, 10));
        var room50 = room.Tree.Get(RoomPaths.History)!.Children;
        Assert.Equal(50, room50.Count);
        Assert.Equal(50, room.Tree.Get(RoomPaths.PlayerHistory("fb-a"))!.Children.Count);
        // With 53 rounds played and 50 kept, rounds 1 to 3 are dropped and the oldest left is
        // number 4.
        Assert.Equal("G000000004", room50.Keys.First());
        // A limited read still returns its children in ascending order, so the newest round comes
        // last.
        var last10 = room.Tree.Read(RoomPaths.History, TreeQuery.OrderByChild("dateTime", limitToLast: 10));
        Assert.Equal("G000000053", last10.Children[^1].Key);
    }

    [Fact]
    public async Task Pause_refunds_an_open_round_and_resume_starts_afresh()
    {
        using var room = new Room();
        var token = await room.Join("fb-a");
        room.StepTo(RoundStatus.Betting);
        await room.Bet(token, Gates.Big, 500);
        Assert.Equal(9_500, room.Balance("fb-a"));

        // No dice have been shown yet, so the round is called off and the 500 staked returns to
        // the balance.
        room.Backend.Engine.Pause();
        Assert.Equal(RoundStatus.Pause, room.Status);
        Assert.Equal(10_000, room.Balance("fb-a"));
        Assert.Equal("FAILED", (await room.Bet(token, Gates.Big, 10)).GetProperty("status").GetString());
        // Five minutes is longer than a full round, so a phase timer still running would show up
        // here.
        room.Clock.Advance(TimeSpan.FromMinutes(5));
        room.Backend.Tick();
        Assert.Equal(RoundStatus.Pause, room.Status);

        room.Backend.Engine.Resume();
        Assert.Equal(RoundStatus.None, room.Status);
        // 6, 6 and 5 make 17, which is BIG. The final 10,500 is the refunded 10,000 plus one win
        // of 500, so the cancelled bet left no trace.
        await room.PlayRound(6, 6, 5, () => room.Bet(token, Gates.Big, 500));
        Assert.Equal(10_500, room.Balance("fb-a"));
    }

    [Fact]
    public async Task Pause_after_the_dice_settles_the_round_with_them()
    {
        using var room = new Room();
        var token = await room.Join("fb-a");
        room.Dice.Queue(1, 1, 2);
        room.StepTo(RoundStatus.Betting);
        await room.Bet(token, Gates.Small, 200);
        // The dice are out from this phase on, so a pause can no longer cancel the round.
        room.StepTo(RoundStatus.EndBetting);
        room.Backend.Engine.Pause();
        // 1, 1 and 2 make 4, so SMALL wins: 10,000 - 200 + 400. A refund would have left 10,000.
        Assert.Equal(10_200, room.Balance("fb-a"));
        Assert.Single(room.Tree.Get(RoomPaths.History)!.Children);
    }

    [Fact]
    public async Task Bots_join_and_bet_through_the_same_wallet()
    {
        using var room = new Room(bots: 12);
        var players = room.Tree.Get(RoomPaths.Players)!.Children;
        Assert.Equal(12, players.Count);
        Assert.Equal("Minh Anh", players["bot-01"].Child("name")!.AsString);
        Assert.Equal("http://127.0.0.1:8787/avatars/bot-01.png", players["bot-01"].Child("profileImageLink")!.AsString);

        room.StepTo(RoundStatus.Betting);
        // Fifteen seconds stay inside the 16.5 that BETTING lasts, so no stake has been paid out
        // when the totals are taken.
        for (var t = 0; t < 15; t++)
        {
            room.Clock.Advance(TimeSpan.FromSeconds(1));
            room.Backend.Tick();
        }
        var staked = Gates.All.Sum(g => room.Tree.Get(RoomPaths.GateTotal(g))?.AsInt64 ?? 0);
        Assert.True(staked > 0, "the bots placed no chip");
        var balances = room.Backend.Ledger.Users().Sum(u => u.Balance);
        // Each chip on the table must have left some bot's balance, so balances and stakes
        // together still equal the twelve starting sums.
        Assert.Equal(12 * 10_000, balances + staked);
        room.StepTo(RoundStatus.None);
        // Twelve bots have played, but the top list holds only five.
        Assert.Equal(5, room.Tree.Get(RoomPaths.TopScore)!.Children.Count);
    }
}
