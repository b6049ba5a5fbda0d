using LiveDice.Game.Model;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The top-five strip with its chips and blinking.</summary>
public sealed class DialogTop5 : Behaviour
{
    private bool isOpen;

    public void UpdateStatus(List<PlayerModel> players)
    {
    }

    public void ReturnChip(List<PlayerModel> players)
    {
    }

    public void StartBlinking()
    {
    }

    public void StopBlinking()
    {
    }

    public void ResetBlinkInterval()
    {
    }

    public void CloseDialog()
    {
        try
        {
            Element.Hide();
            isOpen = false;
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in CloseDialog method of DialogTop5 class: " + e.Message);
        }
    }

    public bool IsOpen() => isOpen;

    public void CloseDialogOnClickOutside()
    {
        try
        {
            if (DialogPointer.IsOutside(Element))
            {
                CloseDialog();
            }
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in CloseDialogOnClickOutside method of DialogTop5 class: " + e.Message);
        }
    }
}
