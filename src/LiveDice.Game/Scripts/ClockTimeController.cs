/*
 * Runs the betting window: ShowClock enlarges and shows the clock, sets canBetting and starts
 * Countdown, which updates the seconds and at the end closes betting and restores the small
 * layout. The end is computed from the backend's start time, not from counted waits, so a late
 * start or a slow frame does not lengthen the window. ButtonManager reads canBetting before it
 * accepts a bet.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using LiveDice.Game.Platform;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The 15-second betting countdown on the backend's clock; betting is open while it runs.</summary>
public sealed class ClockTimeController : Behaviour
{
    public ToastBettingController? toastBetting;
    public Label? countDownTime;
    public DateTime startTime;
    public FirebaseManager? firebaseManager;

    private static readonly TimeSpan BettingTime = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Takes the round's start in milliseconds since the Unix epoch, on the backend's clock. If the
    /// window has already passed, Countdown skips its loop and goes straight to the closing steps.
    /// </summary>
    public void ShowClock(long startTime)
    {
        try
        {
            this.startTime = DateTime.UnixEpoch.AddMilliseconds(startTime);
            SetAnchoredY(toastBetting?.Element, 213.5f);
            if (countDownTime is not null)
            {
                countDownTime.FontSize = 18;
            }

            Element.Size = new Vector2(42, 40);
            SetAnchoredY(Element, 213.9f);
            if (toastBetting?.title is not null)
            {
                toastBetting.title.Text = Utils.betting;
            }

            Element.Show();
            if (firebaseManager is not null)
            {
                firebaseManager.canBetting = true;
            }

            StartRoutine(Countdown());
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in ShowClock method of ClockTimeController class: " + e.Message);
        }
    }

    public void HideClock()
    {
        try
        {
            Element.Hide();
            // Stopping the routine also skips the closing steps after its loop, so canBetting and
            // the toast keep their present values.
            StopAllRoutines();
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in HideClock method of ClockTimeController class: " + e.Message);
        }
    }

    private IEnumerator Countdown()
    {
        var endTime = startTime + BettingTime;
        while (ServerNow() < endTime)
        {
            var remaining = endTime - ServerNow();
            // The cast drops the fraction: 14.6 seconds left shows "14". The clock is read again
            // after the loop's test, so the result is also kept from going below 0.
            var whole = (long)remaining.TotalSeconds;
            var shown = Math.Max(0, whole).ToString(CultureInfo.InvariantCulture);
            // Comparing the text first keeps the countdown sound to one per shown number, at 2, 1
            // and 0.
            if (countDownTime is not null && countDownTime.Text != shown)
            {
                countDownTime.Text = shown;
                if (whole <= 2)
                {
                    AudioManager.PlaySound(Utils.SOUND_COUNTDOWN);
                }
            }

            yield return Wait.Seconds(1);
        }

        if (countDownTime is not null)
        {
            countDownTime.Text = "0";
        }

        AudioManager.PlaySound(Utils.SOUND_COUNTDOWNTRING);
        if (firebaseManager is not null)
        {
            firebaseManager.canBetting = false;
        }

        if (toastBetting?.title is not null)
        {
            toastBetting.title.Text = Utils.stopBetting;
        }

        // From here the larger layout set by ShowClock is undone, after the clock is hidden.
        Element.Hide();
        SetAnchoredY(toastBetting?.Element, 19.5f);
        Element.Size = new Vector2(33, 31);
        SetAnchoredY(Element, 211.5f);
        if (countDownTime is not null)
        {
            countDownTime.FontSize = 14;
        }
    }

    // The backend's "now": the device's UTC clock read afresh, plus the offset measured at sign-in.
    private DateTime ServerNow() => GamePlatform.Current.Clock.UtcNow + (firebaseManager?.offsetTime ?? TimeSpan.Zero);

    private static void SetAnchoredY(Element? element, float y)
    {
        if (element is not null)
        {
            // Only y moves; x keeps its present value.
            element.AnchoredPosition = new Vector2(element.AnchoredPosition.X, y);
        }
    }
}

