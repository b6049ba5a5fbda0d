using System.Numerics;

namespace LiveDice.Game.Scene;

/// <summary>
/// Where the round's pieces sit on the canvas (scene units, y up, origin at the centre). The cup rests small
/// above the gates and shakes full size at home + (0, -192.5), between the two rows of gates. The betting
/// toast and the clock live in a frame lowered by <see cref="ToastFrameY"/>, so that the toast's two heights
/// (18 at the start and end of betting, 213.5 while counting) land in the gap between the gate rows and just
/// above the resting cup.
/// </summary>
public static class RoundLayout
{
    // The cup, in the view's frame; its parts in the cup's own frame (full size).
    public static readonly Vector2 CupHome = new(0, 150);
    public static readonly Vector2 CupSize = new(140, 130);
    public static readonly Vector2 PlateSize = new(140, 52);
    public static readonly Vector2 PlateAt = new(0, -46);
    public static readonly Vector2 LidSize = new(118, 108);
    public static readonly Vector2 LidClosedAt = new(0, -2);
    public const float CupDieSize = 28;
    public static readonly Vector2 CupDie1At = new(-22, -36);
    public static readonly Vector2 CupDie2At = new(0, -25);
    public static readonly Vector2 CupDie3At = new(22, -36);

    /// <summary>The die faces are painted at this size; every die on screen is this sprite scaled down.</summary>
    public const float DieSpriteSize = 40;

    // Betting toast and countdown clock (anchored positions in the toast frame).
    public const float ToastFrameY = -20;
    public static readonly Vector2 BettingToastSize = new(150, 38);
    public const float BettingToastX = 14;
    public const float BettingTitleFontSize = 18;
    public static readonly Vector2 ClockCountingSize = new(42, 40);
    public const float ClockX = -66;
    public const float ClockCountingY = 213.9f;
    public const float ClockCountingFontSize = 18;

    // Result toast: the three dice on the left, the gate's name on the right.
    public static readonly Vector2 ResultToastAt = new(0, 185);
    public static readonly Vector2 ResultToastSize = new(250, 70);
    public const float ResultDieSize = 36;
    public static readonly float[] ResultDiceX = [-92, -53, -14];
    public static readonly Vector2 ResultTitleAt = new(62, 0);
    public static readonly Vector2 ResultTitleSize = new(118, 54);

    // The refused-bet toast, in the gap between the gate rows while the cup rests above.
    public static readonly Vector2 RefusedToastAt = new(0, -40);
    public static readonly Vector2 RefusedToastSize = new(290, 40);
    public const float RefusedTitleFontSize = 16;

    // The last-result panel "TableResult".
    public static readonly Vector2 ResultPanelAt = new(-112, 247.6f);
    public static readonly Vector2 ResultPanelSize = new(96, 36);
    public const float PanelDieSize = 24;
    public static readonly float[] PanelDiceX = [-27, 0, 27];
}
