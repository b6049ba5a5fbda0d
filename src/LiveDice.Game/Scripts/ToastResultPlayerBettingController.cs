/*
 * Shows a toast and takes it away by timer: ShowToast starts HideAfterDelay, which waits, empties
 * the title and calls HideToast. isOpen follows the element's visibility.
 */
using System.Collections;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The short toast that tells the user a bet was refused; it hides itself after two seconds.</summary>
public sealed class ToastResultPlayerBettingController : Behaviour
{
    public Label? title;
    public bool isOpen;

    public void ShowToast()
    {
        try
        {
            Element.Show();
            isOpen = true;
            // Started last, so no timer runs if showing the element throws.
            StartRoutine(HideAfterDelay(2.0f));
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in ShowToast method of ToastResultPlayerBettingController class: " + e.Message);
        }
    }

    public IEnumerator HideAfterDelay(float delay)
    {
        yield return Wait.Seconds(delay);
        // Only the timed path empties the title; calling HideToast directly leaves its text in
        // place.
        if (title is not null)
        {
            title.Text = "";
        }

        HideToast();
    }

    public void HideToast()
    {
        try
        {
            Element.Hide();
            isOpen = false;
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in HideToast method of ToastResultPlayerBettingController class: " + e.Message);
        }
    }

    public bool IsOpen() => isOpen;
}

