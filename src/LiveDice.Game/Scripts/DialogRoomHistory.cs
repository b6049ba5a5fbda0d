using LiveDice.Game.Model;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The room's last rounds.</summary>
public sealed class DialogRoomHistory : Behaviour
{
    public bool isOpen;

    public void OpenDialog(List<HistoryModel> histories)
    {
        try
        {
            Element.Show();
            isOpen = true;
        }
        catch (Exception e)
        {
            DeviceLog.Error("An error occurred while opening the dialog: " + e);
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
            DeviceLog.Error("An error occurred while closing the dialog: " + e);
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
            DeviceLog.Error("An error occurred while closing the dialog on click outside: " + e);
        }
    }
}
