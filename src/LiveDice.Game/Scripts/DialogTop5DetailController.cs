using LiveDice.Game.Model;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>One top-five player's detail: name, winnings, avatar.</summary>
public sealed class DialogTop5DetailController : Behaviour
{
    private bool isOpen;

    public bool IsOpen() => isOpen;

    public void OpenDialog(PlayerModel model)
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
