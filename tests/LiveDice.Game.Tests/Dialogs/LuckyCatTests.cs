/*
 * Drives the cat's form through its wait, unfolding and hiding by stepping a fake scene in frames
 * of 0.05 seconds, so twenty simulated minutes need no real waiting. A release value of true
 * starts the cycle, Run moves it on, and the assertions read the form's visibility, width and
 * digits. xUnit builds a new instance, and with it a new scene, for each test. Times in a test add
 * up from the moment the release value was pushed.
 */
using LiveDice.Game.Scene;

namespace LiveDice.Game.Tests.Dialogs;

/// <summary>The lucky cat's ten-minute cycle on a stepped clock.</summary>
public sealed class LuckyCatTests
{
    private const float Step = 0.05f;

    private readonly DialogScene scene = new();

    private LuckyCatController Cat => scene.LuckyCat;

    private Toolkit.Element Form => Cat.formTodayRefund!;

    /// <summary>
    /// Turns seconds into whole frames: 599.9 gives 11,998. Rounding matters because a float
    /// quotient can land just under a whole number, and a bare cast would then drop a frame.
    /// </summary>
    private void Run(float seconds) => scene.Step((int)Math.Round(seconds / Step), Step);

    private int Shown() => NumberDisplay.Read(Form.Find(LuckyCatController.TodayRefundName)!);

    [Fact]
    public void The_form_first_unfolds_after_ten_minutes_shows_today_for_ten_seconds_and_comes_back_every_610_seconds()
    {
        scene.PiggyValue("""{"BonusIcoinShow":85,"IsReceiveReward":true,"Reward":0}""");
        scene.ReleaseValue("true");

        Run(599.9f);
        Assert.False(Form.ShownSelf);

        // The clock now stands at 600.3 seconds, enough for the wait and the 0.3 seconds of
        // unfolding, so the width is complete.
        Run(0.4f);
        Assert.True(Form.ShownSelf);
        Assert.Equal(Cat.originalWidth, Form.Size.X);
        Assert.Equal(85, Shown());

        Run(10f);
        Assert.False(Form.ShownSelf);

        // At 1209.3 seconds the second wait is still on; the next 1.5 seconds pass 1210, which is
        // 600 plus 610.
        Run(599f);
        Assert.False(Form.ShownSelf);
        Run(1.5f);
        Assert.True(Form.ShownSelf);
    }

    [Fact]
    public void Halfway_through_the_unfolding_the_form_is_half_wide_and_half_opaque()
    {
        scene.ReleaseValue("true");
        var width = Cat.originalWidth;
        // The unfolding counts each frame's duration, the first one inside the starting call.
        scene.Step(1, Step);
        Cat.StartRoutine(Cat.ExpandWidth());
        Assert.Equal(0, Form.Size.X);

        // With the frame counted by the starting call, three frames or 0.15 seconds have passed,
        // half of the unfolding.
        scene.Step(2, Step);

        Assert.Equal(width / 2, Form.Size.X, 3);
        Assert.Equal(0.5f, Cat.canvasGroup!.Alpha, 3);
    }

    [Fact]
    public void While_the_game_is_stopped_the_cycle_skips_the_unfolding()
    {
        scene.ReleaseValue("true");
        Run(1f);
        FirebaseManager.gameStopped = true;

        Run(620f);

        Assert.False(Form.ShownSelf);
        Assert.True(scene.Manager.refundCoroutine!.IsRunning);
    }

    [Fact]
    public void With_no_piggy_bank_the_form_shows_zero()
    {
        scene.ReleaseValue("true");
        Run(600.5f);

        Assert.True(Form.ShownSelf);
        Assert.Equal(0, Shown());
    }

    [Fact]
    public void Switching_the_cat_off_while_it_unfolds_leaves_nothing_pending()
    {
        scene.ReleaseValue("true");
        // Stops inside the unfolding, so switching off has to interrupt a form that is partly
        // open.
        Run(600.05f);
        Assert.True(Form.ShownSelf);

        scene.ReleaseValue("false");
        // Longer than two cycles of 610 seconds, so a leftover routine would have had time to show
        // the form again.
        Run(1300f);

        Assert.False(scene.Find(DialogsSection.LuckyCatName).ShownSelf);
        Assert.False(Form.ShownSelf);
        Assert.Null(scene.Manager.refundCoroutine);
        Assert.Empty(scene.Errors);
    }
}
