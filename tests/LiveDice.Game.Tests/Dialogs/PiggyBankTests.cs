/*
 * Checks what the piggy bank dialog shows and sends as records arrive and a claim succeeds, is
 * refused, fails or comes too late. A test usually pushes a record, prepares the fake function's
 * reply, opens the dialog, claims, and steps the scene before reading the parts. The reply has to
 * be prepared before the claim, since the claim makes the call. Two things are watched side by
 * side: the elements on screen, and the calls and log lines the fakes have collected.
 */
using LiveDice.Game.Platform;
using LiveDice.Toolkit;

namespace LiveDice.Game.Tests.Dialogs;

/// <summary>The piggy bank's states and the claim, on fake functions.</summary>
public sealed class PiggyBankTests
{
    private readonly DialogScene scene = new();

    private DialogPiggyBank Piggy => scene.PiggyBank;

    // The lucky cat's form has a "TodayRefund" too: the piggy bank's parts are looked up inside it.
    private Element Part(string name) => Piggy.Element.FindDescendant(name)!;

    private bool Shown(string name) => Part(name).ShownSelf;

    /// <summary>
    /// Reads the digit images back as a number, so an assertion covers what is drawn and not the
    /// record behind it.
    /// </summary>
    private int Figure(string name) => NumberDisplay.Read(Part(name));

    /// <summary>
    /// The doubled dollar sign makes double braces the placeholders and leaves single ones as JSON.
    /// The boolean is spelled out because C# would print "True", which is not valid JSON.
    /// </summary>
    private void Record(bool received, int reward, int today = 30) =>
        scene.PiggyValue($$"""{"BonusIcoinShow":{{today}},"IsReceiveReward":{{(received ? "true" : "false")}},"Reward":{{reward}}}""");

    [Fact]
    public void Opening_shows_the_claim_button_and_yesterdays_refund()
    {
        Record(received: false, reward: 1200, today: 45);

        Piggy.OpenDialog();
        scene.Step();

        Assert.True(Piggy.IsOpen());
        Assert.True(Shown(DialogPiggyBank.ReceiveBtnName));
        Assert.False(Shown(DialogPiggyBank.ReceivedBtnName));
        Assert.Equal(1200, Figure(DialogPiggyBank.YesterdayRefundName));
        Assert.Equal(45, Figure(DialogPiggyBank.TodayRefundName));
        Assert.False(Shown(DialogPiggyBank.CongratulationsRewardName));
    }

    [Fact]
    public void Before_any_record_the_figures_are_zero_and_the_button_keeps_the_claimed_mark_of_the_last_close()
    {
        // Closing first, with no record received, puts the claimed mark on the button; opening
        // then has no record to replace it with.
        Piggy.CloseDialog();
        Piggy.OpenDialog();
        scene.Step();

        Assert.Equal(0, Figure(DialogPiggyBank.YesterdayRefundName));
        Assert.Equal(0, Figure(DialogPiggyBank.TodayRefundName));
        Assert.True(Shown(DialogPiggyBank.ReceivedBtnName));
    }

    [Fact]
    public void A_claim_shows_the_reward_at_once_and_sends_one_call_with_the_users_id()
    {
        Record(received: false, reward: 1200);
        scene.Platform.Functions.Answer(Utils.g1ReceiveRewarded, """{"status":"OK","message":"Nhận thưởng thành công"}""");
        Piggy.OpenDialog();

        Piggy.ReceiveRefund();
        scene.Step();

        Assert.True(Shown(DialogPiggyBank.CongratulationsRewardName));
        Assert.Equal(1200, Figure(DialogPiggyBank.RefundName));
        Assert.True(Shown(DialogPiggyBank.ReceivedBtnName));
        var call = Assert.Single(scene.Platform.Functions.CallsOf(Utils.g1ReceiveRewarded));
        // The parameters are compared as exact text, so a renamed or added field in the request
        // fails here.
        Assert.Equal("""{"facebookId":"fb-100"}""", call.DecodedParameters);
        Assert.Contains(scene.Platform.Log.Texts, t => t.StartsWith("<Orvan_Warning>: g1-ReceiveRewarded_response: ", StringComparison.Ordinal));
        // The dialog's request fields must be empty again after the call, so nothing of this claim
        // is carried into the next one.
        Assert.Equal("", Piggy.jsonParams);
        Assert.Empty(Piggy.parameters);

        // Closing the congratulations must leave the dialog under it open.
        Piggy.CloseReward();
        Assert.False(Shown(DialogPiggyBank.CongratulationsRewardName));
        Assert.True(Piggy.IsOpen());
    }

