using System.Numerics;

namespace LiveDice.Game.Scene;

/// <summary>
/// Where the betting table sits on the 400 x 720 canvas (scene units, origin at the centre, y up).
/// The chips' landing areas are given in the table's own frame; the table is placed so that they fall
/// inside the gate panels, SMALL left, BIG right and TRIPLE the wide gate below, with the space between
/// the two rows where the dice cup shakes. Everything else on the canvas leaves room for the later parts:
/// top bar above 300, the button row near 248, the cup at rest near 172, seats at the sides, chip bar at the bottom.
/// </summary>
public static class TableLayout
{
    public static readonly Vector2 Canvas = new(400, 720);

    /// <summary>Scene point of the table frame, the frame shared by the chip container and the chip buttons.</summary>
    public static readonly Vector2 TableOrigin = new(-18, -30);

    public static readonly Vector2 TableSize = new(400, 720);

    // Gate panels, centre and size in the table frame.
    public static readonly Vector2 SmallCenter = new(-65, 98);
    public static readonly Vector2 BigCenter = new(101, 98);
    public static readonly Vector2 UpperGateSize = new(144, 124);
    public static readonly Vector2 TripleCenter = new(18, -77);
    public static readonly Vector2 TripleGateSize = new(310, 86);

    /// <summary>How much a gate's highlight reaches past the panel on each side.</summary>
    public const float HighlightMargin = 12;

    // The felt board behind the gates, in scene units.
    public static readonly Vector2 BoardCenter = new(0, -18);
    public static readonly Vector2 BoardSize = new(344, 322);

    // The stake pills inside the gates, relative to the gate's centre.
    public static readonly Vector2 UpperPillSize = new(96, 22);
    public const float UpperTotalY = 40;
    public const float UpperMineY = -40;
    public const float UpperTitleY = 6;
    public const float UpperRangeY = -16;
    public const float RangeFontSize = 11;
    public static readonly Vector2 TriplePillSize = new(104, 22);
    public static readonly Vector2 TripleTotalAt = new(-62, -22);
    public static readonly Vector2 TripleMineAt = new(62, -22);
    public const float TripleTitleY = 13;

    public const float UpperTitleFontSize = 38;
    public const float TripleTitleFontSize = 32;
    public const float StakeFontSize = 15;

    // Chip bar: the plate in scene units, the buttons in the table frame.
    public static readonly Vector2 TopBarSize = new(400, 60);
    public static readonly Vector2 ChipBarSize = new(400, 104);
    public const float ChipButtonSize = 53;
    public const float ChipButtonSelectedSize = 57;
    public const float ChipButtonY = -275;
    public const float ChipButtonSpacing = 66;

    /// <summary>A chip button's local position in the table frame, by its place in the bar (0 = left).</summary>
    public static Vector2 ChipButtonAt(int slot)
    {
        float sceneX = (slot - 1.5f) * ChipButtonSpacing;
        return new Vector2(sceneX - TableOrigin.X, ChipButtonY);
    }
}
