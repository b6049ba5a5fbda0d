/*
 * Builds the wallet screen once as a tree of elements and returns its view, with later behaviour
 * left in delegates. Build lays out the balance card, then either calls Packs or places a text,
 * depending on whether the wallet has a shop, and adds the button back to the table. Packs gives
 * each amount a tile whose press buys through the wallet and reports the outcome through the view,
 * so the view's message parts exist only when there is a shop.
 */
using System.Globalization;
using System.Numerics;
using LiveDice.Game;
using LiveDice.Game.Scene;
using LiveDice.Toolkit;

namespace LiveDice.Desktop.Host;

/// <summary>
/// The host's wallet, "HostWallet": the balance as the room's ledger has it, the packs the embedded room
/// can sell ("Pack10000" ...), and "WalletResume" back to the table. Against a remote room the wallet
/// says where icoin are bought instead of offering packs.
/// </summary>
public static class WalletScreen
{
    public const string Name = "HostWallet";
    public const string ResumeName = "WalletResume";

    /// <summary>
    /// Invariant formatting keeps the element's name the same under every culture: 10000 gives
    /// "Pack10000".
    /// </summary>
    public static string PackName(long amount) => "Pack" + amount.ToString(CultureInfo.InvariantCulture);

    public static HostScreenView Build(HostWallet wallet, Action back, Action click)
    {
        ArgumentNullException.ThrowIfNull(wallet);
        var screen = HostParts.Screen(Name);
        var view = screen.AddComponent<HostScreenView>();
        // A delegate, not a number, so each call reads the wallet's balance at that moment,
        // purchases included.
        view.balance = () => wallet.Balance;
        view.back = back;
        HostParts.Header(screen, "Ví iCoin", () => { click(); back(); });

        var card = screen.Sprite("BalanceCard", HostSprites.Card, HostLayout.BalanceCardAt, HostLayout.BalanceCardSize);
        HostParts.Plain(card, "Caption", "Số dư hiện tại", new Vector2(0, 58), new Vector2(280, 22), 15);
        card.Sprite("Coin", SpriteIds.IconCoin, new Vector2(-112, 8), new Vector2(44, 44));
        var amount = HostParts.Title(card, "Balance", "0", new Vector2(22, 8), new Vector2(220, 52), 42);
        // The text starts as "0" and is not filled here; the view gets it together with the
        // balance delegate.
        view.balanceTexts.Add(amount);
        HostParts.Plain(card, "Owner", wallet.User.Name, new Vector2(0, -50), new Vector2(280, 22), 15);

        if (wallet.Shop is { } shop)
            Packs(screen, view, wallet, shop, click);
        else
            HostParts.Plain(screen, "Elsewhere", "iCoin được nạp trong ứng dụng của phòng chơi.\nSố dư ở đây luôn theo sổ của phòng.",
                new Vector2(0, 0), new Vector2(320, 60), 15);

        HostParts.Button(screen, ResumeName, "Quay lại bàn chơi", HostSprites.ButtonGold, HostLayout.ResumeAt, HostLayout.WideButtonSize, 20,
            HostParts.Ink, () => { click(); back(); });
        // The screen is returned hidden, so the caller has to show it.
        screen.Hide();
        return view;
    }

    private static void Packs(Element screen, HostScreenView view, HostWallet wallet, IIcoinShop shop, Action click)
    {
        HostParts.Title(screen, "PacksTitle", "Nạp nhanh", HostLayout.PacksTitleAt, new Vector2(240, 30), 20);
        var packs = shop.Packs;
        for (int i = 0; i < packs.Count; i++)
        {
            // A local per pass, so each tile's handler keeps its own amount after the loop moves
            // on.
            long pack = packs[i];
            // Centres the row on x = 0; the float divisor matters for even counts: four packs sit
            // at -1.5, -0.5, 0.5 and 1.5 spacings.
            var at = new Vector2((i - (packs.Count - 1) / 2f) * HostLayout.PackSpacing, HostLayout.PackY);
            var tile = HostParts.Button(screen, PackName(pack), null, HostSprites.Pack, at, HostLayout.PackSize, 0, Rgba.White, () =>
            {
                click();
                // A null result is the only failure told apart, and it is shown as the balance
                // being at its maximum.
                view.Say(wallet.Buy(pack) is not null
                    ? "Đã nạp " + Utils.FormatNumberWithDots(pack) + " iCoin"
                    : "Không thể nạp thêm: số dư đã ở mức tối đa");
            });
            // One coin for the smallest pack, a short stack for the larger ones.
            for (int c = 0; c <= i; c++)
                tile.Sprite("Coin" + c, SpriteIds.IconCoin, new Vector2((c - i / 2f) * 16, 26 + c % 2 * 4), new Vector2(34, 34));
            var label = HostParts.Title(tile, "Amount", "+" + Utils.FormatNumberWithDots(pack), new Vector2(0, -10), new Vector2(92, 26), 19);
            label.AutoShrink = true;
            var price = tile.Sprite("Price", HostSprites.Price, new Vector2(0, -42), new Vector2(76, 26));
            price.Text("Label", "Nạp", new Vector2(0, 1), new Vector2(64, 20), 14, HostParts.Ink);
        }

        var message = screen.Sprite("Message", HostSprites.Message, HostLayout.ToastAt, HostLayout.ToastSize);
        // Set after the tiles are made, which works because their handlers call Say only when
        // pressed.
        view.messageFade = message.AddComponent<OpacityGroup>();
        view.message = message.Text("Text", "", Vector2.Zero, new Vector2(304, 26), 15, HostParts.Gold);
        HostParts.Plain(screen, "Note", "iCoin vừa nạp được cộng vào số dư trên bàn\nkhi ván đang chơi kết thúc.", HostLayout.NoteAt, HostLayout.NoteSize, 13);
    }
}
