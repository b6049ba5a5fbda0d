using System.Numerics;
using System.Text;
using LiveDice.Backend;
using LiveDice.Connect.InProcess;
using LiveDice.Game.Tests.Fakes;
using LiveDice.Toolkit;

namespace LiveDice.Game.Tests.Dialogs;

/// <summary>
/// The piggy bank on the real room backend: a day's loss becomes the next day's refund, which the dialog
/// claims once through "g1-ReceiveRewarded"; the ledger pays it once and refuses a second claim, which the
/// dialog shows.
/// </summary>
public sealed class PiggyClaimOnBackendTests : IDisposable
{
    private const float Frame = 1f / 30;
    private const string Me = "fb-me";

    private readonly FakePlatform fakes = new();

    // 16:30 UTC is 23:30 of the room's day (UTC+7): the round's loss counts for today, the refund for tomorrow.
    private readonly StepClock backendClock = new(new DateTimeOffset(2026, 12, 23, 16, 30, 0, TimeSpan.Zero));
    private readonly RoomBackend backend;
    private readonly Stage stage = new();
    private readonly List<Exception> errors = [];
    private readonly FirebaseManager manager;

    public PiggyClaimOnBackendTests()
    {
        backend = RoomBackend.Create(
            new BackendOptions { BotCount = 0, TokenSecret = Encoding.UTF8.GetBytes("piggy-on-screen-test-secret-0032") },
            backendClock, dice: new Backend.Rounds.SeededRandomSource(5));
        var token = backend.MintToken(Me, 4242, "Nguyễn Văn An");
        var connection = new InProcessConnection(backend, () => token);
        stage.UnhandledError += errors.Add;
        manager = GameViewWithManager.Build(stage, fakes.Around(connection.Database, connection.Functions, connection.Backend));
        Step();
        manager.ReceiveParameter(SessionScene.UserJson(facebookId: Me, firebaseToken: token, uid: 4242, totalIcoin: 10_000));
        Step();
    }

    public void Dispose() => backend.Dispose();

    private long Ledger => backend.Ledger.Balance(Me) ?? -1;

    private DialogPiggyBank Piggy => manager.dialogPiggyBank!;

    private Element Part(string name) => Piggy.Element.FindDescendant(name)!;

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            fakes.Clock.Advance(TimeSpan.FromSeconds(Frame));
            backendClock.Advance(TimeSpan.FromSeconds(Frame));
            backend.Tick();
            stage.Step(Frame);
            fakes.Background.WhenIdle(TimeSpan.FromSeconds(5)).GetAwaiter().GetResult();
        }
    }

    private void StepUntil(Func<bool> done, float atMostSeconds = 60)
    {
        for (var i = 0; i < atMostSeconds / Frame && !done(); i++)
        {
            Step();
        }

        Assert.True(done(), "timed out in " + manager.roomState?.status);
    }

    private void Tap(string name)
    {
        var at = Part(name).SceneRect;
        stage.Input.TapAtScene(new Vector2(at.CenterX, at.CenterY));
        Step(2);
    }

    [Fact]
    public void Yesterdays_refund_is_claimed_once_and_a_second_claim_is_refused_and_shown()
    {
        StepUntil(() => manager.roomState?.status == Utils.STATUS_BETTING);
        Assert.True(backend.Engine.PlaceBet(Me, Utils.TRIPLE, 500, backend.Engine.State.GameId).IsAccepted);
        StepUntil(() => manager.roomState?.status == Utils.STATUS_END);
        Assert.NotEqual(Utils.TRIPLE, manager.roomState!.gate);
        Assert.Equal(25, manager.piggyBankInfo!.BonusIcoinShow);

        // Past midnight the day's 5% becomes the refund to claim.
        StepUntil(() => manager.piggyBankInfo is { Reward: 25, IsReceiveReward: false }, atMostSeconds: 3_700);
        var before = Ledger;

        Piggy.OpenDialog();
        Step();
        Assert.True(Part(DialogPiggyBank.ReceiveBtnName).ShownSelf);
        Assert.Equal(25, NumberDisplay.Read(Part(DialogPiggyBank.YesterdayRefundName)));

        Tap(DialogPiggyBank.ReceiveBtnName);
        StepUntil(() => manager.piggyBankInfo!.IsReceiveReward);
        Assert.Equal(before + 25, Ledger);
        Assert.True(Part(DialogPiggyBank.CongratulationsRewardName).ShownSelf);
        Assert.Equal(25, NumberDisplay.Read(Part(DialogPiggyBank.RefundName)));
        Assert.True(Part(DialogPiggyBank.ReceivedBtnName).ShownSelf);

        // The button is gone; a claim that still goes out (a second device, a double tap) is refused by the ledger.
        Piggy.ReceiveRefund();
        Step(3);
        Assert.Equal(before + 25, Ledger);
        Assert.False(Part(DialogPiggyBank.CongratulationsRewardName).ShownSelf);
        Assert.Equal("Bạn đã nhận thưởng hôm nay rồi", Part(DialogPiggyBank.ClaimNoticeName).GetComponent<StyledLabel>()!.Text);
        Assert.True(Part(DialogPiggyBank.ReceivedBtnName).ShownSelf);
        Assert.Equal(2, fakes.Log.Texts.Count(t => t.StartsWith("<Orvan_Info>: g1-ReceiveRewarded_parameters", StringComparison.Ordinal)));
        Assert.Empty(errors);
    }
}
