using LiveDice.Game.Model;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The podium of the round and the user's line.</summary>
public sealed class DialogTop3 : Behaviour
{
    public bool isOpen;

    public void OpenDialog(RoomStateModel roomState, GameHistoryModel myHistory, string? myAvatar)
    {
        try
        {
            Element.Show();
            isOpen = true;
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in OpenDialog_DialogTop3: " + e);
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
            DeviceLog.Error("Error in CloseDialog: " + e);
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
            DeviceLog.Error("Error in CloseDialogOnClickOutside: " + e);
        }
    }
}
