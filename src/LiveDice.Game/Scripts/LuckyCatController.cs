using System.Collections;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>
/// The lucky cat on the table and its today-refund form: while the room has it released, every ten minutes
/// the form unfolds sideways, shows today's refund for ten seconds and folds away. A tap on the cat opens
/// the piggy bank.
/// </summary>
public sealed class LuckyCatController : Behaviour
{
    public const string TodayRefundName = "TodayRefund";
    public const float HiddenSeconds = 600f;
    public const float ShownSeconds = 10f;

    public Element? formTodayRefund;
    public float expandDuration = 0.2f;
    public Element? formRectTransform;
    public OpacityGroup? canvasGroup;
    public float originalWidth;
    public FirebaseManager? firebaseManager;

    /// <summary>The today-refund cycle, a routine owned by the session controller.</summary>
    public IEnumerator ToggleFormTodayRefund()
    {
        yield return Wait.Seconds(HiddenSeconds);
        while (true)
        {
            if (FirebaseManager.gameStopped)
            {
                yield return Wait.Seconds(ShownSeconds);
            }
            else
            {
                yield return StartRoutine(ExpandWidth());
                UpdateRefund(firebaseManager?.piggyBankInfo?.BonusIcoinShow ?? 0);
                yield return Wait.Seconds(ShownSeconds);
            }

            formTodayRefund?.Hide();
            yield return Wait.Seconds(HiddenSeconds);
        }
    }

    /// <summary>One unfolding: the form grows from nothing to its full width and opacity.</summary>
    public IEnumerator ExpandWidth()
    {
        var form = formRectTransform ?? throw new InvalidOperationException("The lucky cat has no refund form.");
        form.Size = form.Size with { X = 0 };
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = 0;
        }

        form.Show();
        var elapsedTime = 0f;
        while (elapsedTime < expandDuration)
        {
            var t = Math.Clamp(elapsedTime / expandDuration, 0f, 1f);
            form.Size = form.Size with { X = originalWidth * t };
            if (canvasGroup is not null)
            {
                canvasGroup.Alpha = t;
            }

            elapsedTime += Stage?.FrameSeconds ?? 0f;
            yield return null;
        }

        form.Size = form.Size with { X = originalWidth };
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = 1;
        }
    }

    public void UpdateRefund(int todayRefund)
    {
        var display = formTodayRefund?.Find(TodayRefundName) ?? throw new InvalidOperationException("The refund form has no \"TodayRefund\".");
        var digits = display.GetComponent<GenerateNumIcoin>() ?? throw new InvalidOperationException("\"TodayRefund\" is not a number display.");
        digits.ArrangeNumbers(todayRefund, 12.09f, 7f, 7f, 1.5f);
    }

    protected override void OnStart()
    {
        formRectTransform = formTodayRefund;
        canvasGroup = formTodayRefund?.GetComponent<OpacityGroup>();
        firebaseManager = Stage?.FindComponent<FirebaseManager>();
        if (formTodayRefund is not null && canvasGroup is null)
        {
            canvasGroup = formTodayRefund.AddComponent<OpacityGroup>();
        }

        originalWidth = formTodayRefund?.Size.X ?? 0;
    }
}
