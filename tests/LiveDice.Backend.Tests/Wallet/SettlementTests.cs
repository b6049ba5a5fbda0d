/*
 * Checks who wins a round, what each gate pays and who reaches the podium. Full rounds run through
 * Room.PlayRound with fixed dice and a callback that places the bets; the result is then read from
 * the engine state, the tree and the ledger, which have to agree. Gates.Winner is also called
 * directly for dice that do not exist.
 */
using LiveDice.Backend.Rounds;
using LiveDice.Backend.Tests.Support;

namespace LiveDice.Backend.Tests.Wallet;

public class SettlementTests
{
    // The player stakes 500 on BIG, 200 on SMALL and 50 on TRIPLE (750 in all) and the dice fall.
    [Theory]
    [InlineData(1, 2, 3, "SMALL", 10_000 - 750 + 400)]
    [InlineData(1, 1, 2, "SMALL", 10_000 - 750 + 400)]   // 4, the lowest total that is not a triple
    [InlineData(4, 3, 3, "SMALL", 10_000 - 750 + 400)]   // 10, the top of SMALL
    [InlineData(5, 3, 3, "BIG", 10_000 - 750 + 1_000)]   // 11, the bottom of BIG
    [InlineData(6, 6, 5, "BIG", 10_000 - 750 + 1_000)]   // 17, the highest total that is not a triple
    [InlineData(1, 1, 1, "TRIPLE", 10_000 - 750 + 1_550)]
    [InlineData(2, 2, 2, "TRIPLE", 10_000 - 750 + 1_550)]
    [InlineData(3, 3, 3, "TRIPLE", 10_000 - 750 + 1_550)] // 9 would be SMALL, 12 BIG: a triple beats both
    [InlineData(4, 4, 4, "TRIPLE", 10_000 - 750 + 1_550)]
    [InlineData(5, 5, 5, "TRIPLE", 10_000 - 750 + 1_550)]
    [InlineData(6, 6, 6, "TRIPLE", 10_000 - 750 + 1_550)]
    public async Task Every_class_of_dice_pays_its_gate(int d1, int d2, int d3, string gate, long balance)
    {
        using var room = new Room();
        var token = await room.Join("fb-a");
        // The callback places its bets while betting is open, and the round is over when PlayRound
        // returns.
        await room.PlayRound(d1, d2, d3, async () =>
        {
            await room.Bet(token, Gates.Big, 500);
            await room.Bet(token, Gates.Small, 200);
            await room.Bet(token, Gates.Triple, 50);
        });
        Assert.Equal(gate, room.Backend.Engine.State.Gate);
        Assert.Equal(gate, Gates.Winner(d1, d2, d3));
        // Stakes leave the balance when placed, so only the winning gate adds to it. BIG and SMALL
        // return twice the stake (500 gives 1,000) and TRIPLE 31 times (50 gives 1,550), the stake
        // included.
        Assert.Equal(balance, room.Balance("fb-a"));
        Assert.Equal(balance, room.Backend.Ledger.Balance("fb-a"));
        var history = room.Tree.Get(RoomPaths.PlayerHistory("fb-a"))!.Children.Values.Single();
        // The history holds the net result: for BIG 1,000 - 750 is 250.
        Assert.Equal(balance - 10_000, history.Child("totalIcoin")!.AsInt64);
        foreach (var g in Gates.All)
        {
            // The winning gate shows its full payback, the other two 0.
            Assert.Equal(g == gate ? Gates.PayBack(g, history.Child(g)!.Child("icoinBetting")!.AsInt64) : 0, history.Child(g)!.Child("icoinResult")!.AsInt64);
        }
    }

    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(7, 1, 1)]
    public void Dice_outside_one_to_six_are_refused(int d1, int d2, int d3)
    {
        // 0 and 7 lie just outside the range. They must throw, as their totals would otherwise
        // pass as an ordinary result.
        Assert.Throws<ArgumentOutOfRangeException>(() => Gates.Winner(d1, d2, d3));
    }

    [Fact]
    public async Task The_top_three_are_the_round_s_best_net_wins_and_losers_stay_off_the_podium()
    {
        using var room = new Room();
        var a = await room.Join("fb-a", 1);
        var b = await room.Join("fb-b", 2);
        var c = await room.Join("fb-c", 3);
        var d = await room.Join("fb-d", 4);
        // 6 + 5 + 4 is 15, so BIG wins. The net results are +50 for fb-a, +500 for fb-b, 400 - 400
        // = 0 for fb-c and -10 for fb-d.
        await room.PlayRound(6, 5, 4, async () =>
        {
            await room.Bet(a, Gates.Big, 50);
            await room.Bet(b, Gates.Big, 500);
            await room.Bet(c, Gates.Big, 200);
            await room.Bet(c, Gates.Small, 200);
            await room.Bet(d, Gates.Small, 10);
        });
        var state = room.Backend.Engine.State;
        // Ranking is by net win and not by payout: fb-c is paid 400 and fb-a only 100, yet fb-a
        // takes second place.
        Assert.Equal(("fb-b", 500L), (state.Top1!.FacebookId, state.Top1.TotalIcoin));
        Assert.Equal(("fb-a", 50L), (state.Top2!.FacebookId, state.Top2.TotalIcoin));
        Assert.Null(state.Top3); // fb-c broke even, fb-d lost
    }
}
