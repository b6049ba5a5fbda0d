/*
 * Shows one player's details in a dialog and hides it again: OpenDialog fills whichever child
 * elements it finds from the model, both ways of closing go through DialogContract, and isOpen
 * carries the state that IsOpen reports.
 */
using LiveDice.Game.Model;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>One top-five player's detail: name, winnings, avatar.</summary>
public sealed class DialogTop5DetailController : Behaviour
{
    private bool isOpen;

    public bool IsOpen() => isOpen;

    /// <summary>Names longer than this are cut on the card; its plain text does not shrink.</summary>
    public const int NameLength = 20;

    public void OpenDialog(PlayerModel model)
    {
        try
        {
            Element.Show();
            // Set before the fields are filled, so an exception further down is only logged and
            // the dialog still counts as open.
            isOpen = true;
            if (Element.FindDescendant("Name")?.GetComponent<Label>() is { } name)
            {
                name.Text = PlayerName.Cut(model.name, NameLength, NameLength - 2);
            }

            if (Element.FindDescendant("WiniCoin")?.GetComponent<StyledLabel>() is { } win)
            {
                win.Text = Utils.winiCoin + Utils.FormatNumberWithDots(model.totalIcoin);
            }

            // A missing element or component anywhere in this chain skips just the avatar.
            Element.FindDescendant("BgAvatar")?.Find("Avatar")?.GetComponent<ImageLoader>()?.LoadImageFromURL(model.profileImageLink);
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

    public void CloseDialogOnClickOutside() => DialogContract.CloseOnTapOutside(Element, CloseDialog, "Error closing dialog on click outside: ");
}
