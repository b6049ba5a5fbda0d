/*
 * Supplies DialogSection with its measures: OutOfIcoinAt places the page in the view, and the
 * other points are centres measured from the middle of the plate.
 */
using System.Numerics;

namespace LiveDice.Game.Scene;

/// <summary>The out-of-icoin page (scene units): a plate over the middle of the table, its buttons side by side.</summary>
public static class DialogLayout
{
    public static readonly Vector2 OutOfIcoinAt = new(0, 10);
    public static readonly Vector2 PanelSize = new(300, 236);
    public static readonly Vector2 PurseAt = new(0, 70);
    public static readonly Vector2 PurseSize = new(64, 64);
    public static readonly Vector2 TitleAt = new(0, 22);
    public static readonly Vector2 TitleSize = new(260, 30);
    public const float TitleFontSize = 24;
    public static readonly Vector2 MessageAt = new(0, -18);
    public static readonly Vector2 MessageSize = new(256, 40);
    public const float MessageFontSize = 14.5f;
    public static readonly Vector2 ButtonSize = new(118, 40);
    /// <summary>
    /// With a width of 118, a centre 66 from the middle spans 7 to 125, leaving 14 between the
    /// buttons and 25 to the plate's edge.
    /// </summary>
    public static readonly Vector2 CancelAt = new(-66, -78);
    public static readonly Vector2 OkAt = new(66, -78);
    public const float ButtonFontSize = 17;
}
