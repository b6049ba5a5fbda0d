/*
 * Fills the podium from the room state and the user's own line from their game history, then shows
 * it. OpenDialog writes the user's line first and then runs UpdateTopImage once per place, which
 * picks its player through GetTop and hides the place when there is none. CloseDialog puts
 * defaultSprite back on the avatars before hiding. Child elements are found by name or by
 * component order, so the layout must match what the lookups expect.
 */
using System.Globalization;
using LiveDice.Game.Model;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The podium of a finished round: its three best players, and below them the user's own line "MyRank".</summary>
public sealed class DialogTop3 : Behaviour
{
    public const string MyRankName = "MyRank";
    public const string AvatarPath = "BackgroundAvatar/Avatar";

    /// <summary>Names longer than this are cut on the podium; the plain texts there do not shrink.</summary>
    public const int NameLength = 12;

    /// <summary>The user's line has a wider place for the name.</summary>
    public const int MyNameLength = 15;

    public bool isOpen;

    /// <summary>The picture put back on the podium when the dialog closes; none shows the default avatar.</summary>
    public Picture? defaultSprite;

    public Image? imageTop1;
    public Image? imageTop2;
    public Image? imageTop3;
    public ImageLoader? avatarTop1;
    public ImageLoader? avatarTop2;
    public ImageLoader? avatarTop3;

    public void OpenDialog(RoomStateModel roomState, GameHistoryModel gameHistory, string? myAvatar)
    {
        try
        {
            Element.Show();
            // OpenDialog may run again while the podium is up to refresh its figures; the sound
            // plays only on the change from closed to open.
            if (!isOpen)
            {
                AudioManager.PlaySound(Utils.SOUND_TOP3);
            }

            isOpen = true;

            // A missing line or text throws to the outer catch, so the three places below are not
            // filled, though the dialog is already shown and marked open.
            var myRank = Element.FindDescendant(MyRankName) ?? throw new InvalidOperationException("The podium has no " + MyRankName + ".");
            // With limits 15 and 13, a 16-character name shows as its first 13 characters and
            // "...".
            Text<Label>(myRank, "TextName").Text = PlayerName.Cut(gameHistory.name, MyNameLength, MyNameLength - 2);
            // The total counts only if the history record carries the same dateTime as the room's
            // round; a record from another round shows "0".
            Text<StyledLabel>(myRank, "IcoinWin").Text = gameHistory.dateTime == roomState.dateTime
                ? gameHistory.totalIcoin.ToString(CultureInfo.InvariantCulture)
                : "0";
            myRank.Find(AvatarPath)?.GetComponent<ImageLoader>()?.LoadImageFromURL(myAvatar);

            UpdateTopImage(roomState, imageTop1, avatarTop1, 1);
            UpdateTopImage(roomState, imageTop2, avatarTop2, 2);
            UpdateTopImage(roomState, imageTop3, avatarTop3, 3);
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
            foreach (var slot in new[] { imageTop1, imageTop2, imageTop3 })
            {
                // Unset slots and slots without an avatar are skipped. Resetting the picture keeps
                // the last player's face from greeting the next opening.
                if (slot?.Element.Find(AvatarPath) is { } avatar)
                {
                    if (avatar.GetComponent<RoundedRawImage>() is { } display)
                    {
                        display.SetTexture(defaultSprite);
                    }
                    else if (avatar.GetComponent<RawImage>() is { } raw)
                    {
                        raw.Picture = defaultSprite;
                    }
                }
            }

            Element.Hide();
            isOpen = false;
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in CloseDialog: " + e);
        }
    }

    public bool IsOpen() => isOpen;

    public void CloseDialogOnClickOutside() => DialogContract.CloseOnTapOutside(Element, CloseDialog, "Error in CloseDialogOnClickOutside: ");

    /// <summary>Fills one podium place; a failure costs only that place.</summary>
    private void UpdateTopImage(RoomStateModel roomState, Image? image, ImageLoader? avatar, int topIndex)
    {
        try
        {
            var slot = image ?? throw new InvalidOperationException("Podium place " + topIndex + " is not set.");
            var player = GetTop(roomState, topIndex);
            // A round with fewer than three top players hides the spare places; a later round with
            // enough players shows them again.
            slot.Element.SetShown(player is not null);
            if (player is null)
            {
                return;
            }

            Plain(slot.Element).Text = PlayerName.Cut(player.name, NameLength, NameLength - 2);
            var styled = slot.Element.GetComponentsInSubtree<StyledLabel>();
            // The winnings go into the third styled text in subtree order, so index 2 must exist.
            // Reordering the styled texts in the layout would move the figure.
            if (styled.Count < 3)
            {
                throw new InvalidOperationException("Podium place " + topIndex + " has fewer than three styled texts.");
            }

            styled[2].Text = player.totalIcoin.ToString(CultureInfo.InvariantCulture);
            avatar?.LoadImageFromURL(player.profileImageLink);
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in UpdateTopImage: " + e);
        }
    }

    private static RoomStateModel.TopPlayer? GetTop(RoomStateModel? roomState, int topIndex) => topIndex switch
    {
        1 => roomState?.top1,
        2 => roomState?.top2,
        3 => roomState?.top3,
        _ => null,
    };

    private static T Text<T>(Element parent, string name) where T : Label =>
        parent.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException("The podium has no text " + name + ".");

    /// <summary>The first plain (not styled) text element below <paramref name="slot"/>.</summary>
    private static Label Plain(Element slot)
    {
        // StyledLabel derives from Label, so this search returns styled texts too and they have to
        // be passed over.
        foreach (var label in slot.GetComponentsInSubtree<Label>())
        {
            if (label is not StyledLabel)
            {
                return label;
            }
        }

        throw new InvalidOperationException("The podium place " + slot.Name + " has no plain text.");
    }
}
