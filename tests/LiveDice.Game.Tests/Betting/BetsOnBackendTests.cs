using System.Numerics;
using LiveDice.Backend.Rounds;
using LiveDice.Game.Scene;
using LiveDice.Game.Tests.Fakes;
using LiveDice.Toolkit;

namespace LiveDice.Game.Tests.Betting;

/// <summary>
/// The real game scene, headless, on the room backend with bots in the same process: ten rounds in which the
/// user taps chips and gates, some of the bets refused by the backend because the same user spent the money
/// from another device meanwhile. After each round the seat shows the ledger's balance. Twenty bots play
/// along: each of their chips flies in once and back once, and at the end of betting the table shows and
/// holds what the backend counts on each gate.
/// </summary>
public sealed class BetsOnBackendTests : IDisposable
{
    private const float Frame = GameOnBackend.Frame;
    private const string Me = GameOnBackend.Me;

    private readonly GameOnBackend game = new(
        "bets-on-screen-test-secret-00032", bots: 20, new DateTimeOffset(2026, 1, 15, 12, 0, 0, TimeSpan.Zero),
        dice: new SeededRandomSource(21), botRandom: new SeededRandomSource(22), totalIcoin: 10_000);

    public void Dispose() => game.Dispose();

    private string Status => game.Status;

    private void Step(int frames = 1) => game.Step(frames);

    private void StepUntil(Func<bool> done, float atMostSeconds = 60) => game.StepUntil(done, atMostSeconds);

    private long Ledger => game.Backend.Ledger.Balance(Me) ?? -1;

    private Element Container => game.Stage.FindByName(TableSection.ChipContainerName)!;

    private string Shown => game.Stage.FindByName("MyIcoin")!.GetComponent<Label>()!.Text;

    /// <summary>A tap on a named element, as the window would send it: pressed and released over its middle.</summary>
    private void Tap(string name)
    {
        var at = game.Stage.FindByName(name)!.ScenePoint;
        game.Stage.Input.TapAtScene(new Vector2(at.X, at.Y));
        Step();
    }

    /// <summary>The same user, from another device, spends all but <paramref name="left"/> icoin of the ledger.</summary>
    private void SpendElsewhere(long left)
    {
        var gameId = game.Backend.Engine.State.GameId;
        foreach (var chip in new[] { 500, 200, 50, 10 })
        {
            while (Ledger - chip >= left)
            {
                Assert.True(game.Backend.Engine.PlaceBet(Me, Utils.TRIPLE, chip, gameId).IsAccepted);
            }
        }
    }

