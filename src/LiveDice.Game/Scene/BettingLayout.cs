using System.Numerics;

namespace LiveDice.Game.Scene;

/// <summary>
/// Where the betting pieces sit. The booth point is a table point (the table's frame); the seat is on the
/// left of the top bar, in scene units.
/// </summary>
public static class BettingLayout
{
    /// <summary>The betting booth in the table's frame: losing chips fly here.</summary>
    public static readonly Vector2 BoothAt = new(18, 310);

    public static readonly Vector2 BoothSize = new(112, 30);

    /// <summary>A chip as its templates make it; thrown chips are scaled to half.</summary>
    public const float ChipSize = 50;

    /// <summary>The shadow's rest offset under a chip, in the chip's own units.</summary>
    public static readonly Vector2 ChipShadowAt = new(1, -2.5f);

    // The user's seat on the top bar (scene units).
    public static readonly Vector2 SeatAt = new(-120, 330);
    public static readonly Vector2 SeatSize = new(140, 52);
    public static readonly Vector2 AvatarAt = new(-44, 0);
    public const float AvatarSize = 44;
    public const float AvatarFrameSize = 52;
    public const float SeatLightSize = 58;
    public static readonly Vector2 BalanceAt = new(34, 0);
    public static readonly Vector2 BalanceSize = new(96, 26);
    public const float BalanceFontSize = 15;

    // The number rows' parts.
    public static readonly Vector2 RowCoinSize = new(32, 32);
    public static readonly Vector2 RowDigitSize = new(16, 32);

    /// <summary>The dim behind an open dialog: the whole canvas.</summary>
    public static readonly Vector2 BackdropSize = new(400, 720);
}
