using System.Globalization;
using System.Numerics;
using LiveDice.Toolkit;

namespace LiveDice.Game.Scene;

/// <summary>
/// The betting table: the felt, the board, the three gates with their stake texts and highlights, the chip
/// container "NewChip" and the chip bar with the four chip buttons.
/// The gates, the container and the chip buttons are children of one element, "Table", so the container and
/// the buttons share a frame: a chip thrown from a button starts at the button's local position. Whatever
/// works on the table (the betting controller) goes on "Table" too, beside "NewChip".
/// </summary>
public static class TableSection
{
    public const string TableName = "Table";
    public const string ChipContainerName = "NewChip";

    private sealed record Gate(string Name, string Title, string Color, string Sprite, string Highlight, string Suffix, string Totals);

    // Totals is the range of the three dice's sum that wins the gate.
    private static readonly Gate Small = new("BettingSmall", "Nhỏ", SceneColors.Small, SpriteIds.GateSmall, SpriteIds.GateHighlightSmall, "Small", "4 - 10");
    private static readonly Gate Big = new("BettingBig", "Lớn", SceneColors.Big, SpriteIds.GateBig, SpriteIds.GateHighlightBig, "Big", "11 - 17");
    private static readonly Gate Triple = new("BettingTriple", "Nhân ba", SceneColors.Triple, SpriteIds.GateTriple, SpriteIds.GateHighlightTriple, "Triple", "");

    public static void Build(Element view, Stage stage)
    {
        var canvas = TableLayout.Canvas;
        view.Sprite("Felt", SpriteIds.Felt, Vector2.Zero, canvas);
        view.Sprite("TopBarPlate", SpriteIds.TopBarPlate, new Vector2(0, (canvas.Y - TableLayout.TopBarSize.Y) / 2), TableLayout.TopBarSize);
        view.Sprite("ChipBarPlate", SpriteIds.ChipBarPlate, new Vector2(0, (TableLayout.ChipBarSize.Y - canvas.Y) / 2), TableLayout.ChipBarSize);
        view.Sprite("TableBoard", SpriteIds.TableBoard, TableLayout.BoardCenter, TableLayout.BoardSize);

        var table = view.Child(TableName, TableLayout.TableOrigin, TableLayout.TableSize);

        UpperGate(table, Small, TableLayout.SmallCenter);
        UpperGate(table, Big, TableLayout.BigCenter);
        TripleGate(table, Triple);

        Highlight(table, Small, TableLayout.SmallCenter, TableLayout.UpperGateSize);
        Highlight(table, Big, TableLayout.BigCenter, TableLayout.UpperGateSize);
        Highlight(table, Triple, TableLayout.TripleCenter, TableLayout.TripleGateSize);

        // Same size and place as the table, so a point in the table's frame is the same point in the container's.
        table.Child(ChipContainerName, Vector2.Zero, TableLayout.TableSize);

        for (int slot = 0; slot < SpriteIds.ChipValues.Count; slot++)
            ChipButton(table, SpriteIds.ChipValues[slot], slot);
    }

    /// <summary>The name of a chip button: "ButtonBet10" and so on.</summary>
    public static string ChipButtonName(int value) => "ButtonBet" + value.ToString(CultureInfo.InvariantCulture);

    private static void UpperGate(Element table, Gate gate, Vector2 centre)
    {
        var panel = GatePanel(table, gate, centre, TableLayout.UpperGateSize);
        Title(panel, gate, new Vector2(0, TableLayout.UpperTitleY), TableLayout.UpperTitleFontSize);
        var range = panel.Text("Range", gate.Totals, new Vector2(0, TableLayout.UpperRangeY), new Vector2(80, 14), TableLayout.RangeFontSize, new Rgba(255, 255, 255, 230));
        // Drawn over the chips: an outline keeps the small text readable on a chip of any colour.
        range.Outline = Rgba.Lerp(Rgba.FromHex(gate.Color), Rgba.Black, 0.75f);
        range.OutlineWidth = 1.6f;
        range.Shadow = new Rgba(0, 0, 0, 150);
        Stake(panel, "Total", gate, new Vector2(0, TableLayout.UpperTotalY), TableLayout.UpperPillSize, SpriteIds.StakePill, SpriteIds.IconCoin, SceneColors.StakeTotal);
        Stake(panel, "My", gate, new Vector2(0, TableLayout.UpperMineY), TableLayout.UpperPillSize, SpriteIds.StakePill, SpriteIds.IconPerson, SceneColors.StakeMine);
    }

