using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The rules page.</summary>
public sealed class DialogGameRule : Behaviour
{
    private bool isOpen;

    public bool IsOpen() => isOpen;

    public void OpenDialog()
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
            DeviceLog.Error("Error handling click outside dialog: " + e);
        }
    }
}
