/*
 * Builds two dialogs under the view and leaves them hidden for other code to show. Build runs
 * Podium and then Card; each makes a root element, adds its controller component and a backdrop,
 * fills a panel and hides the root last. Podium calls Place for each of the three ranks and stores
 * the returned image and avatar loader on the DialogTop3 component. PlayersSection.Wire looks that
 * component up in the view's subtree, so the session controller gets the podium only from a Wire
 * that runs after Build, at the latest the one PlayersWiring makes when the scene starts.
 */
using System.Globalization;
using System.Numerics;
using LiveDice.Toolkit;

namespace LiveDice.Game.Scene;

/// <summary>
/// The players' dialogs, hidden until called: the podium "DialogTop3" (three places "Top1" to "Top3", each a
/// pedestal with "BackgroundAvatar"/"Avatar", the name, "Thắng" and the total, and the user's line "MyRank"
/// with "TextName", "IcoinWin" and its avatar), and the detail card "DialogTop5Detail" of a top player
/// ("BgAvatar"/"Avatar", "Name", "WiniCoin", the close button "BtnCloseTop5Detail"). Built above the view.
/// </summary>
public static class PlayerDialogsSection
{
    public const string PodiumName = "DialogTop3";
    public const string CardName = "DialogTop5Detail";
    public const string PodiumTitle = "Top 3 ván này";
    public const string WinCaption = "Thắng";
    public const string MyRankCaption = "Kết quả của bạn";
    public const string CardTitle = "Thông tin người chơi";

    private static readonly Rgba Outline = Rgba.FromHex(SceneColors.TextOutline);
    private static readonly Rgba NameInk = Rgba.FromHex("#F7EEDB");
    private static readonly Rgba WinInk = Rgba.FromHex("#FFE08A");

    public static void Build(Element view)
    {
        ArgumentNullException.ThrowIfNull(view);
        Podium(view);
        Card(view);
    }

    private static void Podium(Element view)
    {
        var root = view.Child(PodiumName, PlayersLayout.PodiumAt, PlayersLayout.PodiumSize);
        var dialog = root.AddComponent<DialogTop3>();
        DialogBackdrop.AddTo(root);
        var panel = root.Sprite("Panel", SpriteIds.PodiumPanel, Vector2.Zero, PlayersLayout.PodiumSize);
        panel.AddComponent<TapTarget>();
        DialogsSection.Title(panel, PlayersLayout.PodiumSize, PodiumTitle);

        // Second on the left, first in the middle and highest, third on the right.
        (dialog.imageTop2, dialog.avatarTop2) = Place(panel, 2, -PlayersLayout.PedestalX, PlayersLayout.PedestalSize2, PlayersLayout.PodiumAvatar);
        (dialog.imageTop1, dialog.avatarTop1) = Place(panel, 1, 0, PlayersLayout.PedestalSize1, PlayersLayout.PodiumAvatar1);
        (dialog.imageTop3, dialog.avatarTop3) = Place(panel, 3, PlayersLayout.PedestalX, PlayersLayout.PedestalSize3, PlayersLayout.PodiumAvatar);

        // The line reads from left to right by touching boxes: the ring ends at x = -118 + 23 =
        // -95, which is where the name and caption boxes start (-30 - 65). Both texts are
        // left-aligned to keep that edge, so moving the avatar means moving them too.
        var mine = panel.Sprite(DialogTop3.MyRankName, SpriteIds.MyRankPlate, PlayersLayout.MyRankAt, PlayersLayout.MyRankSize);
        var ring = mine.Sprite("BackgroundAvatar", SpriteIds.SeatAvatarFrame, PlayersLayout.MyRankAvatarAt, new Vector2(PlayersLayout.MyRankAvatarSize + 6));
        PlayersSection.Avatar(ring, PlayersSection.AvatarName, Vector2.Zero, PlayersLayout.MyRankAvatarSize);
        var name = Plain(mine, "TextName", PlayersLayout.MyRankNameAt, PlayersLayout.MyRankTextSize, PlayersLayout.PodiumNameFontSize + 1, NameInk);
        name.Align = TextAlign.Left;
        var caption = Plain(mine, "Caption", PlayersLayout.MyRankCaptionAt, PlayersLayout.MyRankTextSize, PlayersLayout.PodiumCaptionFontSize, new Rgba(255, 255, 255, 170));
        caption.Text = MyRankCaption;
        caption.Align = TextAlign.Left;
        caption.Bold = false;
        // The coin is 4 units lower than the total's box, here 24 - 4 = 20. Its centre goes half
        // the box plus half the coin to the left, 95 - 39 - 10 = 46, so its right edge meets the
        // box's left edge at 56.
        var coin = PlayersLayout.MyRankWinSize.Y - 4;
        mine.Sprite("Coin", SpriteIds.IconCoin, PlayersLayout.MyRankWinAt - new Vector2((PlayersLayout.MyRankWinSize.X / 2) + (coin / 2), 0), new Vector2(coin));
        var win = mine.Text("IcoinWin", "0", PlayersLayout.MyRankWinAt, PlayersLayout.MyRankWinSize, PlayersLayout.PodiumWinFontSize + 3, WinInk);
        win.Align = TextAlign.Left;
        win.Outline = Outline;
        win.AutoShrink = true;

        root.Hide();
    }

