/*
 * Shows and hides the rules page and refreshes its version label on each opening, with failures
 * going to the device log instead of the caller.
 */
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The rules page.</summary>
public sealed class DialogGameRule : Behaviour
{
    private bool isOpen;

    public bool IsOpen() => isOpen;

    public const string VersionName = "Version";

    /// <summary>The game's version as the rules page shows it: "v" and the assembly's version (major.minor.build).</summary>
    public static string VersionText { get; } = "v" + (typeof(DialogGameRule).Assembly.GetName().Version ?? new Version(0, 0, 0)).ToString(3);

    public void OpenDialog()
    {
        try
        {
            Element.Show();
            var version = Element.FindDescendant(VersionName)?.GetComponent<StyledLabel>()
                ?? throw new InvalidOperationException("The rules page has no \"Version\".");
            version.Text = "Ver: " + VersionText;
            // Reached only once the label is written; an exception above skips it.
            isOpen = true;
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error opening dialog: " + e);
        }
    }

    public void CloseDialog() => DialogContract.Guard("Error closing dialog: ", () =>
    {
        Element.Hide();
        isOpen = false;
    });

    /// <summary>
    /// CloseDialog guards itself, so this message covers only a failure in the outside-tap test.
    /// </summary>
    public void CloseDialogOnClickOutside() => DialogContract.CloseOnTapOutside(Element, CloseDialog, "Error handling click outside dialog: ");
}
