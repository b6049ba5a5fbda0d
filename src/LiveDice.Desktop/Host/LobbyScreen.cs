/*
 * Builds the lobby as one tree of elements and returns the view that runs it. HostScreens calls
 * Build the first time the lobby is needed, gives the view its keys, adds the tree to the stage
 * and shows it, then reuses the same view. Taps run the callbacks passed in, while the view itself
 * handles Escape and refreshes the balance each frame. Children are placed from their parent's
 * centre with y up, so moving a card moves what is on it.
 */
using System.Numerics;
using LiveDice.Game.Scene;
using LiveDice.Toolkit;

namespace LiveDice.Desktop.Host;

/// <summary>
/// The host's lobby, "HostLobby", where the back button leads: the player with their balance, the game's
/// card with "LobbyPlay" back into the room, and "LobbyQuit" to end the program.
/// </summary>
public static class LobbyScreen
{
    public const string Name = "HostLobby";
    public const string PlayName = "LobbyPlay";
    public const string QuitName = "LobbyQuit";

    public static HostScreenView Build(HostWallet? wallet, Action back, Action quit, Action click)
    {
        var screen = HostParts.Screen(Name);
        var view = screen.AddComponent<HostScreenView>();
        // Escape runs this directly, so it returns to the game without the click that the two
        // buttons add.
        view.back = back;
        HostParts.Header(screen, "Sảnh trò chơi", () => { click(); back(); });

        // Without a wallet the pill is left out and the view's balance stays null, which makes its
        // frame step skip the balance.
        if (wallet is not null)
        {
            view.balance = () => wallet.Balance;
            var pill = screen.Sprite("Player", HostSprites.Pill, HostLayout.PillAt, HostLayout.PillSize);
            // Across the 250-wide pill the name spans -112 to 8, the coin 12 to 36 and the balance
            // 39 to 109; widening one runs into the next.
            HostParts.Plain(pill, "Name", wallet.User.Name, new Vector2(-52, 0), new Vector2(120, 24), 15);
            pill.Sprite("Coin", SpriteIds.IconCoin, new Vector2(24, 0), new Vector2(24, 24));
            // The "0" is a placeholder: the view writes the wallet's balance on its first frame
            // after being shown.
            var balance = HostParts.Title(pill, "Balance", "0", new Vector2(74, 0), new Vector2(70, 24), 17);
            view.balanceTexts.Add(balance);
        }

        var card = screen.Sprite("GameCard", HostSprites.CardTall, HostLayout.GameCardAt, HostLayout.GameCardSize);
        Dice(card);
        HostParts.Title(card, "GameName", "Lớn Nhỏ", new Vector2(0, 24), new Vector2(280, 46), 38);
        HostParts.Plain(card, "About", "Ba xúc xắc, cả phòng cùng một ván.\n15 giây đặt cược mỗi ván.", new Vector2(0, -18), new Vector2(290, 40), 14);
        Gates(card);
        HostParts.Button(card, PlayName, "Vào chơi", HostSprites.ButtonPlay, HostLayout.PlayAt, HostLayout.PlaySize, 21, HostParts.Ink,
            () => { click(); back(); });

        // The game card ends at 66 - 150 = -84 and this one starts at -160 + 75 = -85, so neither
        // can grow without overlapping.
        Rules(screen);
        HostParts.Button(screen, QuitName, "Thoát trò chơi", HostSprites.ButtonDark, HostLayout.QuitAt, HostLayout.WideButtonSize, 19, Rgba.White,
            () => { click(); quit(); });
        screen.Hide();
        return view;
    }

    /// <summary>What pays, and the keys of the table.</summary>
    private static void Rules(Element screen)
    {
        var card = screen.Sprite("RulesCard", HostSprites.Card, HostLayout.RulesCardAt, HostLayout.RulesCardSize);
        HostParts.Title(card, "RulesTitle", "Cách chơi", new Vector2(0, 46), new Vector2(240, 26), 18);
        HostParts.Plain(card, "Pays", "Nhỏ và Lớn: thắng 1 ăn 1 · Nhân ba: thắng 1 ăn 30\nBa mặt giống nhau: Nhỏ và Lớn đều thua",
            new Vector2(0, 8), new Vector2(310, 40), 13);
        HostParts.Plain(card, "Keys", "Phím: 1–4 chọn phỉnh · ← → ↓ cược Nhỏ, Lớn, Nhân ba\nR cược lại ván trước · Esc đóng hộp thoại",
            new Vector2(0, -38), new Vector2(310, 40), 13);
    }

    /// <summary>
    /// The face is also part of the element's name, so three different faces keep the names
    /// distinct.
    /// </summary>
    private static void Dice(Element card)
    {
        (int Face, Vector2 At, float Size)[] dice = [(5, new(-46, 90), 46), (2, new(0, 102), 50), (6, new(46, 90), 46)];
        foreach (var (face, at, size) in dice)
            card.Sprite("Die" + face, SpriteIds.Die(face), at, new Vector2(size, size));
    }

    /// <summary>The three gates as small coloured tags: what each pays on.</summary>
    private static void Gates(Element card)
    {
        (string Name, string Text, string Color, float X)[] gates =
        [
            ("TagSmall", "Nhỏ 4–10", SceneColors.Small, -104),
            ("TagBig", "Lớn 11–17", SceneColors.Big, 0),
            ("TagTriple", "Nhân ba", SceneColors.Triple, 104),
        ];
        foreach (var (name, text, color, x) in gates)
        {
            var tag = card.Sprite(name, HostSprites.Tag, new Vector2(x, -56), new Vector2(96, 24));
            tag.GetComponent<Image>()!.Color = Rgba.FromHex(color);
            var label = tag.Text("Label", text, new Vector2(0, 0.5f), new Vector2(88, 20), 13, Rgba.White);
            // The outline is the tag's own colour taken 60% towards black, so it follows a change
            // of gate colour.
            label.Outline = Rgba.Lerp(Rgba.FromHex(color), Rgba.Black, 0.6f);
            label.OutlineWidth = 1.2f;
        }
    }
}
