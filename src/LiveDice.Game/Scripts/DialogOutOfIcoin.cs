/*
 * Shows and hides the low-balance panel and keeps isOpen in step with it. The flag changes only
 * after the Element call returns, so an exception while showing is logged and leaves it as it was.
 * A tap outside reuses CloseDialog through DialogContract.
 */
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>Shown when the balance is below the chosen chip: cancel, or go to the wallet.</summary>
public sealed class DialogOutOfIcoin : Behaviour
{
    public StyledLabel? textMyIcoin;

    public Element? ButtonCancel;

    public Element? ButtonOk;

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
            DeviceLog.Error("Đã xảy ra lỗi khi mở DialogOutOfIcoin: " + e);
        }
    }

    public void CloseDialog() => DialogContract.Guard("Đã xảy ra lỗi khi đóng DialogOutOfIcoin: ", () =>
    {
        Element.Hide();
        isOpen = false;
    });

    public void CloseDialogOnClickOutside() => DialogContract.CloseOnTapOutside(Element, CloseDialog, "Đã xảy ra lỗi khi đóng DialogOutOfIcoin bằng cách nhấp chuột bên ngoài: ");
}
