using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The piggy bank: yesterday's refund to receive and today's so far.</summary>
public sealed class DialogPiggyBank : Behaviour
{
    public bool isOpen;

    public void UpdateReceiveStatus(bool isReceiveReward)
    {
    }

    public void UpdateIcoinRefund()
    {
    }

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

    /// <summary>Claims yesterday's refund and shows the congratulations panel.</summary>
    public void ReceiveRefund()
    {
    }

    /// <summary>Hides the congratulations panel.</summary>
    public void CloseReward()
    {
    }
}
