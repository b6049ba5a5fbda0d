using System.Numerics;
using LiveDice.Game.Tests.Fakes;
using LiveDice.Toolkit;

namespace LiveDice.Game.Tests.Dialogs;

/// <summary>
/// The piggy bank on the real room backend: a day's loss becomes the next day's refund, which the dialog
/// claims once through "g1-ReceiveRewarded"; the ledger pays it once and refuses a second claim, a claim with
/// nothing to claim and a claim for another user, and the dialog shows each refusal.
/// </summary>
public sealed class PiggyClaimOnBackendTests : IDisposable
{
    // 16:30 UTC is 23:30 of the room's day (UTC+7): the round's loss counts for today, the refund for tomorrow.
    private readonly GameOnBackend game = new(
        "piggy-on-screen-test-secret-0032", bots: 0, new DateTimeOffset(2026, 12, 23, 16, 30, 0, TimeSpan.Zero), dice: new Backend.Rounds.SeededRandomSource(5), totalIcoin: 10_000);

    public void Dispose() => game.Dispose();

    private FirebaseManager Manager => game.Manager;

    private long Ledger => game.Backend.Ledger.Balance(GameOnBackend.Me) ?? -1;

    private DialogPiggyBank Piggy => Manager.dialogPiggyBank!;

    private Element Part(string name) => Piggy.Element.FindDescendant(name)!;

    private void Tap(string name)
    {
        var at = Part(name).SceneRect;
        game.Stage.Input.TapAtScene(new Vector2(at.CenterX, at.CenterY));
        game.Step(2);
    }

    private string Notice => Part(DialogPiggyBank.ClaimNoticeName).GetComponent<StyledLabel>()!.Text;

    [Fact]
    public void A_claim_with_nothing_to_claim_or_for_another_user_is_refused_by_the_ledger_and_shown()
    {
        game.StepUntil(() => Manager.piggyBankInfo is not null);
        var before = Ledger;
        Piggy.OpenDialog();

        Piggy.ReceiveRefund();
        game.Step(3);
        Assert.Equal("Bạn chưa có tiền hoàn trả để nhận", Notice);
        Assert.False(Part(DialogPiggyBank.CongratulationsRewardName).ShownSelf);

        // The user record names someone else: the backend acts only for the signed-in caller.
        Manager.myProfile!.facebookId = "fb-someone-else";
        Piggy.ReceiveRefund();
        game.Step(3);
        Assert.Equal(DialogPiggyBank.ClaimFailedText, Notice);
        Assert.Contains(game.Fakes.Log.Texts, t => t.StartsWith("<Orvan_Error>: Error in g1-ReceiveRewarded: ", StringComparison.Ordinal) && t.Contains("PERMISSION_DENIED", StringComparison.Ordinal));
        Assert.Equal(before, Ledger);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Yesterdays_refund_is_claimed_once_and_a_second_claim_is_refused_and_shown()
    {
        game.StepUntil(() => Manager.roomState?.status == Utils.STATUS_BETTING);
        Assert.True(game.Backend.Engine.PlaceBet(GameOnBackend.Me, Utils.TRIPLE, 500, game.Backend.Engine.State.GameId).IsAccepted);
        game.StepUntil(() => Manager.roomState?.status == Utils.STATUS_END);
        Assert.NotEqual(Utils.TRIPLE, Manager.roomState!.gate);
        Assert.Equal(25, Manager.piggyBankInfo!.BonusIcoinShow);

        // Past midnight the day's 5% becomes the refund to claim.
        game.StepUntil(() => Manager.piggyBankInfo is { Reward: 25, IsReceiveReward: false }, atMostSeconds: 3_700);
        var before = Ledger;

        Piggy.OpenDialog();
        game.Step();
        Assert.True(Part(DialogPiggyBank.ReceiveBtnName).ShownSelf);
        Assert.Equal(25, NumberDisplay.Read(Part(DialogPiggyBank.YesterdayRefundName)));

        Tap(DialogPiggyBank.ReceiveBtnName);
        game.StepUntil(() => Manager.piggyBankInfo!.IsReceiveReward);
        Assert.Equal(before + 25, Ledger);
        Assert.True(Part(DialogPiggyBank.CongratulationsRewardName).ShownSelf);
        Assert.Equal(25, NumberDisplay.Read(Part(DialogPiggyBank.RefundName)));
        Assert.True(Part(DialogPiggyBank.ReceivedBtnName).ShownSelf);

        // The button is gone; a claim that still goes out (a second device, a double tap) is refused by the ledger.
        Piggy.ReceiveRefund();
        game.Step(3);
        Assert.Equal(before + 25, Ledger);
        Assert.False(Part(DialogPiggyBank.CongratulationsRewardName).ShownSelf);
        Assert.Equal("Bạn đã nhận thưởng hôm nay rồi", Notice);
        Assert.True(Part(DialogPiggyBank.ReceivedBtnName).ShownSelf);
        Assert.Equal(2, game.Fakes.Log.Texts.Count(t => t.StartsWith("<Orvan_Info>: g1-ReceiveRewarded_parameters", StringComparison.Ordinal)));
        Assert.Empty(game.Errors);
    }
}