    [Fact]
    public void Ten_rounds_of_taps_end_each_with_the_ledgers_balance_and_a_clear_table()
    {
        string[] gates = ["BettingBig", "BettingSmall", "BettingTriple"];
        int[] chips = [10, 50, 200, 500];
        var refusedRounds = 0;
        var toastsSeen = 0;
        for (var round = 0; round < 10; round++)
        {
            StepUntil(() => Status == Utils.STATUS_BETTING && game.Manager.canBetting);
            Step(); // let the first bots' chips land
            var refusing = round % 3 == 1;
            for (var bet = 0; bet < 3; bet++)
            {
                if (refusing && bet == 1)
                {
                    // The table still shows the old balance; the backend has only 20 left and refuses the 50.
                    SpendElsewhere(left: 20);
                    Tap("ButtonBet50");
                }
                else
                {
                    Tap("ButtonBet" + chips[(round + bet) % chips.Length]);
                }

                var before = ChipsOfMine();
                Tap(gates[(round + bet) % gates.Length]);
                Assert.Equal(before + 1, ChipsOfMine());
                if (refusing && bet == 1)
                {
                    Step(2);
                    Assert.Equal(before, ChipsOfMine());
                    Assert.True(game.Manager.toastResultPlayerBettingController!.IsOpen());
                    toastsSeen++;
                    refusedRounds++;

                    // The user buys icoin through the host's wallet; the table learns it from the ledger at END.
                    Assert.NotNull(game.Backend.Engine.Purchase(Me, 10_000 - Ledger, 1_000_000));
                    break;
                }
            }

            StepUntil(() => Status == Utils.STATUS_END);
            Step(3);
            Assert.Equal(Ledger, game.Manager.myProfile!.totalIcoin);
            Assert.Equal(Utils.GenerateNumber(Ledger), Shown);

            StepUntil(() => Status == Utils.STATUS_NONE);
            Step();
            Assert.DoesNotContain(Container.Children, c => c.Name.Contains("ButtonBet", StringComparison.Ordinal) || c.Name.Contains("MyChip", StringComparison.Ordinal));
            Assert.Equal(Ledger, game.Manager.myProfile.totalIcoin);
        }

        Assert.Equal(3, refusedRounds);
        Assert.Equal(3, toastsSeen);
        Assert.Empty(game.Fakes.Log.Errors);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Every_bot_chip_flies_in_once_and_back_once_and_the_gates_hold_the_backends_totals()
    {
        var flownIn = 0;
        for (var round = 0; round < 3; round++)
        {
            StepUntil(() => Status == Utils.STATUS_BETTING);
            var gameId = game.Manager.roomState!.gameId;
            var seen = new Dictionary<Element, string>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            var limited = 0;
            void Watch()
            {
                foreach (var chip in Container.Children)
                {
                    if (chip.Name.Contains("ButtonBet", StringComparison.Ordinal) && seen.TryAdd(chip, chip.Name))
                    {
                        Assert.True(names.Add(chip.Name), chip.Name + " flew in twice");
                    }
                }
            }

            while (Status == Utils.STATUS_BETTING)
            {
                Step();
                Watch();
                limited += seen.Keys.Count(c => c.IsDestroyed && Status == Utils.STATUS_BETTING);
                foreach (var gone in seen.Keys.Where(c => c.IsDestroyed).ToList())
                {
                    // Only the gate limit takes chips off during betting.
                    Assert.True(Container.Children.Count(c => c.Name.EndsWith("-" + seen[gone].Split('-')[^1], StringComparison.Ordinal)) >= Utils.MAX_CHIP_ON_GATE, seen[gone] + " left during betting");
                    seen.Remove(gone);
                }
            }

            Assert.Equal(Utils.STATUS_ENDBETTING, Status);
            Assert.Equal(gameId, game.Manager.roomState!.gameId);
            Assert.Equal(BotChips(), names);
            flownIn += names.Count;
            foreach (var gate in new[] { Utils.BIG, Utils.SMALL, Utils.TRIPLE })
            {
                var total = game.Backend.Tree.Get(RoomPaths.GateTotal(gate))?.ToString() ?? "0";
                var suffix = gate[0] + gate[1..].ToLowerInvariant();
                Assert.Equal(total, game.Stage.FindByName("TotalBet" + suffix)!.GetComponent<Label>()!.Text);
                var onGate = Container.Children.Where(c => !c.IsDestroyRequested && c.Name.EndsWith("-" + gate, StringComparison.Ordinal)).ToList();
                var sum = onGate.Sum(c => long.Parse(c.Name.Split('-')[0]["ButtonBetChip".Length..], System.Globalization.CultureInfo.InvariantCulture));
                if (onGate.Count < Utils.MAX_CHIP_ON_GATE)
                {
                    Assert.Equal(long.Parse(total, System.Globalization.CultureInfo.InvariantCulture), sum);
                }
            }

            // Back once: from END every chip flies back and is gone after its one second, before the table is cleared.
            StepUntil(() => Status == Utils.STATUS_END);
            var returning = Container.Children.Where(c => c.Name.Contains("ButtonBet", StringComparison.Ordinal) && !c.IsDestroyRequested).ToList();
            Assert.Equal(names.Count - limited, returning.Count);
            Step((int)(1.1f / Frame));
            Assert.Equal(Utils.STATUS_END, Status);
            Assert.All(returning, c => Assert.True(c.IsDestroyed));
            Assert.DoesNotContain(Container.Children, c => c.Name.Contains("ButtonBet", StringComparison.Ordinal));
        }

        Assert.True(flownIn > 20, "the bots placed only " + flownIn + " chips in three rounds");
        Assert.Empty(game.Fakes.Log.Errors);
        Assert.Empty(game.Errors);
    }

    /// <summary>The names the table gives the bots' chips of this round, from what the backend holds.</summary>
    private HashSet<string> BotChips()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var players = Newtonsoft.Json.Linq.JObject.Parse(game.Backend.Tree.Get(RoomPaths.Players)?.ToString() ?? "{}");
        foreach (var player in players.Properties())
        {
            if (player.Name == Me || player.Value["icoinToken"] is not Newtonsoft.Json.Linq.JObject chips)
            {
                continue;
            }

            foreach (var chip in chips.Properties().Select(p => p.Value))
            {
                names.Add($"ButtonBetChip{chip["icoinValue"]}-{player.Name}-{chip["dateTime"]}-{chip["gate"]}");
            }
        }

        return names;
    }

    private int ChipsOfMine() => Container.Children.Count(c => !c.IsDestroyRequested && c.Name.StartsWith("MyChip-", StringComparison.Ordinal));

}
