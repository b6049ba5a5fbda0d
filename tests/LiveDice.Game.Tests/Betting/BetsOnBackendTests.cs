using System.Numerics;
using System.Text;
using LiveDice.Backend;
using LiveDice.Backend.Rounds;
using LiveDice.Connect.InProcess;
using LiveDice.Game.Scene;
using LiveDice.Game.Tests.Fakes;
using LiveDice.Toolkit;

namespace LiveDice.Game.Tests.Betting;

/// <summary>
/// The real game scene, headless, on the room backend with bots in the same process: ten rounds in which the
/// user taps chips and gates, some of the bets refused by the backend because the same user spent the money
/// from another device meanwhile. After each round the seat shows the ledger's balance.
/// </summary>
public sealed class BetsOnBackendTests : IDisposable
{
    private const float Frame = 1f / 30;
    private const string Me = "fb-me";

    private readonly FakePlatform fakes = new();
    private readonly StepClock backendClock = new(new DateTimeOffset(2026, 1, 15, 12, 0, 0, TimeSpan.Zero));
    private readonly RoomBackend backend;
    private readonly Stage stage = new();
    private readonly List<Exception> errors = [];
    private readonly FirebaseManager manager;

    public BetsOnBackendTests()
    {
        backend = RoomBackend.Create(
            new BackendOptions { BotCount = 6, TokenSecret = Encoding.UTF8.GetBytes("bets-on-screen-test-secret-00032") },
            backendClock, dice: new SeededRandomSource(21), botRandom: new SeededRandomSource(22));
        var token = backend.MintToken(Me, 4242, "Nguyễn Văn An");
        var connection = new InProcessConnection(backend, () => token);
        var platform = fakes.Around(connection.Database, connection.Functions, connection.Backend);
        stage.UnhandledError += errors.Add;
        manager = GameViewWithManager.Build(stage, platform);
        Step();
        manager.ReceiveParameter(SessionScene.UserJson(facebookId: Me, firebaseToken: token, uid: 4242, totalIcoin: 10_000));
        Step();
    }

    public void Dispose() => backend.Dispose();

    private string Status => manager.roomState?.status ?? "";

    private long Ledger => backend.Ledger.Balance(Me) ?? -1;

    private Element Container => stage.FindByName(TableSection.ChipContainerName)!;

    private string Shown => stage.FindByName("MyIcoin")!.GetComponent<Label>()!.Text;

    private void Step()
    {
        fakes.Clock.Advance(TimeSpan.FromSeconds(Frame));
        backendClock.Advance(TimeSpan.FromSeconds(Frame));
        backend.Tick();
        stage.Step(Frame);
        fakes.Background.WhenIdle(TimeSpan.FromSeconds(5)).GetAwaiter().GetResult();
    }

    private void StepUntil(Func<bool> done, float atMostSeconds = 60)
    {
        for (var i = 0; i < atMostSeconds / Frame && !done(); i++)
        {
            Step();
        }

        Assert.True(done(), "timed out in " + Status);
    }

    /// <summary>A tap on a named element, as the window would send it: pressed and released over its middle.</summary>
    private void Tap(string name)
    {
        var at = stage.FindByName(name)!.ScenePoint;
        stage.Input.TapAtScene(new Vector2(at.X, at.Y));
        Step();
    }

    /// <summary>The same user, from another device, spends all but <paramref name="left"/> icoin of the ledger.</summary>
    private void SpendElsewhere(long left)
    {
        var gameId = backend.Engine.State.GameId;
        foreach (var chip in new[] { 500, 200, 50, 10 })
        {
            while (Ledger - chip >= left)
            {
                Assert.True(backend.Engine.PlaceBet(Me, Utils.TRIPLE, chip, gameId).IsAccepted);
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
            StepUntil(() => Status == Utils.STATUS_BETTING && manager.canBetting);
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
                    Assert.True(manager.toastResultPlayerBettingController!.IsOpen());
                    toastsSeen++;
                    refusedRounds++;

                    // The user buys icoin through the host's wallet; the table learns it from the ledger at END.
                    Assert.NotNull(backend.Engine.Purchase(Me, 10_000 - Ledger, 1_000_000));
                    break;
                }
            }

            StepUntil(() => Status == Utils.STATUS_END);
            Step(3);
            Assert.Equal(Ledger, manager.myProfile!.totalIcoin);
            Assert.Equal(Utils.GenerateNumber(Ledger), Shown);

            StepUntil(() => Status == Utils.STATUS_NONE);
            Step();
            Assert.DoesNotContain(Container.Children, c => c.Name.Contains("ButtonBet", StringComparison.Ordinal) || c.Name.Contains("MyChip", StringComparison.Ordinal));
            Assert.Equal(Ledger, manager.myProfile.totalIcoin);
        }

        Assert.Equal(3, refusedRounds);
        Assert.Equal(3, toastsSeen);
        Assert.Empty(fakes.Log.Errors);
        Assert.Empty(errors);
    }

    private int ChipsOfMine() => Container.Children.Count(c => !c.IsDestroyRequested && c.Name.StartsWith("MyChip-", StringComparison.Ordinal));

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }
}
