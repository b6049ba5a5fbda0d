using System.Collections;

namespace LiveDice.Toolkit.Tests;

/// <summary>A toast that hides itself after a delay: the pattern several dialogs and toasts rely on.</summary>
public class ToastScenarioTests
{
    private sealed class Toast : Behaviour
    {
        public Label Title = null!;

        public void ShowToast(string text)
        {
            Element.Show();
            Title.Text = text;
            StartRoutine(HideAfterDelay(2.0f));
        }

        private IEnumerator HideAfterDelay(float delay)
        {
            yield return Wait.Seconds(delay);
            Title.Text = "";
            Element.Hide();
        }
    }

    [Fact]
    public void ASecondShowWithinTheDelayDoesNotExtendTheDisplay()
    {
        var stage = StageFixture.New(out var errors);
        var e = stage.Root.Child("ToastResultPlayerBetting");
        var toast = e.AddComponent<Toast>();
        toast.Title = e.AddComponent<Label>();
        e.Hide();

        toast.ShowToast("Đặt cược thất bại");
        stage.Steps(10, 0.1f);            // 1.0 s
        toast.ShowToast("Đặt cược thất bại");
        stage.Steps(10, 0.1f);            // 2.0 s: the first hide runs and ends the second one with it
        Assert.False(e.IsShown);
        Assert.Equal("", toast.Title.Text);

        toast.ShowToast("again");
        stage.Steps(19, 0.1f);
        Assert.True(e.IsShown);
        stage.Step(0.1f);
        Assert.False(e.IsShown);
        Assert.Empty(errors);
    }
}