    /// <summary>One podium place: the pedestal (the place's image), with the avatar, name and total above it.</summary>
    private static (Image Place, ImageLoader Avatar) Place(Element panel, int place, float x, Vector2 pedestal, float avatarSize)
    {
        // The pedestals share a bottom line, so the centre depends on the height: place 1 is 84
        // high and sits at -72 + 42 = -30, place 3 is 48 high and sits at -72 + 24 = -48.
        var at = new Vector2(x, PlayersLayout.PedestalBottom + (pedestal.Y / 2));
        var block = panel.Sprite("Top" + place.ToString(CultureInfo.InvariantCulture), SpriteIds.Pedestal(place), at, pedestal);
        // Positions inside the block count from its centre, so half the height is its upper edge.
        // The texts, ring and crown are measured from this edge and rise with a taller pedestal;
        // for place 1 it is 42.
        float top = pedestal.Y / 2;

        // Styled texts in this order: the place number, "Thắng", the total (the dialog writes the third).
        var number = block.Text("Place", place.ToString(CultureInfo.InvariantCulture), new Vector2(0, top - (PlayersLayout.PlaceFontSize * 0.75f)),
            new Vector2(pedestal.X - 20, PlayersLayout.PlaceFontSize * 1.3f), PlayersLayout.PlaceFontSize, Rgba.White);
        number.Outline = new Rgba(0, 0, 0, 120);
        number.Shadow = new Rgba(0, 0, 0, 90);

        // Caption, coin and total share this height just above the pedestal and fill its 96 units
        // side by side: the caption from -47 to -13, the coin from -12.5 to 0.5, the total from 1
        // to 47. Widening one means moving its neighbours.
        float winY = top + 12;
        var caption = block.Text("Caption", WinCaption, new Vector2(-30, winY), new Vector2(34, PlayersLayout.PodiumTextSize.Y), PlayersLayout.PodiumCaptionFontSize, new Rgba(255, 255, 255, 190));
        caption.Bold = false;
        float coin = PlayersLayout.PodiumTextSize.Y - 3;
        block.Sprite("Coin", SpriteIds.IconCoin, new Vector2(-6, winY), new Vector2(coin));
        var total = block.Text("Total", "0", new Vector2(24, winY), new Vector2(46, PlayersLayout.PodiumTextSize.Y + 2), PlayersLayout.PodiumWinFontSize, WinInk);
        total.Align = TextAlign.Left;
        total.Outline = Outline;
        total.AutoShrink = true;

        var name = Plain(block, "Name", new Vector2(0, winY + 16), PlayersLayout.PodiumTextSize, PlayersLayout.PodiumNameFontSize, NameInk);
        name.Text = "";

        // The ring is 8 wider than the avatar, so its lower edge comes to winY + 24 for either
        // avatar size, exactly the top of the 16-high name centred at winY + 16. For place 1: winY
        // is 54, and avatarY is 54 + 26 + 30 + 2 = 112.
        float avatarY = winY + 26 + (avatarSize / 2) + 2;
        var ring = block.Sprite("BackgroundAvatar", SpriteIds.PodiumRing(place), new Vector2(0, avatarY), new Vector2(avatarSize + 8));
        var avatar = PlayersSection.Avatar(ring, PlayersSection.AvatarName, Vector2.Zero, avatarSize);
        if (place == 1)
        {
            block.Sprite("Crown", SpriteIds.Crown, new Vector2(0, avatarY + (avatarSize / 2) + 9), new Vector2(34, 24));
        }

        // The image is the pedestal's own, not the avatar's; the caller stores the pair in the
        // fields of the matching place.
        return (block.GetComponent<Image>()!, avatar);
    }

    private static void Card(Element view)
    {
        var root = view.Child(CardName, PlayersLayout.CardAt, PlayersLayout.CardSize);
        // No references are assigned to this controller here, unlike the podium's dialog, whose
        // image and avatar fields Podium fills.
        root.AddComponent<DialogTop5DetailController>();
        DialogBackdrop.AddTo(root);
        var panel = root.Sprite("Panel", SpriteIds.Card, Vector2.Zero, PlayersLayout.CardSize);
        panel.AddComponent<TapTarget>();
        DialogsSection.Title(panel, PlayersLayout.CardSize, CardTitle);
        DialogsSection.Close(panel, PlayersLayout.CardSize, "BtnCloseTop5Detail");
        // The card uses the first place's ring whichever player it shows. The ring is 84 and the
        // avatar 72, which leaves a rim of 6 on each side.
        var ring = panel.Sprite("BgAvatar", SpriteIds.PodiumRing(1), PlayersLayout.CardAvatarAt, new Vector2(PlayersLayout.CardAvatarRing));
        PlayersSection.Avatar(ring, PlayersSection.AvatarName, Vector2.Zero, PlayersLayout.CardAvatarSize);
        Plain(panel, "Name", PlayersLayout.CardNameAt, PlayersLayout.CardNameSize, PlayersLayout.CardNameFontSize, NameInk);
        var win = panel.Text("WiniCoin", Utils.winiCoin + "0", PlayersLayout.CardWinAt, PlayersLayout.CardWinSize, PlayersLayout.CardWinFontSize, WinInk);
        win.Outline = Outline;
        win.AutoShrink = true;
        root.Hide();
    }

    /// <summary>
    /// Makes a Label without outline, shadow or shrinking, unlike the totals. Place uses it for the
    /// name, which therefore adds no styled text to the order the dialog counts on.
    /// </summary>
    private static Label Plain(Element parent, string name, Vector2 at, Vector2 size, float fontSize, Rgba color)
    {
        var label = parent.Child(name, at, size).AddComponent<Label>();
        label.FontSize = fontSize;
        label.Color = color;
        return label;
    }
}
