using LiveDice.Game.Model;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The user's own last rounds.</summary>
public sealed class DialogGameHistory : Behaviour
{
    public bool isOpen;

    public void ClearOldData()
    {
    }

    public void OpenDialog(List<GameHistoryModel> histories)
    {
        try
        {
            Element.Show();
            isOpen = true;
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error opening dialog: " + e);
        }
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
            DeviceLog.Error("Error closing dialog: " + e);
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
            DeviceLog.Error("Error closing dialog on click outside: " + e);
        }
    }
}