    private static void TripleGate(Element table, Gate gate)
    {
        var panel = GatePanel(table, gate, TableLayout.TripleCenter, TableLayout.TripleGateSize);
        Title(panel, gate, new Vector2(0, TableLayout.TripleTitleY), TableLayout.TripleTitleFontSize);
        Stake(panel, "Total", gate, TableLayout.TripleTotalAt, TableLayout.TriplePillSize, SpriteIds.StakePillWide, SpriteIds.IconCoin, SceneColors.StakeTotal);
        Stake(panel, "My", gate, TableLayout.TripleMineAt, TableLayout.TriplePillSize, SpriteIds.StakePillWide, SpriteIds.IconPerson, SceneColors.StakeMine);
    }

    private static Element GatePanel(Element table, Gate gate, Vector2 centre, Vector2 size)
    {
        var panel = table.Sprite(gate.Name, gate.Sprite, centre, size);
        panel.AddComponent<TapTarget>();
        return panel;
    }

    private static void Title(Element panel, Gate gate, Vector2 at, float fontSize)
    {
        var title = panel.Text("Title", gate.Title, at, new Vector2(panel.Size.X - 16, fontSize * 1.3f), fontSize, Rgba.White);
        title.Outline = Rgba.Lerp(Rgba.FromHex(gate.Color), Rgba.Black, 0.55f).WithAlpha(0.9f);
        title.OutlineWidth = 2f;
        title.Shadow = new Rgba(0, 0, 0, 120);
        title.AutoShrink = true;
    }

    /// <summary>
    /// A pill with an icon and a number: the room's total stake on the gate ("TotalBetBig") or the player's
    /// own ("MyBetBig"). Both read "0" until the gate totals arrive.
    /// </summary>
    private static void Stake(Element panel, string who, Gate gate, Vector2 at, Vector2 size, string pillSprite, string icon, string color)
    {
        var pill = panel.Sprite(who + "BetBg" + gate.Suffix, pillSprite, at, size);
        float iconSize = size.Y - 6;
        float iconX = -size.X / 2 + 4 + iconSize / 2;
        pill.Sprite("Icon", icon, new Vector2(iconX, 0), new Vector2(iconSize, iconSize));
        float textLeft = iconX + iconSize / 2 + 3;
        float textRight = size.X / 2 - 8;
        var text = pill.Text(who + "Bet" + gate.Suffix, "0", new Vector2((textLeft + textRight) / 2, 0), new Vector2(textRight - textLeft, size.Y),
            TableLayout.StakeFontSize, Rgba.FromHex(color));
        text.Outline = Rgba.FromHex(SceneColors.TextOutline);
        text.OutlineWidth = 1.2f;
        text.AutoShrink = true;
    }

    /// <summary>The light over a gate that blinks when the gate wins; hidden until then.</summary>
    private static void Highlight(Element table, Gate gate, Vector2 centre, Vector2 size)
    {
        float m = TableLayout.HighlightMargin;
        var light = table.Sprite("Blinking" + gate.Suffix, gate.Highlight, centre, size + new Vector2(2 * m, 2 * m));
        light.Hide();
    }

    private static void ChipButton(Element table, int value, int slot)
    {
        float size = TableLayout.ChipButtonSize;
        var button = table.Child(ChipButtonName(value), TableLayout.ChipButtonAt(slot), new Vector2(size, size));
        var image = button.AddComponent<Image>();
        image.SpriteId = SpriteIds.Chip(value);
        image.PressedSpriteId = SpriteIds.ChipPressed(value);
        button.AddComponent<TapTarget>();
    }
}
