using System.Numerics;

namespace LiveDice.Game.Scene;

/// <summary>
/// Where the round's pieces sit on the canvas (scene units, y up, origin at the centre). The cup rests small
/// above the board and shakes full size at home + (0, -192.5), centred in the gap between the two rows of
/// gates, clear of their titles. The betting toast and the clock live in a frame lowered by
/// <see cref="ToastFrameY"/>: the toast's two heights (18 at the start and end of betting, 213.5 while
/// counting) then put it over the middle of the table, and just above the resting cup with the clock
/// beside it.
/// </summary>
public static class RoundLayout
{
    // The cup, in the view's frame; its parts in the cup's own frame (full size). At play the plate sits
    // just above the triple gate, and the lid, raised its 70 units, stays between the upper gates' stake
    // pills (inner ends at x = +-35); at rest the lid's top stays under the counting toast.
    public static readonly Vector2 CupHome = new(0, 171f);
    public static readonly Vector2 CupSize = new(100, 90);
    public static readonly Vector2 PlateSize = new(92, 34);
    public static readonly Vector2 PlateAt = new(0, -24);
    public static readonly Vector2 LidSize = new(64, 64);
    public static readonly Vector2 LidClosedAt = new(0, 2);
    public const float CupDieSize = 21;
    public static readonly Vector2 CupDie1At = new(-16, -19);
    public static readonly Vector2 CupDie2At = new(0, -12);
    public static readonly Vector2 CupDie3At = new(16, -19);

    /// <summary>The die faces are painted at this size; every die on screen is this sprite scaled down.</summary>
    public const float DieSpriteSize = 40;

    // Betting toast and countdown clock (anchored positions in the toast frame).
    public const float ToastFrameY = -12;
    public static readonly Vector2 BettingToastSize = new(150, 30);
    public const float BettingToastX = 0;
    public const float BettingTitleFontSize = 17;
    public static readonly Vector2 ClockCountingSize = new(42, 40);
    public const float ClockX = -80;
    public const float ClockCountingY = 213.9f;
    public const float ClockCountingFontSize = 18;

    // Result toast: the three dice on the left, the gate's name on the right.
    public static readonly Vector2 ResultToastAt = new(0, 185);
    public static readonly Vector2 ResultToastSize = new(284, 70);
    public const float ResultDieSize = 36;
    public static readonly float[] ResultDiceX = [-106, -68, -30];
    public static readonly Vector2 ResultTitleAt = new(68, 0);
    public static readonly Vector2 ResultTitleSize = new(128, 54);

    /// <summary>The verdict mark, small in the toast's top-right corner inside its frame.</summary>
    public static readonly Vector2 VerdictMarkAt = new(124, 17);
    public const float VerdictMarkSize = 16;

    // The refused-bet toast, in the gap between the gate rows while the cup rests above.
    public static readonly Vector2 RefusedToastAt = new(0, -40);
    public static readonly Vector2 RefusedToastSize = new(290, 40);
    public const float RefusedTitleFontSize = 16;

    // The last-result panel "TableResult".
    public static readonly Vector2 ResultPanelAt = new(-100, 247.6f);
    public static readonly Vector2 ResultPanelSize = new(96, 36);
    public const float PanelDieSize = 24;
    public static readonly float[] PanelDiceX = [-27, 0, 27];
}
