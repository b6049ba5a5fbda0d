using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The steps every dialog shares: a step that fails is logged as that dialog's own line and never reaches the caller.</summary>
internal static class DialogContract
{
    public static void Guard(string failure, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            DeviceLog.Error(failure + e);
        }
    }

    /// <summary>Closes the dialog when the latest tap landed outside it.</summary>
    public static void CloseOnTapOutside(Element dialog, Action close, string failure) =>
        Guard(failure, () =>
        {
            if (DialogPointer.IsOutside(dialog))
            {
                close();
            }
        });
}
