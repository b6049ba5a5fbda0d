/*
 * Shows or hides its element and keeps isOpen in step for callers that ask through IsOpen. Errors
 * are logged and not passed on.
 */
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The betting phase's toast: a title, shown or hidden.</summary>
public sealed class ToastBettingController : Behaviour
{
    public Label? title;
    public bool isOpen;

    public void ShowToast()
    {
        try
        {
            Element.Show();
            // Set after the element is shown, so if showing throws, the flag keeps its earlier
            // value.
            isOpen = true;
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in ShowToast method of ToastBettingController class: " + e.Message);
        }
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
            DeviceLog.Error("Error in HideToast method of ToastBettingController class: " + e.Message);
        }
    }

    public bool IsOpen() => isOpen;
}