    /// <summary>
    /// Columns are the kind of reply, the reply itself and the notice expected. A refusal that can
    /// be parsed shows the backend's own message; a reply that is not JSON and a call that throws
    /// both fall back to the dialog's fixed text.
    /// </summary>
    public static TheoryData<string, object?, string> Refusals => new()
    {
        { "refused", """{"status":"FAILED","message":"Bạn đã nhận thưởng hôm nay rồi"}""", "Bạn đã nhận thưởng hôm nay rồi" },
        { "not json", "<html>502</html>", DialogPiggyBank.ClaimFailedText },
        { "failure", null, DialogPiggyBank.ClaimFailedText },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_claim_that_does_not_go_through_takes_the_congratulations_back_and_says_why(string kind, object? answer, string notice)
    {
        Record(received: false, reward: 1200);
        // The kind decides how the fake replies: "failure" makes the call throw and ignores the
        // null answer, the other two return their text as the result.
        if (kind == "failure")
        {
            scene.Platform.Functions.Fail(Utils.g1ReceiveRewarded, new FunctionsException("UNAVAILABLE", "no route"));
        }
        else
        {
            scene.Platform.Functions.Answer(Utils.g1ReceiveRewarded, answer);
        }

        Piggy.OpenDialog();
        Piggy.ReceiveRefund();
        scene.Step();

        Assert.False(Shown(DialogPiggyBank.CongratulationsRewardName));
        // The claim button has to come back, or the user could not try again after a failed call.
        Assert.True(Shown(DialogPiggyBank.ReceiveBtnName));
        Assert.Equal(notice, Part(DialogPiggyBank.ClaimNoticeName).GetComponent<StyledLabel>()!.Text);
        Assert.True(Shown(DialogPiggyBank.ClaimNoticeName));
        // A refusal is a regular answer and writes no error line; the unreadable reply and the
        // failed call do.
        Assert.Equal(kind != "refused", scene.Platform.Log.Texts.Any(t => t.StartsWith("<Orvan_Error>: Error in g1-ReceiveRewarded: ", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task An_answer_after_the_dialog_closed_changes_nothing_on_screen()
    {
        Record(received: false, reward: 1200);
        // The held call stays unanswered until SetResult, which lets the dialog close between the
        // claim and its reply.
        var held = scene.Platform.Functions.Hold(Utils.g1ReceiveRewarded);
        scene.Platform.Background.UseThreadPool = true;
        Piggy.OpenDialog();
        Piggy.ReceiveRefund();
        Piggy.CloseDialog();

        held.SetResult("""{"status":"FAILED","message":"late"}""");
        // The reply is handled off the test's thread, so the test waits up to five seconds for
        // that work to end, then steps once so that anything it queued for the scene would show.
        await scene.Platform.Background.WhenIdle(TimeSpan.FromSeconds(5));
        scene.Step();

        Assert.False(Piggy.Element.ShownSelf);
        // The late refusal carries a message, so a visible notice here would mean the reply was
        // still applied to the closed dialog.
        Assert.False(Shown(DialogPiggyBank.ClaimNoticeName));
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void Closing_and_reopening_hides_the_congratulations_and_the_figures_show_zero_while_closed()
    {
        Record(received: false, reward: 1200);
        Piggy.OpenDialog();
        Piggy.ReceiveRefund();
        Piggy.CloseDialog();
        scene.Step();
        // The record still holds 1200; the zero comes from closing, not from missing data.
        Assert.Equal(0, Figure(DialogPiggyBank.YesterdayRefundName));
        Assert.False(Shown(DialogPiggyBank.CongratulationsRewardName));

        // Reopening must not bring back the congratulations that the earlier claim had opened.
        Piggy.OpenDialog();
        Assert.False(Shown(DialogPiggyBank.CongratulationsRewardName));
    }

    [Fact]
    public void Without_a_callable_client_the_claim_writes_its_line_and_calls_nothing()
    {
        Record(received: false, reward: 1200);
        // The client is removed in both places, the dialog's own field and the installed platform,
        // so the claim cannot pick one up again. The other services are passed on unchanged, which
        // keeps the log and the call list of the same fakes readable below.
        Piggy.functions = null;
        var platform = scene.Platform.Platform;
        GamePlatform.Install(new GamePlatform
        {
            Database = platform.Database, Functions = null!, Backend = platform.Backend, HostBridge = platform.HostBridge, Application = platform.Application,
            Clock = platform.Clock, Random = platform.Random, Keys = platform.Keys, Log = platform.Log, Settings = platform.Settings, Pictures = platform.Pictures,
            Background = platform.Background,
        });

        Piggy.OpenDialog();
        Piggy.ReceiveRefund();

        Assert.Contains("FirebaseFunctions is still not initialized.", scene.Platform.Log.Errors);
        Assert.Empty(scene.Platform.Functions.CallsOf(Utils.g1ReceiveRewarded));
    }
}
